namespace Pelacor.Doll.Tests.Models;

/// <summary>The shared third-party fixtures, found beside the repository (never copied into it).</summary>
internal static class Fixtures
{
    public static string File(string relative) => Pelacor.Testing.FixturePaths.Get(relative);
}
