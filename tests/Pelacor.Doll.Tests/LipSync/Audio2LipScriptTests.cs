/*
 * Drives the lip-sync component through its two inputs, visemes and volume, and reads the result
 * back from a mouth proxy. Viseme tests either feed raw audio through the analyser or write
 * weights straight into the driver's frame, then step the scene once per frame so the driver
 * smooths the weights and picks a shape. Volume tests call the driver directly without stepping.
 * The constructor gives every test its own world, driver and VRM face, and the FBX and no-proxy
 * tests then swap that face out.
 */
using Pelacor.Engine;
using Pelacor.LipSync.Analysis;

namespace Pelacor.Doll.Tests.LipSync;

public sealed class Audio2LipScriptTests : IDisposable
{
    private readonly LipSyncWorld _world = new(realTimeAudio: false);
    private readonly Audio2LipScript _driver;
    private readonly VrmBlendShapeProxy _proxy;

    /// <summary>
    /// xUnit builds a new instance for each test case, so weights and proxy values written by one
    /// case cannot reach the next.
    /// </summary>
    public Audio2LipScriptTests()
    {
        _driver = _world.Scene.CreateObject<Audio2LipScript>("Lips");
        (_proxy, _) = _world.CreateVrmFace();
        _driver.SetBlendShapeProxy(_proxy);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The order A, I, U, E, O is what the expected arrays and index loops below rely on; changing
    /// it here silently shifts their meaning.
    /// </summary>
    private float[] Mouth() =>
        [_proxy.GetValue(VrmBlendShapePreset.A), _proxy.GetValue(VrmBlendShapePreset.I), _proxy.GetValue(VrmBlendShapePreset.U),
         _proxy.GetValue(VrmBlendShapePreset.E), _proxy.GetValue(VrmBlendShapePreset.O)];

    /// <summary>
    /// Writes the target and the smoothed weight together. With gain 1 the smoothing then has no
    /// distance to cover, so a single step shows the weight unchanged instead of 0.3 of it.
    /// </summary>
    private void Hold(Viseme v, float weight)
    {
        _driver.Frame.Visemes[(int)v] = weight;
        _driver.currentVisemeWeights[v] = weight; // already settled there
    }

    /// <summary>
    /// Audio through the real analyser, one 10 ms buffer of 48 kHz stereo before each frame at
    /// 100 frames a second; returns the widest mouth shape the doll shows after each frame.
    /// </summary>
    private List<float> MouthAfterEachBuffer(float[] mono)
    {
        var seen = new List<float>();
        // 960 floats are 480 sample frames times two channels, which is 10 ms at 48 kHz.
        var buffer = new float[960];
        // A trailing piece shorter than 480 samples is dropped, so entry k of the result belongs
        // to samples k × 480 up to (k + 1) × 480.
        for (int k = 0; (k + 1) * 480 <= mono.Length; k++)
        {
            // The mono sample goes to both channels, left at 2j and right at 2j + 1.
            for (int j = 0; j < 480; j++) buffer[2 * j] = buffer[2 * j + 1] = mono[k * 480 + j];
            _driver.ProcessAudioSamplesRaw(buffer, 2);
            _world.Scene.Step(0.01f);
            seen.Add(Mouth().Max());
        }
        return seen;
    }

    [Fact]
    public void The_mouth_the_doll_shows_opens_half_way_within_40_ms_of_a_vowel_and_shuts_within_60_ms_of_its_end()
    {
        // The analyser is static and shared, so it is set to the rate of the clip here and shut
        // down in the finally block even when an assertion fails.
        VisemeAnalyzer.Initialize(48000);
        try
        {
            // 0.3 s of silence, an "a" of 0.4 s, 0.4 s of silence: the vowel fills buffers 30 to 69.
            var clip = LipSyncWorld.Concat(new float[14400], LipSyncWorld.VowelA(48000, 0.4f), new float[19200]);
            var seen = MouthAfterEachBuffer(clip);

            Assert.All(seen.Take(30), w => Assert.Equal(0f, w));
            int half = seen.FindIndex(w => w >= 0.5f);
            Assert.InRange(half, 30, 33); // at most the 4th frame with vowel in it
            // Frames 40 to 64 are checked, leaving ten frames after the onset for the mouth to
            // open and five before the vowel ends.
            Assert.True(seen.Skip(40).Take(25).Min() >= 0.6f, "a held vowel keeps the mouth well open");
            // The search starts at the first silent buffer, 70. If the mouth never shuts, the
            // result is -1 and the range check fails too.
            int shut = seen.FindIndex(70, w => w < 0.1f);
            Assert.InRange(shut, 70, 75);
            Assert.All(seen.Skip(shut), w => Assert.True(w < 0.1f));
        }
        finally { VisemeAnalyzer.Shutdown(); }
    }

    [Fact]
    public void A_steady_aa_is_smoothed_03_051_0657_and_opens_A_from_the_first_frame()
    {
        // Only the target is set, so the smoothed weight starts at 0 and covers 0.3 of the
        // remaining distance per frame: 0.3, then 0.3 + 0.7 × 0.3 = 0.51, then 0.51 + 0.49 × 0.3 =
        // 0.657.
        _driver.Frame.Visemes[(int)Viseme.aa] = 1f;
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            _world.Scene.Step(1f / 30f);
            seen.Add(_proxy.GetValue(VrmBlendShapePreset.A));
            Assert.Equal(seen[^1], _driver.currentVisemeWeights[Viseme.aa], 5);
        }

        Assert.Equal([0.3f, 0.51f, 0.657f], seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal([0f, 0f, 0f, 0f], Mouth()[1..]);
    }

    /// <summary>
    /// Columns are the reason, the visemes held, and the expected mouth in the order of Mouth().
    /// Consonants reach A at 0.3 of their weight, so PP at 0.6 gives 0.18.
    /// </summary>
    public static TheoryData<string, (Viseme, float)[], float[]> Shapes => new()
    {
        { "a consonant opens A to 0.3 of its weight", [(Viseme.SS, 0.5f)], [0.15f, 0, 0, 0, 0] },
        { "below 0.1 the mouth stays shut", [(Viseme.aa, 0.09f)], [0, 0, 0, 0, 0] },
        { "a tie goes to the lower index", [(Viseme.aa, 0.5f), (Viseme.E, 0.5f)], [0.5f, 0, 0, 0, 0] },
        { "a consonant tying with a vowel wins", [(Viseme.PP, 0.6f), (Viseme.oh, 0.6f)], [0.18f, 0, 0, 0, 0] },
        { "silence sets nothing", [(Viseme.sil, 0.9f), (Viseme.ou, 0.05f)], [0, 0, 0, 0, 0] },
        { "ih opens I", [(Viseme.ih, 0.7f)], [0, 0.7f, 0, 0, 0] },
        { "ou opens U", [(Viseme.ou, 0.4f)], [0, 0, 0.4f, 0, 0] },
        { "E opens E", [(Viseme.E, 0.8f)], [0, 0, 0, 0.8f, 0] },
        { "oh opens O", [(Viseme.oh, 0.35f)], [0, 0, 0, 0, 0.35f] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_dominant_viseme_sets_one_mouth_shape(string why, (Viseme, float)[] weights, float[] expected)
    {
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.O, 1f); // left over from before: reset every frame
        foreach (var (v, w) in weights) Hold(v, w);

        _world.Scene.Step(1f / 30f);

        // Shapes are compared within 1e-5 because of float rounding; the reason text names the
        // failing row.
        Assert.True(expected.Zip(Mouth()).All(p => MathF.Abs(p.First - p.Second) < 1e-5f), $"{why}: [{string.Join(", ", Mouth())}]");
    }

    [Fact]
    public void Gain_and_multiplier_scale_the_weight_and_the_shape_is_capped_at_1()
    {
        _driver.gain = 2f;
        _driver.blendWeightMultiplier = 3f;
        Hold(Viseme.aa, 0.4f); // target 0.8, smoothed 0.4 + 0.4 × 0.3 = 0.52, times 3 → capped
        _world.Scene.Step(1f / 30f);

        // The stored weight includes the gain but not the multiplier: it stays 0.52, while the
        // shape would be 1.56 and is cut to 1.
        Assert.Equal(0.52f, _driver.currentVisemeWeights[Viseme.aa], 5);
        Assert.Equal(1f, _proxy.GetValue(VrmBlendShapePreset.A));
    }

    /// <summary>
    /// Each volume band picks a shape and a factor: 0.6 × 0.8 = 0.48 on O, 0.4 × 0.6 = 0.24 on I,
    /// 0.2 × 0.4 = 0.08 on U. At 0.05 no shape opens.
    /// </summary>
    [Theory]
    [InlineData(0.8f, "A", 0.8f)]
    [InlineData(0.6f, "O", 0.48f)]
    [InlineData(0.4f, "I", 0.24f)]
    [InlineData(0.2f, "U", 0.08f)]
    [InlineData(0.05f, null, 0f)]
    public void The_volume_path_at_game_time_0_picks_by_the_table(float volume, string? shape, float weight)
    {
        // No row expects E, so this leftover also proves that the volume path resets the other
        // shapes.
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.E, 1f);

        _driver.OnAudioVolumeChanged(volume);

        string[] keys = ["A", "I", "U", "E", "O"];
        for (int i = 0; i < 5; i++) Assert.Equal(keys[i] == shape ? weight : 0f, Mouth()[i], 5);
    }

    [Fact]
    public void Without_a_proxy_nothing_is_touched()
    {
        _driver.SetBlendShapeProxy(null);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.E, 1f);
        Hold(Viseme.aa, 1f);

        _world.Scene.Step(1f / 30f);
        _driver.OnAudioVolumeChanged(1f);

        // Neither the frame step nor the volume call may reset a proxy that has been detached, so
        // the old value survives.
        Assert.Equal(1f, _proxy.GetValue(VrmBlendShapePreset.E));
        Assert.False(_driver.IsInitialized());
    }

    [Fact]
    public void An_fbx_mouth_gets_the_keys_and_its_mapping_is_logged_once_from_the_audio_path()
    {
        var doll = _world.Scene.CreateObject("FbxDoll");
        var face = doll.AddComponent<RecordingFace>();
        var fbx = doll.AddComponent<FbxBlendShapeProxy>();
        fbx.faceRenderer = face;
        (fbx.aIndex, fbx.iIndex, fbx.uIndex, fbx.eIndex, fbx.oIndex) = (0, 1, 2, -1, 9);
        _driver.SetFbxBlendShapeProxy(fbx);
        Assert.Null(_driver.blendShapeProxy);

        // Two buffers go in, yet the expected log below holds the mapping once.
        _driver.ProcessAudioSamplesRaw(new float[960], 2);
        _driver.ProcessAudioSamplesRaw(new float[960], 2);
        Hold(Viseme.ih, 0.5f);
        _world.Scene.Step(1f / 30f);

        // FBX weights run to 100, so a viseme weight of 0.5 becomes 50.
        Assert.Equal(50f, face["MTH_I"], 3);
        Assert.Equal(0f, face["MTH_A"]);
        var lines = _world.Log.Messages().Where(m => m.StartsWith("[Audio2LipScript] ") && m.Contains("口型")).ToList();
        Assert.Equal(
        [
            "[Audio2LipScript] ===== FBX口型映射总览(运行时) =====",
            "[Audio2LipScript]   口型 A → 索引=0, 名称='MTH_A'",
            "[Audio2LipScript]   口型 I → 索引=1, 名称='MTH_I'",
            "[Audio2LipScript]   口型 U → 索引=2, 名称='MTH_U'",
            "[Audio2LipScript]   口型 E → 索引=-1 (无效)",
            "[Audio2LipScript]   口型 O → 索引=9 (无效)",
        ], lines);
    }

    [Fact]
    public void The_library_context_lives_with_the_component()
    {
        // The handle is kept because the component resets its own to 0 on destruction. Destroying
        // the saved handle again must then report an invalid context, which shows the library has
        // already released it.
        uint context = _driver.Context;
        Assert.NotEqual(0u, context);
        Assert.True(_driver.IsInitialized());

        _world.Scene.DestroyImmediate(_driver);

        Assert.Equal(0u, _driver.Context);
        Assert.Equal(VisemeResult.InvalidContext, VisemeAnalyzer.DestroyContext(context));
    }
}
