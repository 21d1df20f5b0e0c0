namespace Pelacor.Tools;

/// <summary>Where the repository a tool runs from keeps its assets.</summary>
internal static class RepoPaths
{
    /// <summary>The folder holding Pelacor.slnx above the tool's binaries or the current folder; null outside the repository.</summary>
    public static string? FindRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pelacor.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>The repository's assets folder, or <paramref name="fallback"/> outside the repository.</summary>
    public static string Assets(string? fallback = null) =>
        FindRoot() is { } root ? Path.Combine(root, "assets")
        : fallback ?? throw new DirectoryNotFoundException("Run inside the repository or give --assets.");
}
