using System.Numerics;
using Pelacor.Animation;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// Godette and Alice as uploads, with the touch colliders their mesh gave them: a grid of rays
/// over the screen rectangle of each head, drawn on the picture green where it hits the head and
/// red where it does not; a close-up of the face and the whole figure for each.
/// </summary>
[Collection("window")]
public class ColliderContactSheetTests
{
    private const int Cell = 360;
    private const int Columns = 10;
    private const int Rows = 8;
    public const string SheetPath = "/tmp/pelacor-collider-contact-sheet.png";

    private static readonly string[] Models = [Paths.Godette, Path.Combine(Paths.Assets, "Characters", "Alice.vrm")];

    [Fact]
    public void Nine_in_ten_rays_over_each_drawn_head_hit_its_head_collider()
    {
        var shots = WindowThread.Run(() =>
        {
            var result = new List<(byte[] Pixels, List<(Vector2 At, bool Hit)> Rays)>();
            foreach (var path in Models)
            {
                var scene = new Scene(new EngineLog(), 5);
                scene.Resources.AddRoot(Paths.Assets);
                DollSceneSetup.EnsureTags(scene);
                var camera = SheetStage.Build(scene, Cell, Cell);
                var model = VrmLoader.CreateContext(VrmLoader.ParseFile(path)).Load(scene);
                // As the VRM flow sets up an upload whose file marks no touch colliders of its own.
                var setup = model.Root.AddComponent<VrmAutoSetup>();
                setup.fitCollidersToMesh = true;
                setup.addAnimationController = false;
                setup.addTouchDetector = false;
                scene.Step(1f / 30f);

                QualitySettings.For(scene).VSyncCount = 0;
                using var window = new WindowHost(scene, new WindowOptions
                {
                    Title = "pelacor-collider-sheet",
                    Width = Cell,
                    Height = Cell,
                    Resizable = false,
                    PaceFrames = false,
                    DestroySceneOnExit = false,
                });
                byte[]? last = null;
                window.AfterDraw = _ => last = ScreenCapture.Capture(out int _, out int _);
                var headVertices = MeshColliders.OwnVertices(model.Animator!, HumanoidBone.Head);
                var centre = headVertices.Aggregate(Vector3.Zero, (a, p) => a + p) / headVertices.Count;
                // Far enough for the head to fill about two thirds of the 30° view.
                float headHeight = headVertices.Max(p => p.Y) - headVertices.Min(p => p.Y);
                float distance = headHeight * 0.75f / MathF.Tan(15f * MathF.PI / 180f);
                float top = model.Root.GetComponentsInChildren<Renderer>().Max(r => r.Bounds.Max.Y);

                // The face from the front, then the whole figure.
                foreach (var (eye, at) in new[]
                         {
                             (centre + new Vector3(0f, 0f, distance), centre),
                             (new Vector3(0f, top * 0.5f, top * 2.4f), new Vector3(0f, top * 0.5f, 0f)),
                         })
                {
                    camera.Transform.Position = eye;
                    camera.Transform.LookAt(at);
                    window.Step();
                    window.Step();
                    result.Add((last!, Rays(scene, camera, headVertices)));
                }
            }
            return result;
        });

        var sheet = new byte[2 * Cell * shots.Count / 2 * Cell * 4];
        int sheetWidth = 2 * Cell;
        for (int i = 0; i < shots.Count; i++)
        {
            var (pixels, rays) = shots[i];
            foreach (var (at, hit) in rays) Dot(pixels, at, hit);
            int ox = i % 2 * Cell, oy = i / 2 * Cell;
            for (int y = 0; y < Cell; y++) Buffer.BlockCopy(pixels, y * Cell * 4, sheet, ((oy + y) * sheetWidth + ox) * 4, Cell * 4);
            for (int y = 0; y < Cell; y++) SheetStage.Paint(sheet, sheetWidth, ox, oy + y);
            for (int x = 0; x < Cell; x++) SheetStage.Paint(sheet, sheetWidth, ox + x, oy);
        }
        PngEncoder.Write(SheetPath, sheet, sheetWidth, shots.Count / 2 * Cell);

        for (int i = 0; i < shots.Count; i++)
        {
            int hits = shots[i].Rays.Count(r => r.Hit);
            Assert.True(hits >= 0.9 * shots[i].Rays.Count, $"{Path.GetFileName(Models[i / 2])} shot {i % 2}: {hits} of {shots[i].Rays.Count} rays hit the head");
        }
    }

    // Rays through the centres of a grid of cells over the screen rectangle of the head's own vertices.
    private static List<(Vector2 At, bool Hit)> Rays(Scene scene, Camera camera, List<Vector3> head)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in head)
        {
            var s = camera.WorldToScreenPoint(p);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        var rays = new List<(Vector2, bool)>();
        int mask = scene.Layers.GetMask("Default");
        for (int i = 0; i < Columns; i++)
        for (int j = 0; j < Rows; j++)
        {
            var at = new Vector2(min.X + (i + 0.5f) / Columns * (max.X - min.X), min.Y + (j + 0.5f) / Rows * (max.Y - min.Y));
            bool hit = scene.Physics.Raycast(camera.ScreenPointToRay(at), out var h, float.PositiveInfinity, mask) && h.SceneObject!.Tag == "Head";
            rays.Add((at, hit));
        }
        return rays;
    }

    // A dot with a dark rim at a screen point (origin bottom left) of a cell's pixels (rows from the top).
    private static void Dot(byte[] pixels, Vector2 at, bool hit)
    {
        int cx = (int)MathF.Round(at.X), cy = Cell - 1 - (int)MathF.Round(at.Y);
        for (int dy = -3; dy <= 3; dy++)
        for (int dx = -3; dx <= 3; dx++)
        {
            int x = cx + dx, y = cy + dy;
            if ((uint)x >= Cell || (uint)y >= Cell) continue;
            bool rim = Math.Abs(dx) == 3 || Math.Abs(dy) == 3;
            int o = (y * Cell + x) * 4;
            (pixels[o], pixels[o + 1], pixels[o + 2]) = rim ? ((byte)20, (byte)20, (byte)20) : hit ? ((byte)40, (byte)220, (byte)60) : ((byte)230, (byte)40, (byte)40);
        }
    }
}
