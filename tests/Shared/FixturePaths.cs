/*
 * Resolves fixture paths for tests by walking up from the test binaries to the repository and then
 * probing several folders for the fixtures. The search runs once per process, on the first use of
 * Fixtures or Get, so setting PELACOR_FIXTURES after that has no effect.
 */
namespace Pelacor.Testing;

/// <summary>
/// Where the shared third-party fixtures live: ../shared/fixtures beside the repository, else the
/// folder named by PELACOR_FIXTURES, else a "shared/fixtures" beside any ancestor folder.
/// </summary>
internal static class FixturePaths
{
    private static readonly Lazy<string> Root = new(Find);

    /// <summary>The folder holding Pelacor.slnx.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Pelacor.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("Pelacor.slnx not found above the test binaries.");
        }
    }

    public static string Fixtures => Root.Value;

    public static string Get(string relative) => Path.Combine(Fixtures, relative);

    private static string Find()
    {
        var beside = Path.GetFullPath(Path.Combine(RepoRoot, "..", "shared", "fixtures"));
        if (Directory.Exists(beside)) return beside;
        var env = Environment.GetEnvironmentVariable("PELACOR_FIXTURES");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var d = new DirectoryInfo(RepoRoot); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "shared", "fixtures");
            if (Directory.Exists(candidate)) return candidate;
        }
        // If this last folder is missing too, the path beside the repository is returned although
        // it does not exist, so the failure comes when a test opens a file there.
        const string workspace = "/work/shared/fixtures";
        return Directory.Exists(workspace) ? workspace : beside;
    }
}
