using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// The transforms that some skinned mesh really weighs, found with one pass over each mesh,
/// so scoring hundreds of candidates never rescans a large mesh.
/// </summary>
internal sealed class SkinnedBoneSet
{
    private readonly HashSet<Transform> _weighted = new(ReferenceEqualityComparer.Instance);

    public static SkinnedBoneSet Empty { get; } = new();

    public int Count => _weighted.Count;

    public bool Contains(Transform bone) => _weighted.Contains(bone);

    /// <summary>
    /// A bone counts when a vertex weighs any of its slots in a mesh's bone list above
    /// <paramref name="minWeight"/>. A source that fails to answer is skipped.
    /// </summary>
    public static SkinnedBoneSet Build(IEnumerable<ISkinWeightSource?> sources, float minWeight, EngineLog? log = null)
    {
        var set = new SkinnedBoneSet();
        foreach (var source in sources)
        {
            if (source is null || (source is EngineObject eo && eo.IsDestroyed)) continue;
            try
            {
                if (!source.HasMesh) continue;
                var bones = source.Bones;
                if (bones is null || bones.Count == 0) continue;
                var flags = new bool[bones.Count];
                source.MarkWeightedBones(minWeight, flags);
                for (int i = 0; i < flags.Length; i++)
                {
                    var b = bones[i];
                    if (flags[i] && b is not null && !b.SceneObject.IsDestroyed) set._weighted.Add(b);
                }
            }
            catch (Exception e)
            {
                log?.Warning("[UniversalBoneAnalyzer] skipped a skinned mesh whose weights could not be read: " + e.Message);
            }
        }
        return set;
    }
}
