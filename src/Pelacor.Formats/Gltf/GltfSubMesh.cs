namespace Pelacor.Formats.Gltf;

/// <summary>One primitive as a list of triangles (32-bit indices into the mesh's vertices) and its material (-1 for the default).</summary>
public sealed class GltfSubMesh(int[] indices, int material)
{
    private readonly int[] _indices = indices;

    public ReadOnlyMemory<int> Indices => _indices;
    public int Material { get; } = material;
}
