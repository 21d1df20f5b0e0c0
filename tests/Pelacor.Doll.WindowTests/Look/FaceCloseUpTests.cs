using System.Numerics;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Xunit.Abstractions;

namespace Pelacor.Doll.WindowTests.Look;

/// <summary>
/// Alice's face from close by in the app's own scene (its light, shadow settings and ground), at rest
/// and with her mouth on A, each with and without shadows: the shadow may darken whole areas but
/// must not speckle the face (acne), and A must open the mouth wide.
/// </summary>
[Collection("window")]
public class FaceCloseUpTests(ITestOutputHelper output)
{
    private const int Width = 480;
    private const int Height = 480;

    [Fact]
    public void Alice_s_face_carries_no_shadow_speckles_at_rest_or_mid_speech_and_A_opens_her_mouth()
    {
        var r = WindowThread.Run(() =>
        {
            using var stage = new AppStage("pelacor-face", Width, Height);
            var scene = stage.Scene;
            var window = stage.Window;
            stage.Load("builtin|Alice|Alice");
            var doll = stage.Doll;
            stage.Step(10);
            foreach (var lips in scene.FindAll<Audio2LipScript>()) lips.Enabled = false;
            // Swinging hair and eyes following the pointer would differ between the paired pictures.
            stage.HoldStill();
            stage.Step(10);
            var animator = doll.GetComponentInChildren<Animator>()!;

            var head = animator.Avatar!.FindBone(animator.Transform, HumanoidBone.Head)!.Position;
            var face = head + new Vector3(0f, 0.14f, 0f);
            var camera = Camera.Main(scene)!;
            camera.Transform.Position = face + new Vector3(0f, 0.03f, 0.75f);
            camera.Transform.LookAt(face);
            var proxy = doll.GetComponentInChildren<VrmBlendShapeProxy>()!;

            var shots = new Dictionary<string, byte[]>();
            foreach (var (mouth, a) in new[] { ("rest", 0f), ("speech", 1f) })
            {
                proxy.ImmediatelySetValue(VrmBlendShapePreset.A, a);
                foreach (bool shadows in new[] { true, false })
                {
                    window.Renderer.ShadowsEnabled = shadows;
                    window.Step();
                    shots[$"{mouth}-{(shadows ? "shadows" : "flat")}"] = Capture(window, $"alice-face-{mouth}{(shadows ? "" : "-no-shadows")}");
                }
            }
            window.Renderer.ShadowsEnabled = true;
            foreach (var preset in Vowels)
            {
                proxy.ImmediatelySetValue(VrmBlendShapePreset.A, 0f);
                proxy.ImmediatelySetValue(preset, 1f);
                window.Step();
                shots[preset.ToString()] = Capture(window, $"alice-face-{preset}");
                proxy.ImmediatelySetValue(preset, 0f);
            }
            return (Shots: shots, Mouth: MouthBox);
        });

        foreach (var mouth in new[] { "rest", "speech" })
        {
            int speckles = Speckles(r.Shots[$"{mouth}-shadows"], r.Shots[$"{mouth}-flat"]);
            output.WriteLine($"{mouth}: {speckles} speckled pixels (shadow on, isolated from other shadowed pixels)");
            Assert.True(speckles < 20, $"{mouth}: {speckles} isolated shadow pixels on the face (acne)");
        }
        // A opens the mouth: its dark inside covers a fair part of the mouth's box.
        int open = Changed(r.Shots["rest-flat"], r.Shots["speech-flat"], r.Mouth);
        int area = (r.Mouth.X1 - r.Mouth.X0) * (r.Mouth.Y1 - r.Mouth.Y0);
        output.WriteLine($"mouth box {r.Mouth}: {open} of {area} pixels change from rest to A");
        Assert.True(open > area / 5, $"A changed only {open} of {area} pixels around the mouth");
        // Every vowel moves the mouth visibly at weight 1 (against the closed mouth, shadows on).
        foreach (var v in Vowels)
        {
            int moved = Changed(r.Shots["rest-shadows"], r.Shots[v.ToString()], r.Mouth);
            output.WriteLine($"{v}: {moved} of {area} mouth pixels change at weight 1");
            Assert.True(moved > area / 20, $"{v} at weight 1 changed only {moved} of {area} pixels around the mouth");
        }
        var strip = MouthStrip(r.Shots, r.Mouth);
        var stripPath = Path.Combine(AppContext.BaseDirectory, "screens", "alice-mouth-shapes.png");
        PngEncoder.Write(stripPath, strip.Rgba, strip.Width, strip.Height);
        output.WriteLine($"mouth shapes: {stripPath}");
    }

    private static readonly VrmBlendShapePreset[] Vowels =
        [VrmBlendShapePreset.A, VrmBlendShapePreset.I, VrmBlendShapePreset.U, VrmBlendShapePreset.E, VrmBlendShapePreset.O];

    /// <summary>Where the camera above puts the mouth: a little above the middle of the picture.</summary>
    private static readonly (int X0, int Y0, int X1, int Y1) MouthBox =
        ((int)(Width * 0.38f), (int)(Height * 0.38f), (int)(Width * 0.62f), (int)(Height * 0.52f));

    private static byte[] Capture(WindowHost window, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        byte[]? rgba = null;
        window.AfterDraw = _ =>
        {
            rgba = ScreenCapture.Capture(out int w, out int h);
            PngEncoder.Write(Path.Combine(dir, name + ".png"), rgba, w, h);
        };
        window.Step();
        window.AfterDraw = null;
        return rgba!;
    }

    private static bool Darker(byte[] shadowed, byte[] flat, int i) =>
        flat[i * 4] + flat[i * 4 + 1] + flat[i * 4 + 2] - shadowed[i * 4] - shadowed[i * 4 + 1] - shadowed[i * 4 + 2] > 30;

    /// <summary>
    /// Pixels of smooth surface (no edge within two pixels in the picture without shadows) that the
    /// shadow darkens while at most one of their eight neighbours is darkened too.
    /// </summary>
    private static int Speckles(byte[] shadowed, byte[] flat)
    {
        int count = 0;
        for (int y = 2; y < Height - 2; y++)
            for (int x = 2; x < Width - 2; x++)
            {
                if (!Darker(shadowed, flat, y * Width + x) || !Smooth(flat, x, y)) continue;
                int neighbours = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if ((dx != 0 || dy != 0) && Darker(shadowed, flat, (y + dy) * Width + x + dx)) neighbours++;
                if (neighbours <= 1) count++;
            }
        return count;
    }

    /// <summary>The mouth box of rest, A, I, U, E, O side by side.</summary>
    private static (byte[] Rgba, int Width, int Height) MouthStrip(Dictionary<string, byte[]> shots, (int X0, int Y0, int X1, int Y1) box)
    {
        string[] keys = ["rest-shadows", .. Vowels.Select(v => v.ToString())];
        int w = box.X1 - box.X0, h = box.Y1 - box.Y0;
        var rgba = new byte[w * keys.Length * h * 4];
        for (int k = 0; k < keys.Length; k++)
            for (int y = 0; y < h; y++)
                Array.Copy(shots[keys[k]], ((box.Y0 + y) * Width + box.X0) * 4, rgba, (y * w * keys.Length + k * w) * 4, w * 4);
        return (rgba, w * keys.Length, h);
    }

    private static bool Smooth(byte[] rgba, int x, int y)
    {
        int c = (y * Width + x) * 4;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int i = ((y + dy) * Width + x + dx) * 4;
                if (Math.Abs(rgba[i] - rgba[c]) + Math.Abs(rgba[i + 1] - rgba[c + 1]) + Math.Abs(rgba[i + 2] - rgba[c + 2]) > 40) return false;
            }
        return true;
    }

    private static int Changed(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) box)
    {
        int n = 0;
        for (int y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0; x < box.X1; x++)
            {
                int i = (y * Width + x) * 4;
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 40) n++;
            }
        return n;
    }
}
