/*
 * Builds the fuzz target for each name: fixture or generated bytes as seeds, a delegate that
 * drives the reader, and a filter for the exceptions that count as a refusal. FuzzTests passes a
 * listed name to Get, and FuzzRunner then calls the delegate once per input on a new thread. The
 * model delegates go on from parsing to building resources or a scene, so a file that reads well
 * but holds bad contents can still fail there.
 */
using System.IO.Compression;
using System.Text;
using Pelacor.Animation;
using Pelacor.App.Hosting;
using Pelacor.Engine;
using Pelacor.Formats;
using Pelacor.Formats.Fbx;
using Pelacor.Formats.Vrm;
using Pelacor.Testing;

namespace Pelacor.Fuzz.Tests;

/// <summary>Every reader a host can reach with a file, an address or a line, with the seeds it starts from.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Each name needs an arm in Get, which throws ArgumentException otherwise; an arm with no name
    /// here is not run by the theory.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["vrm", "fbx", "zip", "mp3", "pcm", "host lines", "catalogue"];

    /// <summary>
    /// Seeds are loaded here, on the caller's thread, so a missing fixture fails the test instead
    /// of counting as a finding. Where the filter is "_ =&gt; false", any exception is a crash.
    /// </summary>
    public static FuzzTarget Get(string name) => name switch
    {
        "vrm" => new FuzzTarget(name, Fixtures(
                "models/vrm0/sphere.vrm", "models/vrm1/VRMC_vrm_expressions_isBinary_Overrides.vrm",
                "models/vrm1/debug_robot_vrm1.vrm", "models/vrm1/VRMC_materials_mtoon_UV_Animation_Test.vrm"),
            LoadVrm, e => e is ModelFormatException),
        "fbx" => new FuzzTarget(name, Fixtures(
                "models/fbx/box.fbx", "models/fbx/maya_blend_shape_cube_7700_binary.fbx", "models/fbx/huesitos.fbx",
                "models/fbx/broken/fuzz_0017.fbx", "models/fbx/broken/maya_cube_big_endian_7500_binary.fbx"),
            LoadFbx, e => e is ModelFormatException),
        "zip" => new FuzzTarget(name, [Zip("models/fbx/box.fbx", CompressionLevel.Optimal), Zip("models/fbx/maya_blend_shape_cube_7700_binary.fbx", CompressionLevel.NoCompression)],
            LoadZip, e => e is ModelFormatException),
        "mp3" => new FuzzTarget(name, [Mp3Fixture.Silence(12), Mp3Fixture.Silence(6, stereo: true)], DecodeMp3, _ => false),
        "pcm" => new FuzzTarget(name, [Encoding.ASCII.GetBytes(Convert.ToBase64String(Pcm(480)))], PlayPcm, _ => false, Text: true),
        "host lines" => new FuzzTarget(name, [
                """{"target":"MessageManager","method":"LoadDoll","arg":"builtin|Alice|Alice"}"""u8.ToArray(),
                "{\"target\":\"Doll\",\"method\":\"SetMood\",\"arg\":\"happy \\u00e9\\ud83d\\ude00\"}\r\n{\"method\":\"x\",\"target\":\"y\",\"arg\":\"\",\"extra\":[1,{\"a\":null}]}\n"u8.ToArray()],
            ReadHostLines, _ => false, Text: true),
        "catalogue" => new FuzzTarget(name, [File.ReadAllBytes(Path.Combine(FixturePaths.RepoRoot, "assets", "AnimationConfigs", "AnimationLibrary.json"))],
            bytes => AnimationLibraryLoader.Parse(Encoding.UTF8.GetString(bytes)), e => e is AnimationLibraryFormatException, Text: true),
        _ => throw new ArgumentException(name),
    };

    private static byte[][] Fixtures(params string[] paths) => paths.Select(p => File.ReadAllBytes(FixturePaths.Get(p))).ToArray();

    private static void LoadVrm(byte[] bytes)
    {
        var scene = new Scene(new EngineLog());
        var file = VrmLoader.Parse("fuzz.vrm", bytes);
        // Disposed even when Load throws, so a refused input still releases its context.
        using var context = VrmLoader.CreateContext(file);
        context.Load(scene);
    }

    private static void LoadFbx(byte[] bytes)
    {
        var scene = new Scene(new EngineLog());
        var model = FbxReader.Read(bytes, "fuzz.fbx");
        var resources = FbxResourceBuilder.Build(model);
        FbxSceneBuilder.Instantiate(scene, model, resources);
    }

    private static void LoadZip(byte[] bytes)
    {
        // ReadZip takes a path, so the input goes through a temporary file. The GUID keeps names
        // apart: a run that timed out may still hold its file while the shrinker starts the next.
        var path = Path.Combine(Path.GetTempPath(), $"pelacor-fuzz-{Environment.CurrentManagedThreadId}-{Guid.NewGuid():N}.zip");
        File.WriteAllBytes(path, bytes);
        try
        {
            var model = FbxReader.ReadZip(path);
            FbxResourceBuilder.Build(model);
        }
        finally { File.Delete(path); }
    }

    private static void DecodeMp3(byte[] bytes)
    {
        // Null counts as refused. Any state other than Loading ends the wait below, so a decode
        // that stops in failure passes too.
        var clip = Mp3Decoder.CreateClip(bytes, "fuzz", stream: true, out _);
        if (clip is null) return;
        // The decode runs on a worker; the runner's time limit catches one that never ends.
        while (clip.LoadState == AudioClipLoadState.Loading) Thread.Sleep(1);
    }

    private static void PlayPcm(byte[] base64)
    {
        var scene = new Scene(new EngineLog());
        var receiver = scene.CreateObject<LipSyncAudioReceiver>(LipSyncAudioReceiver.OBJECT_NAME);
        receiver.showDebugInfo = false;
        using (HostBridge.UseEndpoint(new DemoHostEndpoint(new EngineLog())))
        {
            scene.Step(1f / 30f);
            // ASCII decoding turns bytes above 0x7F into '?', so this call sees altered text where
            // the next one gets the raw bytes.
            receiver.ReceiveAudio(Encoding.ASCII.GetString(base64));
            receiver.ReceiveAudioBytes(base64);
            scene.Step(1f / 30f);
            receiver.StopAudio();
        }
    }

    private static void ReadHostLines(byte[] bytes)
    {
        // Small limits bring the edges within reach: the first seed line is 75 bytes, longer than
        // one 64-byte chunk, and a few inserted runs of 2000 brackets pass 4096.
        var lines = new HostLineReader(new MemoryStream(bytes), maxLineBytes: 4096, chunkBytes: 64);
        while (lines.ReadLine(out var line, out bool tooLong))
            if (!tooLong) HostProtocol.TryParse(line, out _, out _);
    }

    private static byte[] Zip(string fixture, CompressionLevel level)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when disposed, so this block must close before ToArray;
        // leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry("model/" + Path.GetFileName(fixture), level);
            using var s = entry.Open();
            s.Write(File.ReadAllBytes(FixturePaths.Get(fixture)));
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Two bytes per sample, so 480 samples give 960 bytes. The peak of 8000 stays inside the range
    /// of a short.
    /// </summary>
    private static byte[] Pcm(int samples)
    {
        var bytes = new byte[samples * 2];
        for (int i = 0; i < samples; i++) BitConverter.TryWriteBytes(bytes.AsSpan(2 * i), (short)(8000 * Math.Sin(i * 0.2)));
        return bytes;
    }
}
