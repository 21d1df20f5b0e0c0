/*
 * Locates the model files that tests read and gives tests a throwaway folder for the files they
 * write. Fixtures resolves its root once and builds the model paths from it, while each ScratchDir
 * owns one folder from construction to Dispose.
 */
namespace Pelacor.Doll.Tests;

/// <summary>
/// The shared third-party fixtures, read in place beside the repository (never copied into it),
/// and a scratch folder for files a test makes.
/// </summary>
internal static class Fixtures
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test binaries to the folder holding Pelacor.slnx, so the result does not
        // depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Pelacor.slnx"))) continue;
            return Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "fixtures"));
        }
        throw new DirectoryNotFoundException("Pelacor.slnx not found above " + AppContext.BaseDirectory);
    }

    public static string Model(string relative) => Path.Combine(Root, "models", relative);

    public static byte[] Bytes(string relative) => File.ReadAllBytes(Model(relative));
}

/// <summary>A temporary folder removed with the test.</summary>
internal sealed class ScratchDir : IDisposable
{
    public ScratchDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelacor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// The members Path and File hide the System.IO types of the same names here, hence the full
    /// names.
    /// </summary>
    public string File(string name, byte[] content)
    {
        var p = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllBytes(p, content);
        return p;
    }

    public string Text(string name, string content) => File(name, System.Text.Encoding.UTF8.GetBytes(content));

    public string Missing(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing the test; exceptions
        // other than IOException still escape.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
