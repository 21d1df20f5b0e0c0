namespace Pelacor.Engine;

/// <summary>
/// A skinned mesh seen from its bones: the bone list its vertex weights index into, and which
/// of those bones some vertex actually weighs. Rig analysis asks this once per mesh rather than
/// scanning the weights for every bone it considers.
/// </summary>
public interface ISkinWeightSource
{
    /// <summary>Bones in the order the mesh's bone indices refer to; entries may be null.</summary>
    IReadOnlyList<Transform?> Bones { get; }

    /// <summary>False when there is no mesh (or no weights) to read.</summary>
    bool HasMesh { get; }

    /// <summary>Sets <c>weighted[i]</c> for every bone index i that some vertex weighs above <paramref name="minWeight"/>; leaves the rest.</summary>
    void MarkWeightedBones(float minWeight, Span<bool> weighted);
}
