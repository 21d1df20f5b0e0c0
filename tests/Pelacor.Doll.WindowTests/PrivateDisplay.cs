using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// A private Xvfb server for these tests alone. The pointer and the keyboard of an X server are
/// shared by every client, so injected clicks and a held Control key must not meet another test
/// run's windows on the same display.
/// </summary>
internal static partial class PrivateDisplay
{
    private static readonly object Gate = new();
    private static Process? _xvfb;
    private static string? _display;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private const int SIGTERM = 15;

    public static string Ensure()
    {
        lock (Gate)
        {
            if (_display is not null) return _display;
            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("No Xvfb: install xvfb xauth libgl1-mesa-dri libglx-mesa0 xdotool.");
            for (int n = 150; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1024x768x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    try { p.Kill(); } catch (InvalidOperationException) { }
                    continue;
                }
                _xvfb = p;
                _display = $":{n}";
                Environment.SetEnvironmentVariable("DISPLAY", _display); // for xdotool
                SetEnv("DISPLAY", _display, 1);                          // for the window library
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return _display;
            }
            throw new InvalidOperationException("Xvfb did not start on any display from :150 to :199.");
        }
    }

    // A terminated server removes its lock and socket files; a killed one leaves them behind.
    private static void Stop()
    {
        try
        {
            if (_xvfb is not { HasExited: false } p) return;
            Kill(p.Id, SIGTERM);
            if (!p.WaitForExit(2000)) p.Kill();
        }
        catch (InvalidOperationException) { }
    }
}
