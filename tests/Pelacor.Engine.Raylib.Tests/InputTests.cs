/*
 * Drives a real window with synthetic touches and with xdotool, and checks what scene components
 * see of them. A recorder component logs touches while the window steps; the xdotool tests share a
 * helper that opens a uniquely titled window, finds its id, plays a script against it and steps
 * frames until the script ends. Stepping and polling happen inside WindowThread.Run, and the
 * assertions on the recorded lists come after it returns. The xdotool tests need that program and
 * a display it can reach.
 */
using System.Diagnostics;
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>
/// xunit runs the classes of one collection one after another, so the window tests do not overlap.
/// </summary>
[Collection("window")]
public class InputTests
{
    /// <summary>Writes down every touch of every frame as "finger:phase@x,y".</summary>
    private sealed class TouchRecorder : Component
    {
        /// <summary>
        /// Events and Positions grow together: the same index in both describes the same touch.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly List<Vector2> Positions = new();
        protected override void OnUpdate()
        {
            var input = InputState.For(Scene);
            foreach (var t in input.Touches)
            {
                // A resting finger is skipped, so the log does not depend on how many frames it
                // was held.
                if (t.Phase == TouchPhase.Stationary) continue;
                Events.Add($"{t.FingerId}:{t.Phase}");
                Positions.Add(t.Position);
            }
        }
    }

    [Fact]
    public void A_synthetic_click_in_the_window_loop_is_a_touch_that_begins_then_ends()
    {
        var (scene, _) = Scenes.WithCamera();
        var rec = scene.CreateObject<TouchRecorder>("rec");
        WindowThread.Run(() =>
        {
            using var host = new WindowHost(scene, TestWindow.Options());
            var input = InputState.For(scene);
            host.Step();
            input.PushTouchDown(0, new Vector2(50, 60));
            input.PushTouchUp(0, new Vector2(50, 60));
            // Down and up were queued before the same step, yet must arrive as two phases; the
            // spare frames leave room for the end to come later than the beginning.
            for (int i = 0; i < 4; i++) host.Step();
        });
        Assert.Equal(new[] { "0:Began", "0:Ended" }, rec.Events);
    }

    [Fact]
    public void A_real_click_through_xdotool_arrives_as_finger_0_with_a_bottom_left_origin()
    {
        var (scene, _) = Scenes.WithCamera();
        var rec = scene.CreateObject<TouchRecorder>("rec");
        bool buttonSeen = false;
        // The sleeps part the actions by about 12 frames at 60 per second. The down state is
        // polled after each step and kept with |=, because later frames would otherwise overwrite
        // the one that saw it.
        RunWithXdotool(scene, "mousemove --window {W} 120 80 sleep 0.2 mousedown 1 sleep 0.2 mouseup 1 sleep 0.2",
            () => buttonSeen |= InputState.For(scene).GetMouseButtonDown(PointerButton.Left));
        Assert.Equal(new[] { "0:Began", "0:Ended" }, rec.Events);
        Assert.True(buttonSeen, "the left button went down as a pointer button too");
        // xdotool counts y from the top of the window and touches count it from the bottom, hence
        // Height - 80.
        Assert.Equal(new Vector2(120, TestWindow.Height - 80), rec.Positions[0]);
    }

    [Fact]
    public void Control_drag_emulates_two_fingers_through_the_real_window()
    {
        var (scene, _) = Scenes.WithCamera();
        var rec = scene.CreateObject<TouchRecorder>("rec");
        RunWithXdotool(scene,
            "mousemove --window {W} 300 150 sleep 0.2 keydown ctrl sleep 0.2 mousedown 1 sleep 0.2 " +
            "mousemove --window {W} 320 120 sleep 0.2 mousemove --window {W} 340 100 sleep 0.2 mouseup 1 sleep 0.2 keyup ctrl sleep 0.2",
            null);
        // A drag may report Moved many times; Distinct keeps the first of each and their order,
        // leaving one entry per phase.
        var first = rec.Events.Where(e => e.StartsWith("0:")).Distinct().ToList();
        var second = rec.Events.Where(e => e.StartsWith("1:")).Distinct().ToList();
        Assert.Equal(new[] { "0:Began", "0:Moved", "0:Ended" }, first);
        Assert.Equal(new[] { "1:Began", "1:Moved", "1:Ended" }, second);
        // Finger 1 starts at the mirror image of finger 0 through the window centre.
        var centre = new Vector2(TestWindow.Width / 2f, TestWindow.Height / 2f);
        int began0 = rec.Events.IndexOf("0:Began"), began1 = rec.Events.IndexOf("1:Began");
        // Mirroring through the centre is 2 * centre - p: a finger at x = 300 in a window W wide
        // puts the other at W - 300.
        Assert.Equal(2 * centre - rec.Positions[began0], rec.Positions[began1]);
    }

    [Fact]
    public void F3_toggles_the_overlay_and_F12_writes_a_screenshot()
    {
        var (scene, _) = Scenes.WithCamera();
        // A fresh folder per run lets the test expect exactly one screenshot in it.
        var folder = Path.Combine(Path.GetTempPath(), "pelacor-shots-" + Guid.NewGuid().ToString("N")[..8]);
        bool overlay = false;
        RunWithXdotool(scene, "keydown F3 sleep 0.1 keyup F3 sleep 0.2 keydown F12 sleep 0.1 keyup F12 sleep 0.3", null,
            o => o.ScreenshotFolder = folder, h => overlay = h.Overlay.Visible);
        try
        {
            Assert.True(overlay, "F3 showed the overlay");
            var shot = Assert.Single(Directory.GetFiles(folder, "screenshot-*.png"));
            var t = Texture2D.FromImageBytes(File.ReadAllBytes(shot));
            Assert.Equal((TestWindow.Width, TestWindow.Height), (t.Width, t.Height));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    // Steps the window while xdotool plays the script against it ({W} is the window id).
    private static void RunWithXdotool(Scene scene, string script, Action? eachFrame, Action<WindowOptions>? configure = null, Action<WindowHost>? after = null)
    {
        // The window is looked up by title, so a random part keeps the search from matching a
        // window of another run.
        var title = "pelacor-input-" + Guid.NewGuid().ToString("N")[..8];
        WindowThread.Run(() =>
        {
            var options = TestWindow.Options(title);
            configure?.Invoke(options);
            // Set after the caller's configure, so pacing is on whatever that did. Unpaced frames
            // would make the script's sleeps span an unknown number of steps.
            options.PaceFrames = true;
            QualitySettings.For(scene).TargetFrameRate = 60;
            using var host = new WindowHost(scene, options);
            for (int i = 0; i < 3; i++) host.Step();
            string id = FindWindow(title, host);
            using var xdo = Process.Start(new ProcessStartInfo("xdotool", script.Replace("{W}", id)) { UseShellExecute = false })!;
            // The deadline ends the loop if xdotool hangs; HasExited is then false and the
            // assertion at the end fails without reading ExitCode.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!xdo.HasExited && DateTime.UtcNow < until)
            {
                host.Step();
                eachFrame?.Invoke();
            }
            // Input sent just before xdotool exits may not have been stepped yet; these frames
            // pick it up.
            for (int i = 0; i < 5; i++) { host.Step(); eachFrame?.Invoke(); }
            // Called while the host is still open, so the callback can read its state.
            after?.Invoke(host);
            Assert.True(xdo.HasExited && xdo.ExitCode == 0, "xdotool ran its script");
        });
    }

    private static string FindWindow(string title, WindowHost host)
    {
        // Up to 40 searches, with a frame stepped after each miss so the window goes on handling
        // its events meanwhile.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", $"search --name {title}") { RedirectStandardOutput = true, UseShellExecute = false })!;
            // Output is read to its end before waiting, since a child blocked on a full pipe would
            // never exit.
            string output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (output.Length > 0) return output.Split('\n')[0];
            host.Step();
        }
        throw new InvalidOperationException($"xdotool did not find the window '{title}'.");
    }
}
