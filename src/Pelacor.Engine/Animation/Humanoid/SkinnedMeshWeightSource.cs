namespace Pelacor.Engine;

/// <summary>A <see cref="SkinnedMeshRenderer"/> read as an <see cref="ISkinWeightSource"/>: its bones and its shared mesh's weights.</summary>
public sealed class SkinnedMeshWeightSource(SkinnedMeshRenderer renderer) : ISkinWeightSource
{
    public SkinnedMeshRenderer Renderer { get; } = renderer;

    public IReadOnlyList<Transform?> Bones => Renderer.Bones;

    public bool HasMesh => !Renderer.IsDestroyed && Renderer.SharedMesh is not null;

    public void MarkWeightedBones(float minWeight, Span<bool> weighted)
    {
        if (Renderer.SharedMesh is { } mesh) SkinWeightScan.MarkWeightedBones(mesh.BoneWeights, minWeight, weighted);
    }

    /// <summary>Every skin-weight source under an object, inactive ones included: renderers and other sources alike.</summary>
    public static List<ISkinWeightSource> FindUnder(SceneObject root)
    {
        var sources = root.GetComponentsInChildren<ISkinWeightSource>(includeInactive: true);
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            if ((object)r is not ISkinWeightSource) sources.Add(new SkinnedMeshWeightSource(r)); // found above already if it ever implements it
        return sources;
    }
}
