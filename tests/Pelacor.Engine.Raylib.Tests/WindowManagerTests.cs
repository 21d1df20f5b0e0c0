using System.Diagnostics;
using System.Numerics;
using Pelacor.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>
/// The window as the X server and a window manager see it: unmapped or minimised from outside it
/// stops drawing, the work area a window manager reports bounds the desktop window, and with a
/// real window manager (openbox) the window is kept above the others.
/// </summary>
[Collection("window")]
public sealed class WindowManagerTests
{
    private static string Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static string WindowId(string title) => Run("xdotool", $"search --name {title}").Trim().Split('\n')[0];

    private static string NewTitle(string what) => $"pelacor-{what}-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Steps until the host has left this many frames undrawn in a row (the X server may answer a little late), at most 2 s.</summary>
    private static bool StepsUndrawn(WindowHost host, int frames)
    {
        var clock = Stopwatch.StartNew();
        long streak = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            long before = host.UndrawnFrames;
            host.Step();
            streak = host.UndrawnFrames > before ? streak + 1 : 0;
            if (streak >= frames) return true;
        }
        return false;
    }

    [Fact]
    public void A_window_unmapped_by_another_client_stops_drawing_until_it_is_mapped_again()
    {
        var (scene, _) = Scenes.WithCamera();
        var log = new RingLogSink(256);
        scene.Log.AddSink(log);
        var title = NewTitle("unmap");
        WindowThread.Run(() =>
        {
            using var host = new WindowHost(scene, TestWindow.Options(title));
            for (int i = 0; i < 3; i++) host.Step();
            Assert.Equal(0, host.UndrawnFrames);
            string id = WindowId(title);
            Assert.NotEqual(string.Empty, id);

            Run("xdotool", $"windowunmap --sync {id}");
            Assert.True(StepsUndrawn(host, 3), "an unmapped window draws nothing");
            Assert.False(RL.IsWindowHidden(), "raylib itself never hid it: only X knows");

            Run("xdotool", $"windowmap --sync {id}");
            long undrawn = host.UndrawnFrames;
            for (int i = 0; i < 3; i++) host.Step();
            Assert.Equal(undrawn, host.UndrawnFrames);
        });
        Assert.Single(log.Entries, e => e.Message.Contains("Nobody sees the window"));
        Assert.Single(log.Entries, e => e.Message.Contains("The window is seen again"));
    }

    // Where the window is asked to open -> where it opens, inside a work area of 60..1220 x 40..680
    // (a top bar and a left dock, in a display at least 1280x720).
    [Theory]
    [InlineData(0, 0, 60, 40)]
    [InlineData(5000, 5000, 1220 - TestWindow.Width, 680 - TestWindow.Height)]
    [InlineData(300, 200, 300, 200)]
    public void The_desktop_window_opens_inside_the_work_area_the_window_manager_reports(float x, float y, float atX, float atY)
    {
        var (scene, _) = Scenes.WithCamera();
        var title = NewTitle("workarea");
        InWorkArea(() =>
        {
            var options = TestWindow.Options(title);
            options.Desktop = true;
            options.Position = new Vector2(x, y);
            using var host = new WindowHost(scene, options);
            host.Step();
            Assert.Equal(new Vector2(atX, atY), RL.GetWindowPosition());
        });
    }

    // A top bar of 40 and a left dock of 60. No window manager runs in the test display, so the
    // property is set as one would set it.
    private static void InWorkArea(Action test, Action? cleanUp = null)
    {
        Display.Ensure();
        Run("xprop", "-root -f _NET_WORKAREA 32c -set _NET_WORKAREA \"60, 40, 1160, 640\"");
        try { WindowThread.Run(test); }
        finally
        {
            cleanUp?.Invoke();
            Run("xprop", "-root -remove _NET_WORKAREA");
        }
    }

    [Fact]
    public void A_right_button_drag_of_the_doll_towards_the_top_left_stops_at_the_work_area()
    {
        var (scene, _) = Scenes.WithCamera();
        var body = Scenes.Add(scene, "body", PrimitiveMeshes.Sphere(1f), Scenes.Unlit(new Color(0.9f, 0.2f, 0.2f)), Vector3.Zero);
        body.SceneObject.AddComponent<SphereCollider>().Radius = 1f;
        var title = NewTitle("drag");
        InWorkArea(() =>
        {
            var options = TestWindow.Options(title);
            options.Desktop = true;
            options.Position = new Vector2(300, 200);
            options.DollHitTest = p => ColliderHitTest.Over(scene, p);
            using var host = new WindowHost(scene, options);
            void Steps(int n) { for (int i = 0; i < n; i++) host.Step(); }
            Steps(2);
            Run("xdotool", $"mousemove --sync {300 + TestWindow.Width / 2} {200 + TestWindow.Height / 2}");
            Steps(3);
            Run("xdotool", "mousedown 3");
            Steps(3);
            // Across the bar and the dock, towards the screen's corner, in a few moves.
            foreach (var (x, y) in new[] { (400, 250), (200, 150), (0, 0) })
            {
                Run("xdotool", $"mousemove --sync {x} {y}");
                Steps(3);
            }
            Run("xdotool", "mouseup 3");
            Steps(2);
            Assert.Equal(new Vector2(60, 40), RL.GetWindowPosition());
        }, cleanUp: () => Run("xdotool", "mouseup 3"));
    }

    [Fact]
    public void Under_a_window_manager_the_desktop_window_stays_above_and_minimised_draws_nothing()
    {
        Display.Ensure();
        using var wm = WindowManager.Start();
        if (wm is null) return; // scripts/test installs openbox; without it there is nothing to ask
        var (scene, _) = Scenes.WithCamera();
        var title = NewTitle("wm");
        WindowThread.Run(() =>
        {
            var options = TestWindow.Options(title);
            options.Desktop = true;
            using var host = new WindowHost(scene, options);
            for (int i = 0; i < 3; i++) host.Step();
            string id = WindowId(title);
            Assert.NotEqual(string.Empty, id);
            Assert.Contains("_NET_WM_STATE_ABOVE", Run("xprop", $"-id {id} _NET_WM_STATE"));
            Assert.Equal(0, host.UndrawnFrames);

            Run("xdotool", $"windowminimize --sync {id}");
            Assert.True(StepsUndrawn(host, 3), "a minimised window draws nothing");
            Assert.True(RL.IsWindowMinimized(), "raylib heard of the minimising");

            Run("wmctrl", $"-i -a {id}");
            var clock = Stopwatch.StartNew();
            while (RL.IsWindowMinimized() && clock.Elapsed < TimeSpan.FromSeconds(2)) host.Step();
            long undrawn = host.UndrawnFrames;
            for (int i = 0; i < 3; i++) host.Step();
            Assert.Equal(undrawn, host.UndrawnFrames);
        });
    }

    /// <summary>An openbox for one test; stopped after it, with the root properties it leaves behind removed.</summary>
    private sealed class WindowManager : IDisposable
    {
        private readonly Process _process;

        private WindowManager(Process process) => _process = process;

        public static WindowManager? Start()
        {
            if (!File.Exists("/usr/bin/openbox")) return null;
            var p = Process.Start(new ProcessStartInfo("openbox", "--sm-disable") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            var wm = new WindowManager(p);
            var clock = Stopwatch.StartNew();
            while (!Run("xprop", "-root _NET_SUPPORTING_WM_CHECK").Contains("window id") || !Run("xprop", "-root _OPENBOX_PID").Contains(p.Id.ToString()))
            {
                if (p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10)) { wm.Dispose(); throw new InvalidOperationException("openbox did not start"); }
                Thread.Sleep(50);
            }
            return wm;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
            foreach (var line in Run("xprop", "-root").Split('\n'))
            {
                int end = line.IndexOfAny(['(', ':']);
                if (end <= 0) continue;
                var name = line[..end];
                if (name.StartsWith("_NET_") || name.StartsWith("_OB_") || name.StartsWith("_OPENBOX")) Run("xprop", $"-root -remove {name}");
            }
        }
    }
}
