namespace Pelacor.Engine;

/// <summary>
/// What <see cref="AvatarBuilder"/> needs to make a humanoid avatar: which transforms are the
/// human bones, the reference pose of the skeleton, and how the retargeter may spread twist and
/// stretch limbs.
/// </summary>
public sealed class HumanoidDescription
{
    public List<HumanBone> HumanBones { get; set; } = new();

    /// <summary>Reference poses; transforms not listed keep their current local pose as reference.</summary>
    public List<SkeletonBone> SkeletonBones { get; set; } = new();

    /// <summary>Share of a limb's twist taken by the upper or lower segment, 0 to 1.</summary>
    public float UpperArmTwist { get; set; } = 0.5f;
    public float LowerArmTwist { get; set; } = 0.5f;
    public float UpperLegTwist { get; set; } = 0.5f;
    public float LowerLegTwist { get; set; } = 0.5f;

    /// <summary>How far, as a share of the limb's length, a limb may stretch to reach an IK goal.</summary>
    public float ArmStretch { get; set; } = 0.05f;
    public float LegStretch { get; set; } = 0.05f;

    /// <summary>Extra sideways distance between the feet, as a share of the hips' width.</summary>
    public float FeetSpacing { get; set; }

    /// <summary>Whether clips may move human bones other than the hips (MMD-style rigs need it).</summary>
    public bool HasTranslationFreedom { get; set; }

    public HumanoidDescription Clone() => new()
    {
        HumanBones = new List<HumanBone>(HumanBones),
        SkeletonBones = new List<SkeletonBone>(SkeletonBones),
        UpperArmTwist = UpperArmTwist,
        LowerArmTwist = LowerArmTwist,
        UpperLegTwist = UpperLegTwist,
        LowerLegTwist = LowerLegTwist,
        ArmStretch = ArmStretch,
        LegStretch = LegStretch,
        FeetSpacing = FeetSpacing,
        HasTranslationFreedom = HasTranslationFreedom,
    };
}
