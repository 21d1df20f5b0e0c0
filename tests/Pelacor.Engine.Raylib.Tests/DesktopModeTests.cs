/*
 * Opens desktop windows and checks them from both sides: through raylib's flags and the captured
 * framebuffer, and through X tools run as child processes. The test first runs with a compositor
 * if xcompmgr is installed, moving the real pointer on and off the doll to see when clicks pass
 * through. It then stops the compositor and opens a second window, which must fall back to opaque.
 * If xcompmgr is missing, the first window checks that fallback and the test ends there.
 */
using System.Diagnostics;
using System.Numerics;
using Pelacor.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>The desktop window for real: its flags as raylib and the X server show them, its alpha, and passthrough following the pointer.</summary>
public sealed class DesktopModeTests
{
    /// <summary>
    /// The window's place on the screen. MoveAndStep adds it to window coordinates, so the window
    /// must be opened at this position.
    /// </summary>
    private static readonly Vector2 At = new(120, 90);

    private static (Scene Scene, RingLogSink Log) Doll()
    {
        var (scene, cam) = Scenes.WithCamera();
        // Zero alpha in the background leaves the pixels around the body clear in the framebuffer.
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        var ring = new RingLogSink(512);
        scene.Log.AddSink(ring);
        var body = Scenes.Add(scene, "body", PrimitiveMeshes.Sphere(1f), Scenes.Unlit(new Color(0.9f, 0.2f, 0.2f)), Vector3.Zero);
        // The collider has the drawn sphere's radius, so the hit test and the picture agree on
        // where the doll is.
        body.SceneObject.AddComponent<SphereCollider>().Radius = 1f;
        return (scene, ring);
    }

    private static string Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        // Output is read to its end before waiting; a child that filled the pipe would otherwise
        // never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Returns null when xcompmgr is not installed, which the test takes as the case without a
    /// compositor. The pause gives the process time to take over the display before a window is
    /// opened.
    /// </summary>
    private static Process? StartCompositor()
    {
        var display = Display.Ensure();
        if (!File.Exists("/usr/bin/xcompmgr")) return null;
        var p = Process.Start(new ProcessStartInfo("xcompmgr") { UseShellExecute = false, Environment = { ["DISPLAY"] = display } })!;
        Thread.Sleep(500);
        return p;
    }

    /// <summary>
    /// Moves the real pointer using screen coordinates, so (15, 15) in the window becomes (135,
    /// 105), then steps four frames for the host to react.
    /// </summary>
    private static void MoveAndStep(WindowHost host, Vector2 inWindow)
    {
        Run("xdotool", $"mousemove {(int)(At.X + inWindow.X)} {(int)(At.Y + inWindow.Y)}");
        for (int i = 0; i < 4; i++) host.Step();
    }

    [Fact]
    public void A_desktop_window_is_transparent_on_top_and_takes_clicks_only_over_the_doll()
    {
        using var compositor = StartCompositor();
        var (scene, log) = Doll();
        bool touchThrough = false;
        // The random part keeps the title unique, as the window's id is looked up by title.
        var title = "pelacor-desktop-" + Guid.NewGuid().ToString("N")[..8];
        WindowThread.Run(() =>
        {
            var options = TestWindow.Options(title);
            options.Desktop = true;
            options.Position = At;
            options.DollHitTest = p => ColliderHitTest.Over(scene, p);
            // The lambda reads the captured variable on each call, so setting it later changes the
            // behaviour of the running host.
            options.TouchThrough = () => touchThrough;
            using var host = new WindowHost(scene, options);
            byte[]? rgba = null;
            int w = 0, h = 0;
            host.AfterDraw = _ => rgba = ScreenCapture.Capture(out w, out h, keepAlpha: true);
            for (int i = 0; i < 3; i++) host.Step();

            Assert.True(RL.IsWindowState(ConfigFlags.UndecoratedWindow), "undecorated");
            Assert.True(RL.IsWindowState(ConfigFlags.TopmostWindow), "topmost");
            string id = Run("xdotool", $"search --name {title}").Trim().Split('\n')[0];
            Assert.NotEqual(string.Empty, id);
            // No window manager runs here to set _NET_WM_STATE_ABOVE; the hints GLFW leaves on the window show.
            Assert.Contains("_MOTIF_WM_HINTS", Run("xprop", $"-id {id}"));
            if (compositor is null)
            {
                Assert.False(host.Transparent);
                Assert.Contains(log.Entries, e => e.Message.Contains("No compositor is running"));
                // Leaves only the lambda; the same null check after it ends the test.
                return;
            }
            Assert.True(host.Transparent);
            Assert.True(RL.IsWindowState(ConfigFlags.TransparentWindow), "transparent");
            Assert.Contains("Depth: 32", Run("xwininfo", $"-id {id}")); // an ARGB visual

            // Our own framebuffer: nothing around the doll, the doll itself opaque.
            byte Alpha(int x, int y) => rgba![(y * w + x) * 4 + 3];
            Assert.Equal(0, Alpha(5, 5));
            Assert.Equal(0, Alpha(w - 5, h - 5));
            Assert.Equal(255, Alpha(w / 2, h / 2));
            int clear = 0;
            for (int i = 3; i < rgba!.Length; i += 4) if (rgba[i] == 0) clear++;
            // Between half and 95 % of the pixels must be fully clear, which rules out both a
            // filled background and an empty picture.
            Assert.InRange(clear / (double)(w * h), 0.5, 0.95);

            MoveAndStep(host, new Vector2(w / 2f, h / 2f));
            Assert.False(host.PassesClicks, "over the doll the window takes the click");
            Assert.False(RL.IsWindowState(ConfigFlags.MousePassthroughWindow));
            MoveAndStep(host, new Vector2(15, 15));
            Assert.True(host.PassesClicks, "off the doll clicks go through");
            Assert.True(RL.IsWindowState(ConfigFlags.MousePassthroughWindow));
            // The pointer is followed while clicks pass (the window hears no motion then).
            MoveAndStep(host, new Vector2(w / 2f + 10, h / 2f));
            Assert.False(host.PassesClicks, "back over the doll");
            // The pointer goes back over the doll, where the window would otherwise take the
            // click, so passing here shows that touch-through overrides the hit test.
            touchThrough = true;
            MoveAndStep(host, new Vector2(w / 2f, h / 2f));
            Assert.True(RL.IsWindowState(ConfigFlags.MousePassthroughWindow), "touch-through: everything passes");
        });
        if (compositor is null) return;
        // The compositor must be gone before the next window opens, since that one expects to find
        // none.
        compositor.Kill();
        compositor.WaitForExit();

        // Without a compositor: opaque, said once.
        var (bare, bareLog) = Doll();
        WindowThread.Run(() =>
        {
            var options = TestWindow.Options(title + "-bare");
            options.Desktop = true;
            using var host = new WindowHost(bare, options);
            for (int i = 0; i < 3; i++) host.Step();
            // (raylib keeps the transparent bit of an earlier window of this process in its flags: not read here.)
            Assert.False(host.Transparent);
            Assert.False(host.PassesClicks, "an opaque window keeps its clicks");
            // Exactly one entry after three frames: the message must not repeat with each frame.
            Assert.Single(bareLog.Entries, e => e.Message.Contains("No compositor is running"));
        });
    }
}
