using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Motion;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// The fixture avatar playing the fixture motions in a real window: one PNG of frames from the VRM
/// animation idle and from a stretch of the motion capture, for a person to look at, and a check
/// that each frame shows the whole figure standing on the floor.
/// </summary>
[Collection("window")]
public class MotionContactSheetTests
{
    private const int CellWidth = 280;
    private const int CellHeight = 400;
    public const string SheetPath = "/tmp/pelacor-motion-contact-sheet.png";

    [Fact]
    public void The_avatar_idles_and_replays_the_capture_with_its_feet_on_the_floor()
    {
        var idle = VrmaImporter.ImportFile(Paths.Fixture("animation/idle_loop.vrma"), new VrmaImportOptions { Name = "Idle", Loop = true });
        var capture = BvhClipImporter.Import(Paths.Fixture("animation/01_01.bvh"), "Capture", out var error, 0f, 12f)
            ?? throw new InvalidOperationException(error);
        (AnimationClip Clip, float Time)[] shots =
        [
            (idle, 0f), (idle, 2f), (idle, 4f), (idle, 6f), (idle, 8f), (idle, 10f),
            (capture, 0.5f), (capture, 1.5f), (capture, 2f), (capture, 4f), (capture, 5f), (capture, 10.5f),
        ];

        var result = WindowThread.Run(() =>
        {
            var scene = new Scene(new EngineLog(), 5);
            var camera = SheetStage.Build(scene, CellWidth, CellHeight);
            // The avatar faces +Z: stand in front of her and look back.
            camera.Transform.Position = new Vector3(0f, 0.75f, 4.4f);
            camera.Transform.LookAt(new Vector3(0f, 0.55f, 0f));

            var model = VrmLoader.CreateContext(VrmLoader.ParseFile(Paths.Godette)).Load(scene);
            var animator = model.Animator!;
            animator.Controller = new AnimatorController("Sheet", [new AnimatorLayer("Base",
                [new AnimatorState(idle.Name, idle), new AnimatorState(capture.Name, capture, loop: false)])]);
            animator.Speed = 0f; // each shot is posed at its time and held there
            SecondaryMotionSettings.For(scene).LookAtEnabled = false; // the clips' own head turns, not the gaze's
            float restAnkle = model.HumanBones[HumanoidBone.LeftFoot].Position.Y;

            QualitySettings.For(scene).VSyncCount = 0;
            using var window = new WindowHost(scene, new WindowOptions
            {
                Title = "pelacor-motion-sheet",
                Width = CellWidth,
                Height = CellHeight,
                Resizable = false,
                PaceFrames = false,
                DestroySceneOnExit = false,
            });
            var cells = new List<byte[]>();
            var ankles = new List<float>();
            var poses = new List<Quaternion[]>();
            byte[]? last = null;
            window.AfterDraw = _ => last = ScreenCapture.Capture(out int _, out int _);
            foreach (var (clip, time) in shots)
            {
                animator.Play(clip.Name, 0, time / clip.Length);
                // Shots jump from pose to pose; hair settles on each rather than whipping after the jump.
                SecondaryMotionSettings.For(scene).RequestSpringReset();
                window.Step();
                window.Step();
                cells.Add(last!);
                ankles.Add(MathF.Min(model.HumanBones[HumanoidBone.LeftFoot].Position.Y, model.HumanBones[HumanoidBone.RightFoot].Position.Y) - restAnkle);
                poses.Add(SheetStage.Pose(b => model.HumanBones.GetValueOrDefault(b)));
            }
            return (Cells: cells, Ankles: ankles, Poses: poses);
        });

        const int columns = 6;
        SheetStage.WriteGrid(SheetPath, result.Cells, columns, CellWidth, CellHeight);

        for (int i = 0; i < result.Cells.Count; i++)
        {
            var (top, bottom) = SheetStage.FigureRows(result.Cells[i], CellWidth, CellHeight);
            // The whole figure is in the frame: head below the top edge, feet above the bottom.
            Assert.True(top > 10 && bottom < CellHeight - 10 && bottom - top > CellHeight / 4, $"shot {i}: figure rows {top} to {bottom}");
        }
        // Idling, both shoes stay at their rest height; in the capture, the standing shots do too.
        for (int i = 0; i < 6; i++) Assert.InRange(result.Ankles[i], -0.02f, 0.02f);
        foreach (int i in new[] { 6, 7, 9, 11 }) Assert.InRange(result.Ankles[i], -0.02f, 0.07f);
        // The shots of a clip show it moving: the idle sways a little, the capture a lot.
        foreach (var clip in new[] { idle, capture })
        {
            var of = Enumerable.Range(0, shots.Length).Where(i => shots[i].Clip == clip).ToArray();
            float turn = of.SelectMany(i => of.Select(j => SheetStage.LargestTurn(result.Poses[i], result.Poses[j]))).Max();
            Assert.True(turn > (clip == idle ? 2f : 20f), $"{clip.Name}: limbs turned at most {turn:0.0}° between its shots");
            for (int k = 1; k < of.Length; k++)
                if (clip == capture) Assert.True(SheetStage.LargestTurn(result.Poses[of[k - 1]], result.Poses[of[k]]) > 8f, $"{clip.Name}@{shots[of[k]].Time}: no limb moved");
        }
    }
}
