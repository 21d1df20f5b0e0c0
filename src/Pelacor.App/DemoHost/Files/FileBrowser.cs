/*
 * Keeps a sorted snapshot of one folder for a picker to show. The constructor and Up both go
 * through Open, which replaces the entries, Folder and Problem together once a listing succeeds.
 * When it fails only Problem changes, so the previous folder stays on view. The snapshot is not
 * refreshed until Open runs again.
 */
namespace Pelacor.App.DemoHost;

/// <summary>
/// The in-app stand-in for a file dialog where zenity is missing: one folder at a time, its
/// sub-folders first, then the model files. It lists names only; it never opens a file.
/// </summary>
public sealed class FileBrowser
{
    public static readonly string[] ModelExtensions = [".vrm", ".fbx", ".glb", ".gltf", ".zip"];

    // A huge folder should not stall a frame.
    private const int MaxEntries = 2000;

    private readonly List<FileBrowserEntry> _entries = new();

    public FileBrowser(string? folder = null) => Open(folder ?? StartFolder());

    public string Folder { get; private set; } = string.Empty;
    public IReadOnlyList<FileBrowserEntry> Entries => _entries;

    /// <summary>Why the folder could not be listed (fully or at all), or null.</summary>
    public string? Problem { get; private set; }

    public static string StartFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The profile path can be empty or missing on disk, so the working directory takes over.
        return Directory.Exists(home) ? home : Directory.GetCurrentDirectory();
    }

    public void Open(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Problem = "not a folder: " + e.Message;
            return;
        }
        var dirs = new List<FileBrowserEntry>();
        var files = new List<FileBrowserEntry>();
        string? problem = null;
        try
        {
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            foreach (var info in new DirectoryInfo(full).EnumerateFileSystemInfos("*", options))
            {
                // Dot names are dropped on Windows too, where they need not carry the Hidden
                // attribute.
                if (info.Name.StartsWith('.')) continue;
                // Counts kept entries only, in enumeration order and before sorting, so a cut
                // listing need not hold the alphabetically first names.
                if (dirs.Count + files.Count >= MaxEntries) { problem = $"only the first {MaxEntries} entries are listed"; break; }
                if (info is DirectoryInfo) dirs.Add(new FileBrowserEntry(info.Name, info.FullName, true));
                else if (IsModel(info.Name)) files.Add(new FileBrowserEntry(info.Name, info.FullName, false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Problem = "cannot list " + full + ": " + e.Message;
            return;
        }
        dirs.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        files.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        _entries.Clear();
        _entries.AddRange(dirs);
        _entries.AddRange(files);
        Folder = full;
        Problem = problem;
    }

    public void Up()
    {
        // GetDirectoryName of "/a/b/" would give "/a/b", so the separator is trimmed first and the
        // result is "/a". A root has no parent, and the call then does nothing.
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder));
        if (!string.IsNullOrEmpty(parent)) Open(parent);
    }

    /// <summary>
    /// Compares only the end of the name and ignores case, so "Doll.VRM" passes.
    /// </summary>
    public static bool IsModel(string name)
    {
        foreach (var ext in ModelExtensions)
            if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
