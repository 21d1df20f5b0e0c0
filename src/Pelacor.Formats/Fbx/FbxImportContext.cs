using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>What an import hands its callbacks: the model's root object and the file it came from.</summary>
public sealed class FbxImportContext
{
    internal FbxImportContext(string fileName) => FileName = fileName;

    /// <summary>The path of the FBX file; for a ZIP archive, once the model is read, the name of its FBX entry.</summary>
    public string FileName { get; internal set; }

    /// <summary>The imported model's root; null before the model exists.</summary>
    public SceneObject? RootObject { get; internal set; }

    public FbxModel? Model { get; internal set; }
    public FbxInstance? Instance { get; internal set; }
}
