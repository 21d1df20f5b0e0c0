/*
 * Starts the program afresh for the window, desktop and headless modes, lets it settle, and prints
 * its processor time as a share of the time passed. The window cases share one process that
 * xdotool moves from state to state, so their order matters: shown, unmapped, mapped again,
 * minimised. Run first sees to a window manager and afterwards stops it only if it was started
 * here.
 */
using System.Diagnostics;

namespace Pelacor.Bench;

/// <summary>
/// What the program costs while nobody uses it: its CPU share (100 % = one core) over some seconds
/// with the default doll in the window shown, unmapped by another client, minimised through the
/// window manager, in desktop mode, and headless. Needs an X display (xvfb-run) with xdotool; the
/// minimised case needs openbox (started here when none runs) and is left out without it.
/// </summary>
public static class IdleCostHarness
{
    /// <summary>
    /// A missing or unreadable first argument means 20 seconds. The result is 0 whatever the
    /// figures, which are printed and not judged.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20;
        string app = HostDoll.ProgramPath;
        var ours = StartWindowManager(out bool managed);
        try { Measure(app, seconds, managed); }
        finally { if (ours is not null) Stop(ours); }
        return 0;
    }

    private static void Measure(string app, double seconds, bool managed)
    {
        Console.WriteLine($"CPU share over {seconds:0} s each (100 % = one core), {Environment.ProcessorCount} cores, window manager: {(managed ? "yes" : "none")}");

        using (var window = Start(app))
        {
            string id = WaitForWindow(window);
            Report("window shown", window, seconds);
            // With --sync the call returns once the window has changed state, so the measurement
            // does not begin while it is still shown.
            Xdotool($"windowunmap --sync {id}");
            Report("window unmapped (hidden)", window, seconds);
            Xdotool($"windowmap --sync {id}");
            if (managed)
            {
                Thread.Sleep(2000);
                Xdotool($"windowminimize --sync {id}");
                Report("window minimised", window, seconds);
            }
            Stop(window);
        }
        using (var desktop = Start(app, "--desktop"))
        {
            // Called for its wait alone; the window id is not needed here.
            WaitForWindow(desktop);
            Report("desktop mode shown", desktop, seconds);
            Stop(desktop);
        }
        using (var headless = Start(app, "--headless"))
        {
            // There is no window to wait for, so a fixed time stands in.
            Thread.Sleep(5000); // loading
            Report("--headless", headless, seconds);
            Stop(headless);
        }
    }

    private static Process Start(string app, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(app);
        foreach (var a in extra) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--log-level");
        info.ArgumentList.Add("warning");
        info.Environment["PELACOR_SETTINGS"] = "none";
        var p = Process.Start(info)!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and
        // blocks the program on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls for up to a minute and takes the first window found for the process. Throws when time
    /// runs out or the program exits first.
    /// </summary>
    private static string WaitForWindow(Process p)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var id = Xdotool($"search --pid {p.Id}").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is not null)
            {
                Thread.Sleep(5000); // the doll loads and warms up
                return id;
            }
            if (p.HasExited) break;
            Thread.Sleep(200);
        }
        throw new InvalidOperationException("the program's window did not appear");
    }

    /// <summary>
    /// Processor time adds up over all cores: 0.6 s used in 20 s prints 3.0 %, and two busy cores
    /// print 200 %.
    /// </summary>
    private static void Report(string what, Process p, double seconds)
    {
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // Process keeps the values it has read, so without a refresh the second reading could
        // repeat the first.
        p.Refresh();
        var cpu = p.TotalProcessorTime - cpu0;
        // Divides by the measured time, as a sleep can last longer than asked.
        Console.WriteLine($"  {what,-26} {100 * cpu.TotalSeconds / wall.Elapsed.TotalSeconds,6:0.0} %");
    }

    /// <summary>
    /// Waits for the exit too, so a dying process takes no time from the next measurement.
    /// </summary>
    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
    }

    private static string Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true })!;
        // Read to the end before waiting, as a child blocked on a full pipe would not exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>An openbox when no window manager runs (returned, to be stopped); <paramref name="managed"/> says whether one runs now.</summary>
    private static Process? StartWindowManager(out bool managed)
    {
        managed = WindowManagerRuns();
        if (managed || !File.Exists("/usr/bin/openbox")) return null;
        var wm = Process.Start(new ProcessStartInfo("openbox", "--sm-disable") { UseShellExecute = false, RedirectStandardError = true })!;
        // Polls for up to 10 s. If managed is still false by then, the process is returned all the
        // same and the caller must stop it.
        for (int i = 0; i < 100 && !managed; i++) { Thread.Sleep(100); managed = WindowManagerRuns(); }
        return wm;
    }

    /// <summary>
    /// A window manager that follows the EWMH standard sets this property on the root window, and
    /// xprop then prints a "window id"; without the property it prints other text.
    /// </summary>
    private static bool WindowManagerRuns()
    {
        using var check = Process.Start(new ProcessStartInfo("xprop", "-root _NET_SUPPORTING_WM_CHECK") { UseShellExecute = false, RedirectStandardOutput = true })!;
        string output = check.StandardOutput.ReadToEnd();
        check.WaitForExit();
        return output.Contains("window id");
    }
}
