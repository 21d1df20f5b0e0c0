using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Motion;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// An FBX motion (the fixture character's take, read through the bone analyzer into a humanoid
/// clip) played on Godette and on Alice in a real window: one PNG, a row per doll, for a person to
/// look at, and checks that both show the whole figure in the same pose at each shot.
/// </summary>
[Collection("window")]
public class FbxMotionContactSheetTests
{
    private const int CellWidth = 240;
    private const int CellHeight = 380;
    public const string SheetPath = "/tmp/pelacor-fbx-motion-contact-sheet.png";

    [Fact]
    public void One_FBX_motion_moves_Godette_and_Alice_alike()
    {
        var clip = FbxClipImporter.ImportFile(Paths.Fixture("models/fbx/maya_kenney_character_7700_binary.fbx"),
            new FbxClipImportOptions { HumanoidMapper = r => FbxBoneMapper.CreateHumanoidAvatar(r, out _) });
        Assert.True(clip.IsHumanMotion);
        float[] times = Enumerable.Range(0, 6).Select(i => clip.Length * i / 6f).ToArray();
        string[] dolls = [Paths.Godette, Path.Combine(Paths.Assets, "Characters", "Alice.vrm")];

        var result = WindowThread.Run(() =>
        {
            var cells = new List<byte[]>();
            var poses = new List<Quaternion[]>();
            foreach (var file in dolls)
            {
                var scene = new Scene(new EngineLog(), 5);
                var camera = SheetStage.Build(scene, CellWidth, CellHeight);
                camera.Transform.Position = new Vector3(0f, 0.75f, 4.4f);
                camera.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
                var model = VrmLoader.CreateContext(VrmLoader.ParseFile(file)).Load(scene);
                var animator = model.Animator!;
                animator.Controller = new AnimatorController("Sheet", [new AnimatorLayer("Base", [new AnimatorState(clip.Name, clip, loop: false)])]);
                animator.Speed = 0f;
                SecondaryMotionSettings.For(scene).LookAtEnabled = false;
                QualitySettings.For(scene).VSyncCount = 0;
                using var window = new WindowHost(scene, new WindowOptions
                {
                    Title = "pelacor-fbx-motion-sheet",
                    Width = CellWidth,
                    Height = CellHeight,
                    Resizable = false,
                    PaceFrames = false,
                    DestroySceneOnExit = false,
                });
                byte[]? last = null;
                window.AfterDraw = _ => last = ScreenCapture.Capture(out int _, out int _);
                foreach (var t in times)
                {
                    animator.Play(clip.Name, 0, t / clip.Length);
                    SecondaryMotionSettings.For(scene).RequestSpringReset();
                    window.Step();
                    window.Step();
                    cells.Add(last!);
                    poses.Add(SheetStage.Pose(b => model.HumanBones.GetValueOrDefault(b)));
                }
            }
            return (Cells: cells, Poses: poses);
        });

        int columns = times.Length;
        SheetStage.WriteGrid(SheetPath, result.Cells, columns, CellWidth, CellHeight);

        for (int i = 0; i < result.Cells.Count; i++)
        {
            var (top, bottom) = SheetStage.FigureRows(result.Cells[i], CellWidth, CellHeight);
            Assert.True(top > 5 && bottom < CellHeight - 5 && bottom - top > CellHeight / 4, $"shot {i}: figure rows {top} to {bottom}");
        }
        // The motion moves the figure between shots, and both dolls take the same pose at each.
        float moved = Enumerable.Range(1, columns - 1).Max(k => SheetStage.LargestTurn(result.Poses[0], result.Poses[k]));
        Assert.True(moved > 10f, $"limbs turned at most {moved:0.0}° over the motion");
        // Bones have their own axes per model; the turns since the first shot are what must agree.
        for (int k = 1; k < columns; k++)
        {
            float apart = SheetStage.LargestTurn(Since(result.Poses[0], result.Poses[k]), Since(result.Poses[columns], result.Poses[columns + k]));
            Assert.True(apart < 12f, $"shot {k}: Godette and Alice turned apart by {apart:0.0}°");
        }

        static Quaternion[] Since(Quaternion[] first, Quaternion[] now) => now.Select((q, i) => q * Quaternion.Inverse(first[i])).ToArray();
    }
}
