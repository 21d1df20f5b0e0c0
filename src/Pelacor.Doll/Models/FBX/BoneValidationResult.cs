using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>What the bone analyzer found in a model.</summary>
public sealed class BoneValidationResult
{
    /// <summary>The spine hangs under the hips (or one of them was not found).</summary>
    public bool IsValid { get; set; }

    /// <summary>All 15 required bones were found.</summary>
    public bool IsHumanoidCompatible { get; set; }

    public bool IsTPose { get; set; }

    public string ErrorMessage { get; set; } = string.Empty;

    /// <summary>The bones found, in the order they were searched.</summary>
    public OrderedDictionary<HumanoidBone, Transform> MappedBones { get; set; } = new();

    public int RequiredBoneCount { get; set; }

    public int FoundBoneCount => MappedBones?.Count ?? 0;

    /// <summary>All bones were found but they are not placed like a standing humanoid (a quadruped, say).</summary>
    public bool IsNotHumanoidShape { get; set; }
}
