using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pelacor.Testing;

/// <summary>
/// Starts a private Xvfb on the first free display of a range and makes it this process's
/// DISPLAY (for the window library and for xdotool). A small shell watches this process and
/// stops the server when it goes, however it goes (a killed test host runs no exit handlers);
/// a normal exit stops it with SIGTERM so it removes its lock and socket files.
/// </summary>
public static class XvfbServer
{
    private const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>Whether an X server listens on this display (":99").</summary>
    public static bool SocketExists(string display) => Path.Exists($"/tmp/.X11-unix/X{display.TrimStart(':').Split('.')[0]}");

    /// <summary>The display name of a new server with one screen of <paramref name="screen"/> ("1280x720x24").</summary>
    public static string Start(int firstDisplay, int lastDisplay, string screen, string missingHelp)
    {
        var (display, server) = Launch(firstDisplay, lastDisplay, screen, missingHelp, []);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        SetEnv("DISPLAY", display, 1); // the native side (GLFW) reads the C environment
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server);
        return display;
    }

    /// <summary>
    /// A server for one test, with more server options (such as -fbdir); this process's DISPLAY is
    /// left alone. The caller stops it with <see cref="Stop"/> (else it goes with this process).
    /// </summary>
    public static (string Display, int Pid) StartPrivate(int firstDisplay, int lastDisplay, string screen, string missingHelp, params string[] options) =>
        Launch(firstDisplay, lastDisplay, screen, missingHelp, options);

    private static (string Display, int Pid) Launch(int firstDisplay, int lastDisplay, string screen, string missingHelp, string[] options)
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException(missingHelp);
        for (int n = firstDisplay; n < lastDisplay; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            // The server's own options come after the script's name: "$@".
            psi.ArgumentList.Add($"\"$0\" :{n} -screen 0 {screen} -nolisten tcp \"$@\" >/dev/null 2>&1 & x=$!; echo $x; " +
                                 $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null");
            psi.ArgumentList.Add(xvfb);
            foreach (var option in options) psi.ArgumentList.Add(option);
            var watcher = Process.Start(psi)!;
            int server = int.TryParse(watcher.StandardOutput.ReadLine(), out int pid) ? pid : 0;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !watcher.HasExited && !SocketExists($":{n}")) Thread.Sleep(50);
            if (watcher.HasExited || !SocketExists($":{n}"))
            {
                Stop(server);
                continue;
            }
            return ($":{n}", server);
        }
        throw new InvalidOperationException($"Xvfb did not start on any display from :{firstDisplay} to :{lastDisplay - 1}.");
    }

    /// <summary>Stops a server this process started, by its id.</summary>
    public static void Stop(int pid)
    {
        if (pid <= 0) return;
        try
        {
            Kill(pid, SIGTERM);
            using var p = Process.GetProcessById(pid);
            if (!p.WaitForExit(2000)) p.Kill();
        }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
    }
}
