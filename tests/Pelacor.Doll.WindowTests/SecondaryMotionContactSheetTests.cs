using System.Numerics;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// Alice and the fixture avatar in the app's own scene, loaded by load requests: at rest, during a
/// two-finger turn (fingers pushed into the engine's input layer), just after it, a second later,
/// then close up with the pointer in each corner of the window. Written as one contact sheet.
/// </summary>
[Collection("window")]
public class SecondaryMotionContactSheetTests
{
    public const string SheetPath = "/tmp/pelacor-secondary-motion-sheet.png";
    private const int CellWidth = 300;
    private const int CellHeight = 400;
    private static readonly string[] Labels = ["rest", "turning", "just after", "1 s later", "pointer top left", "top right", "bottom left", "bottom right"];

    private sealed record Row(string Doll, List<byte[]> Cells, List<float> Swing, List<(float Yaw, float Pitch)> Gaze, List<float[]> Looks);

    [Fact]
    public void Hair_follows_a_two_finger_turn_and_settles_and_the_eyes_follow_the_pointer_to_each_corner()
    {
        var rows = WindowThread.Run(() =>
        {
            var scene = new Scene(randomSeed: 3);
            scene.Resources.AddRoot(Paths.Assets);
            var host = new RecordingHostEndpoint();
            using var hostScope = HostBridge.UseEndpoint(host);
            DollScene.Build(scene, new HostTargets(scene));
            QualitySettings.For(scene).VSyncCount = 0;
            using var window = new WindowHost(scene, new WindowOptions
            {
                Title = "pelacor-secondary-" + Guid.NewGuid().ToString("N")[..8],
                Width = CellWidth,
                Height = CellHeight,
                Resizable = false,
                PaceFrames = false,
                DestroySceneOnExit = false,
                FixedFrameSeconds = 1f / 30f,
            });
            byte[]? last = null;
            window.AfterDraw = _ => last = ScreenCapture.Capture(out int _, out int _);
            window.Step();
            var input = InputState.For(scene);
            var camera = Camera.Main(scene)!;
            var home = (camera.Transform.Position, camera.Transform.Rotation);
            var result = new List<Row>();

            foreach (var (request, name, chain) in new[] { ("builtin|Alice|Alice", "Alice", "HairTailL"), ("upload|" + Paths.Godette + "|Godette", "Godette", "group3") })
            {
                camera.Transform.Position = home.Position;
                camera.Transform.Rotation = home.Rotation;
                int before = host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Count;
                scene.Messages.Post(SceneSetup.MessageManagerObject, "SetMode", "preview");
                scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", request);
                var until = DateTime.UtcNow.AddSeconds(60);
                while (host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Count == before && DateTime.UtcNow < until) window.Step();
                Assert.Equal("SUCCESS|" + name, (string?)host.CallsTo(HostCallbacks.ON_DOLL_LOADED)[^1].Args[0]);
                var doll = SceneManager.Instance!.CurrentDoll!;
                var motion = doll.GetComponent<SecondaryMotion>()!;
                // The doll's own idle would turn the head too; hold the body so what moves is the turn and the gaze.
                doll.GetComponentInChildren<Animator>()!.Speed = 0f;
                SecondaryMotionSettings.For(scene).LookAtTarget = LookAtTargetMode.Camera;
                for (int i = 0; i < 45; i++) window.Step();

                var joints = motion.Chains.First(c => c.Name.StartsWith(chain, StringComparison.Ordinal)).Joints;
                var tip = joints[^1];
                var head = motion.LookAtDefinition!.Head;
                // How far the chain's tip hangs from where it rests, seen from the head (which turns with the doll).
                var restTip = head.InverseTransformPoint(TipOf(tip));
                float Swing() => Vector3.Distance(head.InverseTransformPoint(TipOf(tip)), restTip);

                var row = new Row(name, [], [], [], []);
                void Shot()
                {
                    row.Cells.Add(last!);
                    row.Swing.Add(Swing());
                    // Where the doll looks: the head group's share plus the eyes' own turn.
                    var (eyes, turn) = (motion.LookAt!.EyeAngles, motion.LookAt.HeadAngles);
                    row.Gaze.Add((eyes.Yaw + turn.Yaw, eyes.Pitch + turn.Pitch));
                    row.Looks.Add(motion.LookAt.ExpressionWeights.ToArray());
                }
                Shot();

                // Two fingers on either side of the doll circle a quarter turn in 12 frames; the doll turns by half that.
                var c = new Vector2(CellWidth / 2f, CellHeight / 2f);
                Vector2 At(float a, int side) => c + side * 90f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                input.PushTouchDown(0, At(0f, -1));
                input.PushTouchDown(1, At(0f, 1));
                window.Step();
                for (int f = 1; f <= 12; f++)
                {
                    float a = f * MathF.PI / 2f / 12f;
                    input.PushTouchMove(0, At(a, -1));
                    input.PushTouchMove(1, At(a, 1));
                    window.Step();
                    if (f == 8) Shot();
                }
                input.PushTouchUp(0, At(MathF.PI / 2f, -1));
                input.PushTouchUp(1, At(MathF.PI / 2f, 1));
                window.Step();
                window.Step();
                Shot();
                for (int i = 0; i < 30; i++) window.Step();
                Shot();

                // Close up on the face; the pointer goes to each corner (pixels from the bottom left).
                SecondaryMotionSettings.For(scene).LookAtTarget = LookAtTargetMode.Pointer;
                doll.Transform.Rotation = Quaternion.Identity;
                SecondaryMotionSettings.For(scene).RequestSpringReset();
                var face = head.TransformPoint(motion.LookAtDefinition.OffsetFromHead);
                camera.Transform.Position = face + new Vector3(0f, 0.02f, 1.1f);
                camera.Transform.LookAt(face);
                foreach (var corner in new[] { new Vector2(8, CellHeight - 8), new Vector2(CellWidth - 8, CellHeight - 8), new Vector2(8, 8), new Vector2(CellWidth - 8, 8) })
                {
                    input.PushPointerMove(corner);
                    for (int i = 0; i < 20; i++) window.Step();
                    Shot();
                }
                input.PushPointerMove(c);
                result.Add(row);
            }
            return result;
        });

        int columns = Labels.Length;
        SheetStage.WriteGrid(SheetPath, rows.SelectMany(r => r.Cells).ToList(), columns, CellWidth, CellHeight);

        foreach (var row in rows)
        {
            string swings = string.Join(", ", row.Swing.Take(4).Select(s => s.ToString("0.000")));
            // The tail hangs still at rest, trails during and just after the turn, and has settled a second later.
            Assert.True(row.Swing[1] > 0.01f || row.Swing[2] > 0.01f, $"{row.Doll}: the chain did not follow the turn ({swings}); sheet {SheetPath}");
            Assert.True(row.Swing[3] < 0.5f * MathF.Max(row.Swing[1], row.Swing[2]), $"{row.Doll}: the chain had not settled a second later ({swings})");
            // The gaze goes towards each corner: screen left is the doll's right (VRM yaw below zero), the top is up (pitch below zero).
            var (tl, tr, bl, br) = (row.Gaze[4], row.Gaze[5], row.Gaze[6], row.Gaze[7]);
            string gaze = string.Join(", ", row.Gaze.Skip(4).Select(g => $"({g.Yaw:0.0}, {g.Pitch:0.0})"));
            Assert.True(tl.Yaw < -5f && bl.Yaw < -5f && tr.Yaw > 5f && br.Yaw > 5f, $"{row.Doll}: yaw {gaze}");
            Assert.True(tl.Pitch < -3f && tr.Pitch < -3f && bl.Pitch > 3f && br.Pitch > 3f, $"{row.Doll}: pitch {gaze}");
            // The pictures of the corners differ from each other: the eyes really moved on screen.
            for (int i = 5; i < 8; i++)
                Assert.True(Changed(row.Cells[4], row.Cells[i]) > 20, $"{row.Doll}: {Labels[i]} looks like {Labels[4]}");
        }
    }

    private static Vector3 TipOf(SpringJoint joint) => joint.Tail?.Position ?? joint.Node.TransformPoint(joint.TailOffset);

    private static int Changed(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) n++;
        return n;
    }
}
