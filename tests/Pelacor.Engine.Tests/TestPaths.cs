/*
 * Passes on the shared fixture paths under a short local name.
 */
namespace Pelacor.Engine.Tests;

internal static class TestPaths
{
    public static string RepoRoot => Pelacor.Testing.FixturePaths.RepoRoot;
    public static string Fixtures => Pelacor.Testing.FixturePaths.Fixtures;
}
