using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>One transform scored as a candidate for a humanoid bone.</summary>
public sealed class BoneCandidate
{
    public Transform? Transform { get; set; }

    /// <summary>0 to 1.</summary>
    public float NameMatchScore { get; set; }

    /// <summary>0 to 1, from the descendant count.</summary>
    public float StructureScore { get; set; }

    /// <summary>0 to 1, from the relation to the parent.</summary>
    public float HierarchyScore { get; set; }

    /// <summary>1 when the bone deforms a skinned mesh, else 0.</summary>
    public float SkinningScore { get; set; }

    /// <summary>0 to 1: how much the name looks like an auxiliary bone.</summary>
    public float ControllerPenalty { get; set; }

    public int DescendantCount { get; set; }

    /// <summary>Deepest level below the candidate; children are level 1.</summary>
    public int MaxDepth { get; set; }

    public bool HasChildren => DescendantCount > 0;

    /// <summary>
    /// Weighted sum of the scores minus the penalty, clamped to 0..1. A bone that really deforms
    /// the mesh is punished half as hard for an auxiliary-looking name.
    /// </summary>
    public float TotalScore
    {
        get
        {
            float p = SkinningScore > 0.3f ? 0.5f * ControllerPenalty : ControllerPenalty;
            float total = 0.25f * NameMatchScore + 0.35f * StructureScore + 0.2f * HierarchyScore + 0.2f * SkinningScore - 0.3f * p;
            return Math.Clamp(total, 0f, 1f);
        }
    }

    public bool IsController => ControllerPenalty > 0.3f;
}
