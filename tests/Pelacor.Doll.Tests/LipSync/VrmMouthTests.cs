/*
 * Plays a synthetic vowel into a loaded VRM model in real time, and checks that its A preset and
 * the meshes bound to it rise during speech and that the preset returns to zero afterwards.
 */
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.Tests.LipSync;

public class VrmMouthTests
{
    [Fact]
    public void A_vrm_models_mouth_presets_move_on_its_meshes_while_speech_plays()
    {
        Pelacor.LipSync.Analysis.VisemeAnalyzer.Prepare(NullAudioOutput.DefaultSampleRate);
        using var world = new LipSyncWorld(realTimeAudio: true);
        var receiver = world.CreateReceiver();
        using var context = VrmLoader.CreateContext(VrmLoader.ParseFile(Pelacor.Testing.FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm")));
        var model = context.Load(world.Scene);
        var proxy = model.BlendShapeProxy;
        Assert.True(proxy.HasClip(VrmBlendShapePreset.A));
        var mouthShapes = proxy.GetClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.A))!.Binds;
        receiver.SetBlendShapeProxy(proxy);

        // At 24 kHz, 2400 samples are 0.1 s, so the clip lasts 0.8 s with silence at both ends.
        var speech = LipSyncWorld.Concat(new float[2400], LipSyncWorld.VowelA(24000, 0.6f), new float[2400]);
        receiver.ReceiveAudio(Convert.ToBase64String(LipSyncWorld.Pcm(speech)));
        float presetPeak = 0, meshPeak = 0;
        // Waits for two host notifications, and collects peaks every frame because the mouth
        // closes again before the asserts.
        Assert.True(world.RunRealTimeUntil(() => world.Notifications.Count == 2, 5, _ =>
        {
            presetPeak = Math.Max(presetPeak, proxy.GetValue(VrmBlendShapePreset.A));
            foreach (var b in mouthShapes) meshPeak = Math.Max(meshPeak, b.Target.GetBlendShapeWeight(b.Index));
        }));
        // The condition is never true, so this just runs 0.3 s more for the mouth to settle.
        world.RunRealTimeUntil(() => false, 0.3);

        Assert.True(presetPeak > 0.5f, $"A peaked at {presetPeak}");
        Assert.True(meshPeak > 30f, $"the mouth mesh peaked at {meshPeak}");
        Assert.Equal(0f, proxy.GetValue(VrmBlendShapePreset.A));
    }
}
