/*
 * Shows a file chooser by running zenity as a child process and turning its printed paths into
 * picked files. Open builds the command line with Arguments, runs RunAsync on a worker through the
 * scene, then logs any problem and hands over the result. Cancelling and failing both reach the
 * callback as null; only a failure carries a message.
 */
using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor;

/// <summary>
/// The desktop's file dialog through zenity, started with an argument list (never through a
/// shell, so titles and paths are never interpreted). The answer comes on the main thread.
/// </summary>
public sealed class ZenityFileDialog(Scene scene, string executable) : IFilePicker
{
    /// <summary>zenity's path when it is installed, else null.</summary>
    public static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        // Folders are tried in PATH order and the first hit wins. An empty entry would combine to
        // a bare "zenity", looked up in the current directory.
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "zenity");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static List<string> Arguments(string title, string? initialFolder, IReadOnlyList<FilePickerFilter> filters, bool multiple)
    {
        var args = new List<string> { "--file-selection", "--title=" + title };
        // The single trailing slash makes zenity open inside the folder instead of preselecting
        // it; "/" trims to nothing and becomes "/" again.
        if (!string.IsNullOrEmpty(initialFolder)) args.Add("--filename=" + initialFolder.TrimEnd('/') + "/");
        if (multiple)
        {
            args.Add("--multiple");
            args.Add("--separator=\n");
        }
        foreach (var f in filters)
            args.Add("--file-filter=" + f.Name + " | " + string.Join(' ', f.Extensions.Select(e => e == "*" ? "*" : "*." + e)));
        return args;
    }

    public void Open(string title, string? initialFolder, IReadOnlyList<FilePickerFilter> filters, bool multiple, Action<IReadOnlyList<PickedFile>?> picked)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in Arguments(title, initialFolder, filters, multiple)) info.ArgumentList.Add(a);
        scene.Run(async () =>
        {
            var (result, problem) = await Task.Run(() => RunAsync(info));
            if (problem is not null) scene.Log.Warning("[FbxRuntimeLoader] zenity failed: " + problem);
            picked(result);
        });
    }

    private static async Task<(IReadOnlyList<PickedFile>? Result, string? Problem)> RunAsync(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            if (process is null) return (null, null);
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit.
            var output = await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            // A cancelled dialog exits non-zero, so it returns no problem text and nothing is
            // logged.
            if (process.ExitCode != 0) return (null, null);
            return (output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p => new PickedFile(p)).ToList(), null);
        }
        catch (Exception e)
        {
            // Returning the message instead of throwing lets Open still call back when zenity
            // cannot be started.
            return (null, e.Message);
        }
    }
}
