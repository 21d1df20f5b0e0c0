namespace Pelacor.Engine;

/// <summary>A host-named path, where its links lead, what is there and its size in bytes (0 unless regular).</summary>
public readonly record struct HostFileInfo(string Path, string ResolvedPath, HostFileKind Kind, long Length);
