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
}
