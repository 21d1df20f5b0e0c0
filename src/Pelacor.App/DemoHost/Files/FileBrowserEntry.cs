namespace Pelacor.App.DemoHost;

/// <summary>A sub-folder or model file in <see cref="FileBrowser"/>.</summary>
public sealed record FileBrowserEntry(string Name, string FullPath, bool IsDirectory)
{
    public string Shown => IsDirectory ? Name + "/" : Name;
}
