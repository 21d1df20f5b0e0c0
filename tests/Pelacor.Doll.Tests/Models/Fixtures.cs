namespace Pelacor.Doll.Tests.Models;

/// <summary>The shared third-party fixtures, found beside the repository (never copied into it).</summary>
internal static class Fixtures
{
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Pelacor.slnx")))
                return Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "fixtures"));
        throw new DirectoryNotFoundException("No Pelacor.slnx above " + AppContext.BaseDirectory);
    });

    public static string File(string relative) => Path.Combine(Root.Value, relative);
}
