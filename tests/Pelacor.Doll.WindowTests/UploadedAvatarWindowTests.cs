/*
 * Loads the built-in doll and three model files in turn into one app stage and measures how each
 * stands in the picture. For every doll the window thread steps frames, stops the animation, casts
 * a ray through the head, captures the pixels and measures the figure's rows before and after a
 * view reset. The results leave the window thread as Shot records. They are then written side by
 * side into one picture and compared with the first shot, the built-in doll.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Xunit.Abstractions;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// Avatars users bring (FBX and GLB) loaded the way a host loads them, one after another into the
/// app's scene at its start framing, photographed beside the built-in doll.
/// </summary>
[Collection("window")]
public class UploadedAvatarWindowTests(ITestOutputHelper output)
{
    private const int Width = 360;
    private const int Height = 640;

    /// <summary>
    /// Rows count from the top of the picture, so Top is smaller than Bottom. HeadHitTag is null
    /// when the ray through the head hit nothing.
    /// </summary>
    private sealed record Shot(string Name, byte[] Rgba, int Top, int Bottom, string? HeadHitTag, string Result, int ResetTop, int ResetBottom);

    [Fact]
    public void Uploaded_fbx_and_glb_dolls_stand_whole_in_frame_at_the_built_in_dolls_height()
    {
        // Each request has three parts split by bars, and the last one is the name expected back
        // in "SUCCESS|name". Alice must stay first, because shots[0] is the yardstick for the
        // others.
        var requests = new[]
        {
            ("Alice", "builtin|Alice|Alice"),
            ("Seed-san", "upload|" + Paths.Fixture("models/fbx/new_seedsan_betterfbx.fbx") + "|Seed-san"),
            ("Kenney", "upload|" + Paths.Fixture("models/fbx/maya_kenney_character_7700_binary.fbx") + "|Kenney"),
            ("RiggedFigure", "upload|" + Paths.Fixture("models/gltf/RiggedFigure.glb") + "|RiggedFigure"),
        };
        var shots = WindowThread.Run(() =>
        {
            using var stage = new AppStage("pelacor-uploaded", Width, Height);
            var scene = stage.Scene;
            var window = stage.Window;

            var list = new List<Shot>();
            foreach (var (name, request) in requests)
            {
                string result = stage.Load(request);
                for (int i = 0; i < 15; i++) window.Step();
                var doll = SceneManager.Instance!.CurrentDoll!;
                var animator = doll.GetComponentInChildren<Animator>()!;
                animator.Speed = 0f; // a still body for the picture
                // These frames run with the animator at speed 0, so the head position, the picture
                // and the rows below are taken from one held pose.
                for (int i = 0; i < 3; i++) window.Step();

                var camera = Camera.Main(scene)!;
                // The head bone is projected to a pixel and a ray is sent back through that pixel,
                // as a tap there would do. The hit can therefore be a collider in front of the
                // bone.
                var head = animator.Avatar!.FindBone(animator.Transform, HumanoidBone.Head)!.Position;
                var pixel = camera.WorldToScreenPoint(head);
                bool hit = scene.Physics.Raycast(camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out var headHit);
                var rgba = Capture(window);
                var (top, bottom) = FigureRows(camera, doll);
                // Reset view brings back the same framing.
                scene.Messages.Post(SceneSetup.TouchHandlerObject, "ResetView", string.Empty);
                for (int i = 0; i < 10; i++) window.Step();
                var (resetTop, resetBottom) = FigureRows(camera, doll);
                list.Add(new Shot(name, rgba, top, bottom, hit ? headHit.Collider!.SceneObject.Tag : null, result, resetTop, resetBottom));
            }
            return list;
        });

        // The sheet and the measurements are written before any assertion, so a failing run still
        // leaves a picture to look at.
        string sheet = Path.Combine(AppContext.BaseDirectory, "screens", "uploaded-avatars-beside-alice.png");
        WriteSheet(sheet, shots);
        foreach (var s in shots) output.WriteLine($"{s.Name}: {s.Result}, figure rows {s.Top}..{s.Bottom} ({s.ResetTop}..{s.ResetBottom} after reset view), head ray hits {s.HeadHitTag}");
        output.WriteLine("sheet " + sheet);

        var alice = shots[0];
        foreach (var s in shots)
        {
            Assert.Equal("SUCCESS|" + s.Name, s.Result);
            // Whole in frame: neither the head nor the feet touch the picture's edge.
            Assert.True(s.Top > 2 && s.Bottom < Height - 3, $"{s.Name}: figure rows {s.Top}..{s.Bottom}; sheet {sheet}");
            Assert.True(s.ResetTop > 2 && s.ResetBottom < Height - 3, $"{s.Name} after reset view: rows {s.ResetTop}..{s.ResetBottom}");
            // About the built-in doll's height in the picture (1.7 against her 1.6 units).
            float ratio = (s.Bottom - s.Top) / (float)(alice.Bottom - alice.Top);
            Assert.True(ratio is > 0.85f and < 1.25f, $"{s.Name}: {ratio:F2} of Alice's height; sheet {sheet}");
            // A tap on the head's pixel hits the head (the built-in doll's touch is tested on its own).
            if (s != alice) Assert.Equal("Head", s.HeadHitTag);
        }
    }

    /// <summary>Picture rows (top down) of the top and the bottom of the doll's drawn meshes.</summary>
    private static (int Top, int Bottom) FigureRows(Camera camera, SceneObject doll)
    {
        // Start values are reversed extremes, so the first projected corner replaces both.
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var r in doll.GetComponentsInChildren<Renderer>())
        {
            // Skinned meshes are deformed first, so that the bounds read next belong to the
            // current pose.
            if (r is SkinnedMeshRenderer smr) smr.Deform();
            var b = r.Bounds;
            // All eight corners are projected, since under perspective any of them can be the
            // highest or lowest on the screen. The box encloses the mesh, so the rows may reach a
            // little beyond the drawn figure.
            foreach (var x in new[] { b.Min.X, b.Max.X })
                foreach (var y in new[] { b.Min.Y, b.Max.Y })
                    foreach (var z in new[] { b.Min.Z, b.Max.Z })
                    {
                        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
                        minY = MathF.Min(minY, p.Y);
                        maxY = MathF.Max(maxY, p.Y);
                    }
        }
        // Screen Y grows upwards and rows grow downwards, so the values are flipped and rounded
        // outwards. With Height 640, a maxY of 600.2 gives row 39 and a minY of 50.7 gives row
        // 590.
        return (Height - (int)MathF.Ceiling(maxY), Height - (int)MathF.Floor(minY));
    }

    /// <summary>
    /// Steps one more frame with a hook that reads the pixels after drawing, then removes the hook
    /// so later frames are not captured. Throws if the hook did not run during that step.
    /// </summary>
    private static byte[] Capture(WindowHost window)
    {
        byte[]? rgba = null;
        window.AfterDraw = _ => rgba = ScreenCapture.Capture(out int _, out int _);
        window.Step();
        window.AfterDraw = null;
        return rgba ?? throw new InvalidOperationException("no frame was captured");
    }

    private static void WriteSheet(string path, List<Shot> shots)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int w = Width * shots.Count;
        var sheet = new byte[w * Height * 4];
        // Copies row by row, because a sheet row holds one row of every shot. With four shots w is
        // 1440, so row 2 of shot 1 goes from byte 2880 of its own picture to byte (2 * 1440 + 360)
        // * 4 = 12960 of the sheet. Each shot must be Width by Height with four bytes per pixel.
        for (int k = 0; k < shots.Count; k++)
            for (int y = 0; y < Height; y++)
                Buffer.BlockCopy(shots[k].Rgba, y * Width * 4, sheet, (y * w + k * Width) * 4, Width * 4);
        PngEncoder.Write(path, sheet, w, Height);
    }
}
