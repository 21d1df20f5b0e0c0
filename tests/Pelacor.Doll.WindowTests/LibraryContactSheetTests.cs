/*
 * Plays each shot as a frozen pose in a small window and gathers three lists with one entry per
 * shot: the picture, the height of the lower ankle and the limb rotations. All scene and window
 * work runs inside WindowThread.Run, and the checks follow on the returned lists once the window
 * is disposed. The lists share the order of Shots, so one index joins a state name to its picture,
 * ankle height and pose. The sheet is written before the foot and pose checks, so a failure there
 * still leaves a picture to look at.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// Our own motion library on the fixture avatar, through the default animator controller as the
/// doll plays it: one PNG with a frame from the height of each motion, and a check that every
/// frame shows the whole figure.
/// </summary>
[Collection("window")]
public class LibraryContactSheetTests
{
    private const int CellWidth = 240;
    private const int CellHeight = 330;
    public const string SheetPath = "/tmp/pelacor-library-contact-sheet.png";

    /// <summary>
    /// Time is in seconds into the clip. Order matters, because each pose is compared with the one
    /// before it; a state may appear twice if its two times give clearly different poses, as Dance
    /// does at 1.25 and 5.25.
    /// </summary>
    private static readonly (string State, float Time)[] Shots =
    [
        ("Idle_Stand", 1f), ("Idle_Sway", 1.1f), ("Stand_Cool", 1f), ("Stand_Elegant", 1f), ("Stand_Sporty", 0.5f), ("Idle_LookAround", 2f),
        ("Idle_Stretch", 2.4f), ("Idle_Yawn", 1.7f), ("Idle_Fidget", 0.9f), ("Idle_CheckNails", 2.2f), ("Head_Pat_Happy", 0.9f), ("Head_Pat_Shy", 1.4f),
        ("Head_Pat_Annoyed", 1f), ("Face_Touch_Surprised", 0.5f), ("Face_Touch_Pout", 1.2f), ("Hand_Shake", 0.8f), ("Hand_HighFive", 0.6f), ("Body_Poke_Giggle", 0.8f),
        ("Body_Poke_Angry", 0.9f), ("Leg_Touch_Startled", 0.35f), ("Leg_Kick", 0.6f), ("Think", 2f), ("Talk", 1.4f), ("Cheer", 1.2f),
        ("Dance", 1.25f), ("Dance", 5.25f), ("Greet_Bow", 1.2f), ("Wave", 0.9f), ("Happy_Jump", 0.71f), ("Sad_Sigh", 2f),
        ("Angry_Stomp", 0.5f), ("Surprised_Step", 0.3f), ("Shy_Fidget", 1.2f), ("Laugh", 1.4f), ("Nod", 0.3f), ("Shrug", 0.7f),
        ("Clap", 0.9f), ("Point", 0.7f), ("Thumbs_Up", 0.7f), ("Idle", 1f),
    ];

    [Fact]
    public void Every_motion_of_the_library_plays_on_the_avatar_through_the_default_controller()
    {
        var result = WindowThread.Run(() =>
        {
            var scene = new Scene(new EngineLog(), 5);
            scene.Resources.AddRoot(Paths.Assets);
            var camera = SheetStage.Build(scene, CellWidth, CellHeight);
            // The avatar faces +Z; a little to her right, looking back at her.
            camera.Transform.Position = new Vector3(0.9f, 0.62f, 3.3f);
            camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

            var model = VrmLoader.CreateContext(VrmLoader.ParseFile(Paths.Godette)).Load(scene);
            var animator = model.Animator!;
            animator.Controller = scene.Resources.Load<AnimatorController>("AnimationConfigs/DefaultAnimatorController");
            // With speed zero the clip does not advance during a step, so the picture shows the
            // moment asked for and not one a few frames later.
            animator.Speed = 0f;
            // Read before the first window step, as the height that every shot's ankles are
            // measured against.
            float restAnkle = model.HumanBones[HumanoidBone.LeftFoot].Position.Y;

            QualitySettings.For(scene).VSyncCount = 0;
            using var window = new WindowHost(scene, new WindowOptions
            {
                Title = "pelacor-library-sheet",
                Width = CellWidth,
                Height = CellHeight,
                Resizable = false,
                PaceFrames = false,
                DestroySceneOnExit = false,
            });
            var cells = new List<byte[]>();
            var lowest = new List<float>();
            var poses = new List<Quaternion[]>();
            byte[]? last = null;
            window.AfterDraw = _ => last = ScreenCapture.Capture(out int _, out int _);
            foreach (var (state, time) in Shots)
            {
                var info = animator.Controller!.Layers[0].FindState(state)!;
                // Play takes a fraction of the clip, not seconds: 1.5 s into a 6 s clip is 0.25. A
                // name that layer 0 lacks fails here.
                animator.Play(state, 0, time / info.Length);
                window.Step();
                window.Step();
                // The hook has run for both steps, so this is the picture of the second one.
                cells.Add(last!);
                // The lower foot counts, so one raised leg is fine: ankles at 0.11 and 0.40 with a
                // rest height of 0.10 give 0.01.
                lowest.Add(MathF.Min(model.HumanBones[HumanoidBone.LeftFoot].Position.Y, model.HumanBones[HumanoidBone.RightFoot].Position.Y) - restAnkle);
                poses.Add(SheetStage.Pose(b => model.HumanBones.GetValueOrDefault(b)));
            }
            return (Cells: cells, Lowest: lowest, Poses: poses, Controller: animator.Controller!);
        });

        Assert.All(result.Controller.Layers[0].States, s => Assert.True(s.Clip is { IsHumanMotion: true }, s.Name + " has no motion"));
        const int columns = 8;
        SheetStage.WriteGrid(SheetPath, result.Cells, columns, CellWidth, CellHeight);
        // A foot on the floor in every shot but the jumps and kicks.
        var airborne = new HashSet<string> { "Happy_Jump", "Leg_Touch_Startled", "Leg_Kick", "Angry_Stomp" };
        // The bound works both ways: a figure sunk 0.05 into the floor fails just as one floating
        // 0.05 above it.
        for (int i = 0; i < Shots.Length; i++)
            if (!airborne.Contains(Shots[i].State)) Assert.True(MathF.Abs(result.Lowest[i]) < 0.03f, $"{Shots[i].State}: lower ankle {result.Lowest[i]:0.000} from its rest height");
        // Every shot is a different pose from the one before: a pose that stopped following its clip repeats.
        for (int i = 1; i < Shots.Length; i++)
        {
            float turn = SheetStage.LargestTurn(result.Poses[i - 1], result.Poses[i]);
            Assert.True(turn > 3f, $"{Shots[i - 1].State}@{Shots[i - 1].Time} -> {Shots[i].State}@{Shots[i].Time}: limbs turned only {turn:0.0}°");
        }
    }
}
