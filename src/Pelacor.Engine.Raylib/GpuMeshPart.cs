using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// One raylib mesh: the triangles of one sub-mesh, or of a slice of it, over at most 65,535
/// vertices (raylib's index buffers are 16-bit).
/// </summary>
internal sealed class GpuMeshPart
{
    public RlMesh Mesh;
    public int SubMesh;

    /// <summary>Part vertex to engine vertex; null when the part holds the engine's vertices in order.</summary>
    public int[]? Remap;

    /// <summary>Box of the part's rest vertices in mesh space.</summary>
    public Bounds LocalBounds;

    // Staging for per-frame uploads of a deformed part with a remap.
    public Vector3[]? StagePositions;
    public Vector3[]? StageNormals;
}
