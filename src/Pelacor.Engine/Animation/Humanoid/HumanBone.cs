namespace Pelacor.Engine;

/// <summary>Which transform (by name) plays a humanoid bone, and how far it may turn.</summary>
public readonly record struct HumanBone(HumanoidBone Bone, string BoneName)
{
    public HumanLimit Limit { get; init; } = HumanLimit.Default;

    /// <summary>The humanoid name in our spelling: "Hips", "LeftUpperLeg".</summary>
    public string HumanName => Bone.ToString();
}
