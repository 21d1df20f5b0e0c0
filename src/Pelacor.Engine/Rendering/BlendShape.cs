using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A named morph target: per-vertex position and normal offsets reached at weight 100.
/// The offsets are also kept in sparse form (only the vertices the shape moves), because a face
/// shape usually moves a small part of a large mesh and skinning walks only those.
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaNormals is not null && deltaNormals.Length != deltaVertices.Length)
            throw new ArgumentException("Normal deltas must match the vertex deltas in length.", nameof(deltaNormals));
        Name = name ?? string.Empty;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;

        int count = 0;
        for (int i = 0; i < deltaVertices.Length; i++)
            if (Moves(i)) count++;
        SparseIndices = new int[count];
        SparsePositions = new Vector3[count];
        SparseNormals = new Vector3[count];
        for (int i = 0, k = 0; i < deltaVertices.Length; i++)
        {
            if (!Moves(i)) continue;
            SparseIndices[k] = i;
            SparsePositions[k] = deltaVertices[i];
            SparseNormals[k] = deltaNormals?[i] ?? Vector3.Zero;
            k++;
        }
        HasNormals = deltaNormals is not null && SparseNormals.Any(n => n != Vector3.Zero);

        bool Moves(int i) => deltaVertices[i] != Vector3.Zero || (deltaNormals is not null && deltaNormals[i] != Vector3.Zero);
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }

    public int[] SparseIndices { get; }
    public Vector3[] SparsePositions { get; }
    public Vector3[] SparseNormals { get; }
    public bool HasNormals { get; }
}
