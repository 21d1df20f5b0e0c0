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
    private static int _serverPid;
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
                // A small shell watches this process and stops the server when it goes, however
                // it goes (a killed test host runs no exit handlers).
                var psi = new ProcessStartInfo("sh")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add($"\"$0\" :{n} -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & x=$!; echo $x; " +
                                     $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null");
                psi.ArgumentList.Add(xvfb);
                var p = Process.Start(psi)!;
                _serverPid = int.TryParse(p.StandardOutput.ReadLine(), out int pid) ? pid : 0;
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !SocketExists($":{n}")) Thread.Sleep(50);
                if (p.HasExited || !SocketExists($":{n}"))
                {
                    StopServer();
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

    private static void Stop() => StopServer();

    // Only the server this process started, by its id.
    private static void StopServer()
    {
        if (_serverPid <= 0) return;
        try { Process.GetProcessById(_serverPid).Kill(); }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
        _serverPid = 0;
    }
}
