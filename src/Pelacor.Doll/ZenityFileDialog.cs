/*
 * Runs zenity as a child process and reports the chosen paths through a callback. Open prepares
 * the arguments on the caller's thread, then leaves starting, reading and waiting to a background
 * task. That task touches the log and the callback only through posts to the scene's main thread.
 */
using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor;

/// <summary>
/// The desktop's file dialog through zenity, started with an argument list (never through a
/// shell, so titles and paths are never interpreted). The answer is posted to the main thread.
/// </summary>
public sealed class ZenityFileDialog(Scene scene, string executable) : IFilePicker
{
    /// <summary>zenity's path when it is installed, else null.</summary>
    public static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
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
        if (!string.IsNullOrEmpty(initialFolder)) args.Add("--filename=" + initialFolder.TrimEnd('/') + "/");
        if (multiple)
        {
            args.Add("--multiple");
            // One path per line, matching the newline split in Open; a separator that is common in
            // file names would cut paths apart.
            args.Add("--separator=\n");
        }
        // A filter "Models" with fbx and glb becomes "Models | *.fbx *.glb"; "*" stays as it is,
        // since "*.*" would miss names without a dot.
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
        // Nobody awaits this task, so exceptions from running zenity are caught inside it.
        _ = Task.Run(async () =>
        {
            // Stays null unless zenity exits with 0, so cancelling, a missing process and an
            // exception look alike to the callback.
            IReadOnlyList<PickedFile>? result = null;
            try
            {
                using var process = Process.Start(info);
                if (process is not null)
                {
                    var output = await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                    await process.WaitForExitAsync().ConfigureAwait(false);
                    if (process.ExitCode == 0)
                        result = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p => new PickedFile(p)).ToList();
                }
            }
            catch (Exception e)
            {
                scene.MainThread.Post(() => scene.Log.Warning("[FbxRuntimeLoader] zenity failed: " + e.Message));
            }
            // Posted after the try block, so the callback is queued on failure too and the caller
            // is not left waiting.
            scene.MainThread.Post(() => picked(result));
        });
    }
}
