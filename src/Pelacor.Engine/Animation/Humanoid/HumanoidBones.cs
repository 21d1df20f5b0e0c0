namespace Pelacor.Engine;

/// <summary>Facts about <see cref="HumanoidBone"/>: VRM names, the humanoid tree and the required set.</summary>
public static class HumanoidBones
{
    public const int Count = (int)HumanoidBone.RightLittleDistal + 1;

    private static readonly string[] VrmNames = BuildVrmNames();
    private static readonly Dictionary<string, HumanoidBone> ByVrmName = BuildLookup(vrm0: false);
    private static readonly Dictionary<string, HumanoidBone> ByVrm0Name = BuildLookup(vrm0: true);
    private static readonly HumanoidBone?[] Parents = BuildParents();

    /// <summary>The bones every humanoid avatar must have, in the order rigs are usually searched.</summary>
    public static IReadOnlyList<HumanoidBone> Required { get; } =
    [
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Head,
        HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg,
        HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
        HumanoidBone.LeftFoot, HumanoidBone.RightFoot,
        HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm,
        HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm,
        HumanoidBone.LeftHand, HumanoidBone.RightHand,
    ];

    public static IEnumerable<HumanoidBone> All
    {
        get
        {
            for (int i = 0; i < Count; i++) yield return (HumanoidBone)i;
        }
    }

    public static bool IsDefined(HumanoidBone bone) => (uint)bone < Count;

    public static bool IsRequired(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Hips or HumanoidBone.Spine or HumanoidBone.Head or
        HumanoidBone.LeftUpperLeg or HumanoidBone.RightUpperLeg or
        HumanoidBone.LeftLowerLeg or HumanoidBone.RightLowerLeg or
        HumanoidBone.LeftFoot or HumanoidBone.RightFoot or
        HumanoidBone.LeftUpperArm or HumanoidBone.RightUpperArm or
        HumanoidBone.LeftLowerArm or HumanoidBone.RightLowerArm or
        HumanoidBone.LeftHand or HumanoidBone.RightHand => true,
        _ => false,
    };

    /// <summary>The VRM 1.0 name: "hips", "leftUpperArm", "rightThumbMetacarpal".</summary>
    public static string VrmName(HumanoidBone bone) =>
        IsDefined(bone) ? VrmNames[(int)bone] : throw new ArgumentOutOfRangeException(nameof(bone));

    /// <summary>Reads a VRM 1.0 bone name (exact case).</summary>
    public static bool TryFromVrmName(string? name, out HumanoidBone bone) => Lookup(ByVrmName, name, out bone);

    /// <summary>
    /// Reads a VRM 0.x bone name. VRM 0.x counts the thumb one joint further out:
    /// its thumbProximal is our ThumbMetacarpal and its thumbIntermediate our ThumbProximal.
    /// </summary>
    public static bool TryFromVrm0Name(string? name, out HumanoidBone bone) => Lookup(ByVrm0Name, name, out bone);

    /// <summary>
    /// The bone above this one in the humanoid tree (Hips has none). An optional parent may be
    /// missing from a rig; <see cref="NearestParent"/> skips to the next one that is present.
    /// </summary>
    public static HumanoidBone? Parent(HumanoidBone bone) =>
        IsDefined(bone) ? Parents[(int)bone] : throw new ArgumentOutOfRangeException(nameof(bone));

    /// <summary>The closest humanoid ancestor for which <paramref name="isPresent"/> holds.</summary>
    public static HumanoidBone? NearestParent(HumanoidBone bone, Func<HumanoidBone, bool> isPresent)
    {
        for (var p = Parent(bone); p is { } b; p = Parent(b))
            if (isPresent(b)) return b;
        return null;
    }

    private static bool Lookup(Dictionary<string, HumanoidBone> table, string? name, out HumanoidBone bone)
    {
        bone = default;
        return name is not null && table.TryGetValue(name, out bone);
    }

    private static string[] BuildVrmNames()
    {
        var names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            var s = ((HumanoidBone)i).ToString();
            names[i] = char.ToLowerInvariant(s[0]) + s[1..];
        }
        return names;
    }

    private static Dictionary<string, HumanoidBone> BuildLookup(bool vrm0)
    {
        var d = new Dictionary<string, HumanoidBone>(StringComparer.Ordinal);
        for (int i = 0; i < Count; i++)
        {
            var bone = (HumanoidBone)i;
            string name = VrmNames[i];
            if (vrm0)
            {
                if (name.EndsWith("ThumbMetacarpal", StringComparison.Ordinal)) name = name.Replace("ThumbMetacarpal", "ThumbProximal");
                else if (name.EndsWith("ThumbProximal", StringComparison.Ordinal)) name = name.Replace("ThumbProximal", "ThumbIntermediate");
            }
            d[name] = bone;
        }
        return d;
    }

    private static HumanoidBone?[] BuildParents()
    {
        var p = new HumanoidBone?[Count];
        void Set(HumanoidBone b, HumanoidBone parent) => p[(int)b] = parent;

        Set(HumanoidBone.Spine, HumanoidBone.Hips);
        Set(HumanoidBone.Chest, HumanoidBone.Spine);
        Set(HumanoidBone.UpperChest, HumanoidBone.Chest);
        Set(HumanoidBone.Neck, HumanoidBone.UpperChest);
        Set(HumanoidBone.Head, HumanoidBone.Neck);
        Set(HumanoidBone.LeftEye, HumanoidBone.Head);
        Set(HumanoidBone.RightEye, HumanoidBone.Head);
        Set(HumanoidBone.Jaw, HumanoidBone.Head);

        foreach (var (upper, lower, foot, toes) in new[]
                 {
                     (HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, HumanoidBone.LeftToes),
                     (HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot, HumanoidBone.RightToes),
                 })
        {
            Set(upper, HumanoidBone.Hips);
            Set(lower, upper);
            Set(foot, lower);
            Set(toes, foot);
        }

        foreach (var (shoulder, upper, lower, hand, firstFinger) in new[]
                 {
                     (HumanoidBone.LeftShoulder, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, HumanoidBone.LeftThumbMetacarpal),
                     (HumanoidBone.RightShoulder, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, HumanoidBone.RightThumbMetacarpal),
                 })
        {
            Set(shoulder, HumanoidBone.UpperChest);
            Set(upper, shoulder);
            Set(lower, upper);
            Set(hand, lower);
            // Five fingers of three joints each, in enum order from the thumb's first joint.
            for (int finger = 0; finger < 5; finger++)
            {
                var first = (HumanoidBone)((int)firstFinger + finger * 3);
                Set(first, hand);
                Set(first + 1, first);
                Set(first + 2, first + 1);
            }
        }
        return p;
    }
}
