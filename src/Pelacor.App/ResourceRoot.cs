namespace Pelacor.App;

/// <summary>
/// Where the program's resources (characters, animation, presets) are: the assets folder beside
/// the program, where every build and publish puts it; else one above it (a source tree), unless
/// --assets names the folder.
/// </summary>
public static class ResourceRoot
{
    /// <summary>A folder that holds the built-in characters counts as a resource root.</summary>
    public static bool IsValid(string? folder) =>
        !string.IsNullOrEmpty(folder) && Directory.Exists(Path.Combine(folder, "Characters"));

    /// <summary>The folders looked at, in order, when --assets names none.</summary>
    public static IReadOnlyList<string> Candidates(string programFolder)
    {
        var list = new List<string>();
        for (var dir = new DirectoryInfo(programFolder); dir is not null; dir = dir.Parent)
            list.Add(Path.Combine(dir.FullName, "assets"));
        return list;
    }

    /// <summary>The first valid candidate, or the folder beside the program when none is (reported at start).</summary>
    public static string Default(string programFolder) =>
        Candidates(programFolder).FirstOrDefault(IsValid) ?? Path.Combine(programFolder, "assets");

    /// <summary>The start-up error for a missing root, naming every folder tried.</summary>
    public static string Missing(string root, bool given, string programFolder)
    {
        var tried = given ? [root] : Candidates(programFolder);
        return "No resource root (a folder with Characters/ in it): tried " + string.Join(", ", tried)
               + ". Name one with --assets DIR.";
    }
}
