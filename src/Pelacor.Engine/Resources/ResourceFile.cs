namespace Pelacor.Engine;

/// <summary>A file a loader is asked to read.</summary>
public readonly record struct ResourceFile(string Name, string FullPath)
{
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);
    public Stream Open() => File.OpenRead(FullPath);
}
