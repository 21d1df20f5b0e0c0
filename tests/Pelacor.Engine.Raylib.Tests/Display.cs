using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>
/// Finds an X display for the window tests: the DISPLAY this process was given (as under
/// xvfb-run), or else a private Xvfb started here and stopped when the tests end.
/// </summary>
public static partial class Display
{
    private static readonly object Gate = new();
    private static Process? _xvfb;
    private static string? _display;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The display name in use (":99"); throws with the reason when there is none.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            if (_display is not null) return _display;
            var given = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(given) && SocketExists(given)) return _display = given;

            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("No DISPLAY and no Xvfb: install xvfb xauth libgl1-mesa-dri libglx-mesa0, or run under xvfb-run -a.");
            for (int n = 90; n < 140; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !SocketExists($":{n}")) Thread.Sleep(50);
                if (p.HasExited || !SocketExists($":{n}"))
                {
                    try { p.Kill(); } catch (InvalidOperationException) { }
                    continue;
                }
                _xvfb = p;
                _display = $":{n}";
                Environment.SetEnvironmentVariable("DISPLAY", _display);
                SetEnv("DISPLAY", _display, 1); // the native side (GLFW) reads the C environment
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return _display;
            }
            throw new InvalidOperationException("Xvfb did not start on any display from :90 to :139.");
        }
    }

    private static bool SocketExists(string display)
    {
        var num = display.TrimStart(':').Split('.')[0];
        return Path.Exists($"/tmp/.X11-unix/X{num}");
    }

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) _xvfb.Kill();
        }
        catch (InvalidOperationException) { }
    }
}
