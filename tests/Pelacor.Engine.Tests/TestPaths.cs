namespace Pelacor.Engine.Tests;

internal static class TestPaths
{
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

    public static string Fixtures => Path.GetFullPath(Path.Combine(RepoRoot, "..", "shared", "fixtures"));
}
