using System.Numerics;
using Pelacor.Animation;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// The default character beside the fixture avatar, both driven by the default animator
/// controller: one PNG with a row each of frames from an idle, a head-pat reaction and the dance,
/// and checks that every frame shows the whole figure with a foot on the floor.
/// </summary>
[Collection("window")]
public class DefaultMotionContactSheetTests
{
    private const int CellWidth = 240;
    private const int CellHeight = 330;
    public const string SheetPath = "/tmp/pelacor-default-motion-sheet.png";
    private const float MinimumTurnDegrees = 8f;

    // Joy where the controller would show it: both clips carry the HAPPY mood.
    private static readonly (string State, float Time, bool Joy)[] Shots =
    [
        ("Idle_Stretch", 0.8f, false), ("Idle_Stretch", 2.4f, false), ("Idle_Stretch", 4f, false),
        ("Head_Pat_Happy", 0.4f, true), ("Head_Pat_Happy", 0.9f, true), ("Head_Pat_Happy", 1.8f, true),
        ("Dance", 1.25f, true), ("Dance", 2.9f, true), ("Dance", 5.25f, true), ("Dance", 6.8f, true),
    ];

    private sealed record Row(List<byte[]> Cells, List<float> Lowest, List<Quaternion[]> Poses, string Name);

    [Fact]
    public void Alice_and_the_fixture_avatar_idle_react_to_a_head_pat_and_dance()
    {
        var rows = WindowThread.Run(() =>
        {
            var scene = new Scene(new EngineLog(), 5);
            scene.Resources.AddRoot(Paths.Assets);
            CharacterTemplates.Register(scene);
            var camera = SheetStage.Build(scene, CellWidth, CellHeight);
            var camObj = camera.SceneObject;

            // Alice as the built-in flow copies her from the template; the avatar as a VRM file loads.
            var alice = scene.Instantiate(scene.Resources.Load<SceneObject>(SceneManager.CHARACTERS_PATH + "Alice")!);
            alice.SetActive(true);
            var godette = VrmLoader.CreateContext(VrmLoader.ParseFile(Paths.Godette)).Load(scene).Root;
            godette.GetComponent<Animator>()!.Controller = scene.Resources.Load<AnimatorController>("AnimationConfigs/DefaultAnimatorController");

            QualitySettings.For(scene).VSyncCount = 0;
            using var window = new WindowHost(scene, new WindowOptions
            {
                Title = "pelacor-default-motion-sheet",
                Width = CellWidth,
                Height = CellHeight,
                Resizable = false,
                PaceFrames = false,
                DestroySceneOnExit = false,
            });
            byte[]? last = null;
            window.AfterDraw = _ => last = ScreenCapture.Capture(out int _, out int _);
            var result = new List<Row>();
            foreach (var doll in new[] { alice, godette })
            {
                alice.SetActive(doll == alice);
                godette.SetActive(doll == godette);
                var animator = doll.GetComponent<Animator>()!;
                animator.Speed = 0f; // each shot is posed at its time and held there
                var proxy = doll.GetComponent<VrmBlendShapeProxy>();
                var avatar = animator.Avatar!;
                var feet = new[] { HumanoidBone.LeftFoot, HumanoidBone.RightFoot }.Select(b => avatar.FindBone(doll.Transform, b)!).ToArray();
                window.Step();
                float rest = feet.Min(f => f.Position.Y);
                float height = doll.GetComponentsInChildren<Renderer>().Max(r => r.Bounds.Max.Y);
                // Framed by height, a little to the figure's right, so both fill their cells alike.
                float distance = height * 2.6f;
                camObj.Transform.Position = new Vector3(distance * 0.27f, height * 0.6f, distance);
                camObj.Transform.LookAt(new Vector3(0f, height * 0.48f, 0f));

                var row = new Row([], [], [], doll.Name);
                foreach (var (state, time, joy) in Shots)
                {
                    var info = animator.Controller!.Layers[0].FindState(state)!;
                    proxy?.ImmediatelySetValue(VrmBlendShapePreset.Joy, joy ? 1f : 0f);
                    animator.Play(state, 0, time / info.Length);
                    window.Step();
                    window.Step();
                    row.Cells.Add(last!);
                    row.Lowest.Add(feet.Min(f => f.Position.Y) - rest);
                    row.Poses.Add(SheetStage.Pose(b => avatar.FindBone(doll.Transform, b)));
                }
                result.Add(row);
            }
            return result;
        });

        int columns = Shots.Length;
        SheetStage.WriteGrid(SheetPath, rows.SelectMany(r => r.Cells).ToList(), columns, CellWidth, CellHeight);

        foreach (var row in rows)
            for (int i = 0; i < Shots.Length; i++)
            {
                var (top, bottom) = SheetStage.FigureRows(row.Cells[i], CellWidth, CellHeight);
                Assert.True(top > 5 && bottom < CellHeight - 5 && bottom - top > CellHeight / 3, $"{row.Name} {Shots[i].State}@{Shots[i].Time}: figure rows {top} to {bottom}");
                // The dance hops; a foot still comes back down, never through the floor.
                float tolerance = Shots[i].State == "Dance" ? 0.08f : 0.03f;
                Assert.True(row.Lowest[i] > -0.02f && row.Lowest[i] < tolerance, $"{row.Name} {Shots[i].State}@{Shots[i].Time}: lower ankle {row.Lowest[i]:0.000} from rest");
                // Shots of one motion show it moving: some limb turns between each and the next.
                if (i > 0 && Shots[i - 1].State == Shots[i].State)
                {
                    float turn = SheetStage.LargestTurn(row.Poses[i - 1], row.Poses[i]);
                    Assert.True(turn > MinimumTurnDegrees, $"{row.Name} {Shots[i].State}@{Shots[i - 1].Time}->{Shots[i].Time}: limbs turned only {turn:0.0}°");
                }
            }
    }
}
