/*
 * Writes the templates to a uniquely named folder when xUnit builds the fixture, and keeps each
 * file's bytes and stats under stats.Name for the tests to share.
 */
namespace Pelacor.CharacterGen.Tests;

/// <summary>Generates every template once into a temporary folder for the whole test class.</summary>
public sealed class GeneratedTemplates : IDisposable
{
    public GeneratedTemplates()
    {
        Folder = Path.Combine(Path.GetTempPath(), "pelacor-chargen-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, stats) in CharacterGenerator.WriteAll(Folder))
        {
            Files[stats.Name] = File.ReadAllBytes(path);
            Stats[stats.Name] = stats;
        }
    }

    public string Folder { get; }
    internal Dictionary<string, byte[]> Files { get; } = new();
    internal Dictionary<string, CharacterStats> Stats { get; } = new();

    public void Dispose()
    {
        // A file still in use must not turn finished tests into failures.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
