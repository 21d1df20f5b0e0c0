using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class AppTests
{
    [Fact]
    public void The_screenshot_option_writes_the_doll_scene_with_the_built_in_doll_ground_and_shadow()
    {
        var png = Path.Combine(AppContext.BaseDirectory, "screens", "app-doll.png");
        if (File.Exists(png)) File.Delete(png);
        var (code, output) = RunApp($"--screenshot \"{png}\" --frames 5 --size 640x360 --no-panel");
        Assert.True(code == 0, output);
        var t = Texture2D.FromImageBytes(File.ReadAllBytes(png));
        Assert.Equal((640, 360), (t.Width, t.Height));

        var sky = t.GetPixel(20, 20);
        var ground = t.GetPixel(560, 330);       // ground disc, right foreground
        Assert.True(sky.B > sky.R, $"sky {sky}");
        // The built-in doll's blue dress, just below the middle of the window: most of the skirt's
        // pixels have the dress's own hue (its lit colour 0.47,0.56,0.93 and shade 0.30,0.33,0.70 in
        // the generator, scaled to their brightest channel), which neither the sky nor skin has.
        int inDress = 0, all = 0;
        for (int x = 304; x <= 340; x += 2)
            for (int y = 204; y <= 228; y += 2)
            {
                all++;
                if (IsDressBlue(t.GetPixel(x, y))) inDress++;
            }
        Assert.True(inDress >= all / 2, $"only {inDress} of {all} pixels of the skirt are the dress's blue");
        Assert.False(IsDressBlue(sky), $"sky {sky} passes for the dress");
        Assert.True(ground.G > sky.G * 0.5f && ground.R > 0.3f, $"ground {ground}");
        // Somewhere around the figure's feet the ground is darker: its shadow.
        float groundLum = ground.R + ground.G + ground.B;
        bool shadow = false;
        for (int x = 150; x < 440 && !shadow; x += 4)
            for (int y = 240; y < 330 && !shadow; y += 4)
            {
                var p = t.GetPixel(x, y);
                if (p.R + p.G + p.B < groundLum * 0.75f && Math.Abs(p.R - p.G) < 0.1f) shadow = true;
            }
        Assert.True(shadow, "a shadow on the ground disc");
    }

    [Fact]
    public void Headless_runs_frames_without_a_window()
    {
        var (code, output) = RunApp("--headless --frames 5");
        Assert.True(code == 0, output);
        var scene = new Scene();
        using var host = new HeadlessHost(scene, new WindowOptions { Frames = 3, PaceFrames = false });
        Assert.Equal(0, host.Run());
        Assert.Equal(3, host.Frames);
        Assert.Equal(3, scene.Clock.FrameCount);
    }

    private static bool IsDressBlue(Color p)
    {
        if (p.B < 0.45f || p.B <= p.R || p.B <= p.G) return false;
        float r = p.R / p.B, g = p.G / p.B;
        // Along the line from the shade's hue (0.43, 0.47) to the lit hue (0.51, 0.60), give or take.
        float t = Math.Clamp(((r - 0.43f) * 0.08f + (g - 0.47f) * 0.13f) / (0.08f * 0.08f + 0.13f * 0.13f), 0f, 1f);
        float dr = r - (0.43f + 0.08f * t), dg = g - (0.47f + 0.13f * t);
        return dr * dr + dg * dg < 0.06f * 0.06f;
    }

    private static (int Code, string Output) RunApp(string arguments)
    {
        var display = Display.Ensure();
        var dll = Path.Combine(AppContext.BaseDirectory, "pelacor.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
