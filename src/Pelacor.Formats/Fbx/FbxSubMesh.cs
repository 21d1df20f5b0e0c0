namespace Pelacor.Formats.Fbx;

/// <summary>The triangles of one material of a mesh (indices into its vertices) and that material (-1 for the default).</summary>
public sealed class FbxSubMesh(int[] indices, int material)
{
    private readonly int[] _indices = indices;

    public ReadOnlyMemory<int> Indices => _indices;

    /// <summary>Index into <see cref="FbxModel.Materials"/>, or -1.</summary>
    public int Material { get; } = material;
}
