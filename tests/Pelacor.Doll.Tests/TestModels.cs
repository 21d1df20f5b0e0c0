namespace Pelacor.Doll.Tests;

/// <summary>The shared third-party model fixtures, read in place beside the repository (never copied into it).</summary>
internal static class TestModels
{
    public static string Model(string relative) => Pelacor.Testing.FixturePaths.Get(Path.Combine("models", relative));

    public static byte[] Bytes(string relative) => File.ReadAllBytes(Model(relative));
}
