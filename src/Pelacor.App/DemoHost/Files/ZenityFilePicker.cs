using System.Text;

namespace Pelacor.App.DemoHost;

/// <summary>
/// The desktop's file dialog through zenity, started with an argument list. It only returns a
/// path; nothing here opens the file.
/// </summary>
public sealed class ZenityFilePicker
{
    public string Program { get; init; } = "zenity";

    /// <summary>A person may take a while to choose; after this the dialog is closed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(30);

    public bool Available => ExecutableLocator.Find(Program) is not null;

    public static IReadOnlyList<string> Arguments(string? startFolder)
    {
        var args = new List<string>
        {
            "--file-selection",
            "--title=Choose a doll model (VRM, FBX or ZIP)",
            "--file-filter=Doll models | *.vrm *.VRM *.fbx *.FBX *.glb *.GLB *.gltf *.GLTF *.zip *.ZIP",
            "--file-filter=All files | *",
        };
        if (!string.IsNullOrEmpty(startFolder) && Directory.Exists(startFolder))
            args.Add("--filename=" + Path.TrimEndingDirectorySeparator(startFolder) + Path.DirectorySeparatorChar);
        return args;
    }

    /// <summary>The chosen file, or null when the person cancelled or zenity could not run (see <paramref name="problem"/>).</summary>
    public async Task<(string? Path, string? Problem)> PickAsync(string? startFolder, CancellationToken cancel = default)
    {
        var program = ExecutableLocator.Find(Program);
        if (program is null) return (null, "zenity is not installed");
        var result = await ProgramRunner.RunAsync(program, Arguments(startFolder), null, Timeout, 64 * 1024, cancel).ConfigureAwait(false);
        if (!result.Started) return (null, "zenity could not start: " + result.Error);
        if (result.TimedOut) return (null, "the file dialog was closed after waiting too long");
        // Exit code 1 is the person pressing Cancel.
        if (result.ExitCode == 1) return (null, null);
        if (result.ExitCode != 0) return (null, $"zenity failed ({result.ExitCode})");
        var path = Encoding.UTF8.GetString(result.Output).TrimEnd('\r', '\n');
        return path.Length == 0 ? (null, null) : (path, null);
    }
}
