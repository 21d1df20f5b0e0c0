namespace Pelacor.Formats.Fbx;

/// <summary>
/// What an import reports, each on the scene's main thread: the model is in the scene (still
/// inactive), then its materials and textures are in place, progress on the way, or the error
/// that ended it. At most one of <see cref="MaterialsReady"/> and <see cref="Error"/> is called.
/// </summary>
public sealed record FbxImportCallbacks
{
    public Action<FbxImportContext>? ModelReady { get; init; }
    public Action<FbxImportContext>? MaterialsReady { get; init; }
    public Action<FbxImportContext, float>? Progress { get; init; }
    public Action<FbxImportException>? Error { get; init; }
}
