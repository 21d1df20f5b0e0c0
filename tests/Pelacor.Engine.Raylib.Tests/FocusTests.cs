/*
 * Moves X input focus away from a live window and back with xdotool, and checks that a component
 * in the scene hears both changes. FocusRecorder collects the values on the window thread, and the
 * test reads them once the window is closed.
 */
using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class FocusTests
{
    private sealed class FocusRecorder : Component
    {
        public readonly List<bool> Changes = new();
        protected override void OnFocusChanged(bool hasFocus) => Changes.Add(hasFocus);
    }

    [Fact]
    public void Window_focus_changes_reach_the_components()
    {
        var (scene, _) = Scenes.WithCamera();
        var rec = scene.CreateObject<FocusRecorder>("rec");
        var title = "pelacor-focus-" + Guid.NewGuid().ToString("N")[..8];
        WindowThread.Run(() =>
        {
            using var host = new WindowHost(scene, TestWindow.Options(title));
            for (int i = 0; i < 3; i++) host.Step();
            // Focus to the root window (away from ours), then back.
            Xdotool("windowfocus --sync $(xdotool search --maxdepth 0 --name '' | head -1)");
            // Focus events reach the scene only while the host steps, so frames run after each
            // move.
            for (int i = 0; i < 3; i++) host.Step();
            Xdotool($"windowfocus --sync $(xdotool search --name {title} | head -1)");
            for (int i = 0; i < 3; i++) host.Step();
        });
        // The list must match exactly, so a notice on opening or a repeated one would fail too.
        Assert.Equal(new[] { false, true }, rec.Changes);
    }

    private static void Xdotool(string command)
    {
        // Goes through sh because the commands use $(...) and a pipe.
        using var p = Process.Start(new ProcessStartInfo("sh", $"-c \"xdotool {command}\"") { UseShellExecute = false })!;
        p.WaitForExit(10_000);
    }
}
