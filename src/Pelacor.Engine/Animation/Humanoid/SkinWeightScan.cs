namespace Pelacor.Engine;

/// <summary>Reads per-vertex bone influences (four per vertex, packed) for <see cref="ISkinWeightSource"/>.</summary>
public static class SkinWeightScan
{
    /// <summary>
    /// Sets <c>weighted[index]</c> for each influence whose weight exceeds <paramref name="minWeight"/>.
    /// Indices outside <paramref name="weighted"/> are ignored; a broken mesh must not stop analysis.
    /// </summary>
    public static void MarkWeightedBones(ReadOnlySpan<int> boneIndices, ReadOnlySpan<float> weights, float minWeight, Span<bool> weighted)
    {
        int n = Math.Min(boneIndices.Length, weights.Length);
        for (int i = 0; i < n; i++)
        {
            if (!(weights[i] > minWeight)) continue;
            int b = boneIndices[i];
            if ((uint)b < (uint)weighted.Length) weighted[b] = true;
        }
    }

    /// <summary>The same for a mesh's <see cref="BoneWeight"/> per vertex.</summary>
    public static void MarkWeightedBones(ReadOnlySpan<BoneWeight> boneWeights, float minWeight, Span<bool> weighted)
    {
        int n = weighted.Length;
        foreach (ref readonly var w in boneWeights)
        {
            if (w.Weight0 > minWeight && (uint)w.BoneIndex0 < (uint)n) weighted[w.BoneIndex0] = true;
            if (w.Weight1 > minWeight && (uint)w.BoneIndex1 < (uint)n) weighted[w.BoneIndex1] = true;
            if (w.Weight2 > minWeight && (uint)w.BoneIndex2 < (uint)n) weighted[w.BoneIndex2] = true;
            if (w.Weight3 > minWeight && (uint)w.BoneIndex3 < (uint)n) weighted[w.BoneIndex3] = true;
        }
    }
}
