/*
 * Resolves a program name to a file path, or null when nothing suitable exists. Find takes a name
 * holding a separator as a path of its own; otherwise it walks the PATH folders in order and
 * returns the first candidate that IsExecutable accepts.
 */
namespace Pelacor.App.DemoHost;

/// <summary>Finds a program on PATH the way a process start would, without running anything.</summary>
public static class ExecutableLocator
{
    public static string? Find(string program, string? pathVariable = null)
    {
        if (string.IsNullOrWhiteSpace(program)) return null;
        if (program.Contains(Path.DirectorySeparatorChar) || program.Contains(Path.AltDirectorySeparatorChar))
            return IsExecutable(program) ? Path.GetFullPath(program) : null;
        pathVariable ??= Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            // An entry that cannot be combined is skipped, so later folders still get their turn.
            try { candidate = Path.Combine(dir, program); }
            catch (ArgumentException) { continue; }
            if (IsExecutable(candidate)) return candidate;
            // On Windows "zenity" also matches zenity.exe, but within one folder the bare name
            // wins.
            if (OperatingSystem.IsWindows() && IsExecutable(candidate + ".exe")) return candidate + ".exe";
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            // One execute bit of the three is enough: mode 0644 fails, 0755 passes.
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
