/*
 * Plays synthetic speech through the receiver onto an imported FBX face and checks that the lip
 * shapes move, return to zero and leave the blink shape alone.
 */
using Pelacor.Engine;
using Pelacor.Formats.Fbx;

namespace Pelacor.Doll.Tests.LipSync;

public class FbxMouthTests
{
    [Fact]
    public void Seed_sans_lip_shapes_move_while_speech_plays_and_her_eyes_stay_open()
    {
        // The analyser is prepared at the output's rate before the world and its receiver exist.
        Pelacor.LipSync.Analysis.VisemeAnalyzer.Prepare(NullAudioOutput.DefaultSampleRate);
        using var world = new LipSyncWorld(realTimeAudio: true);
        var receiver = world.CreateReceiver();
        var model = FbxImporter.Load(world.Scene, Pelacor.Testing.FixturePaths.Get("models/fbx/new_seedsan_betterfbx.fbx")).Root;
        var proxy = model.AddComponent<FbxBlendShapeProxy>();
        var face = (SkinnedMeshRenderer)proxy.faceRenderer!;
        receiver.SetFbxBlendShapeProxy(proxy);
        string[] lips = ["lip_a", "lip_i", "lip_u", "lip_e", "lip_o"];
        // Checks the indices the proxy found by itself, since the test assigns none.
        Assert.Equal(lips, new[] { "A", "I", "U", "E", "O" }.Select(k => face.GetBlendShapeName(proxy.GetIndex(k))));

        var speech = LipSyncWorld.Concat(new float[2400], LipSyncWorld.VowelA(24000, 0.6f), new float[2400]);
        receiver.ReceiveAudio(Convert.ToBase64String(LipSyncWorld.Pcm(speech)));
        var peaks = new float[lips.Length];
        float eyes = 0f;
        // Two notifications mean started and ended; the callback records peaks on the way, as the
        // weights are back at zero by the final check.
        Assert.True(world.RunRealTimeUntil(() => world.Notifications.Count == 2, 5, _ =>
        {
            for (int i = 0; i < lips.Length; i++) peaks[i] = Math.Max(peaks[i], face.GetBlendShapeWeight(face.GetBlendShapeIndex(lips[i])));
            eyes = Math.Max(eyes, face.GetBlendShapeWeight(proxy.blinkLeftIndex));
        }));
        // The condition is never true, so this runs the full 0.3 s for the mouth to close.
        world.RunRealTimeUntil(() => false, 0.3);

        Assert.True(peaks[0] > 30f, "lip_a peaked at " + peaks[0]);
        Assert.Equal(0f, eyes);
        Assert.All(lips, l => Assert.Equal(0f, face.GetBlendShapeWeight(face.GetBlendShapeIndex(l))));
    }
}
