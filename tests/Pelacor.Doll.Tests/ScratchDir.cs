/*
 * Gives a test its own folder under the system temp path, unique by GUID: the constructor creates
 * it, the writing methods return full paths inside it, and Dispose deletes it with its contents.
 */
namespace Pelacor.Doll.Tests;

/// <summary>A temporary folder removed with the test.</summary>
internal sealed class ScratchDir : IDisposable
{
    public ScratchDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelacor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name, byte[] content)
    {
        var p = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllBytes(p, content);
        return p;
    }

    public string Text(string name, string content) => File(name, System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// Only builds the path; nothing is created.
    /// </summary>
    public string Missing(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException leaves the folder behind instead of failing the test; other exceptions
        // still propagate.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
