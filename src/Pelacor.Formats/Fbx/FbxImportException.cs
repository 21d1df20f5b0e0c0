namespace Pelacor.Formats.Fbx;

/// <summary>An import that failed; <see cref="Exception.InnerException"/> says why (usually a <see cref="ModelFormatException"/>).</summary>
public sealed class FbxImportException : Exception
{
    public FbxImportException(string fileName, Exception inner)
        : base($"The FBX import of '{fileName}' failed.", inner)
    {
        FileName = fileName;
    }

    public string FileName { get; }
}
