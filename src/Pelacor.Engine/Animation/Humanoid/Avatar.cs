namespace Pelacor.Engine;

/// <summary>
/// The result of <see cref="AvatarBuilder"/>: a skeleton description checked against a model.
/// Bones are kept as paths from the root, so the avatar also fits a copy of the model.
/// An avatar that is not valid, or valid but not human, says why in <see cref="FailureReason"/>.
/// </summary>
public sealed class Avatar
{
    private readonly string?[] _paths = new string?[HumanoidBones.Count];
    private readonly AvatarRestPose[] _rest = new AvatarRestPose[HumanoidBones.Count];
    private readonly List<HumanoidBone> _humanBones = new();

    internal Avatar(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>The description matched the hierarchy: every named bone was found, once.</summary>
    public bool IsValid { get; internal set; }

    /// <summary>Valid, with every required human bone, each below its humanoid parent.</summary>
    public bool IsHuman { get; internal set; }

    /// <summary>Empty when the avatar is valid and human.</summary>
    public string FailureReason { get; internal set; } = string.Empty;

    /// <summary>A copy of the description it was built from; null when none was given.</summary>
    public HumanoidDescription? Description { get; internal set; }

    /// <summary>The human bones the description maps, in its order.</summary>
    public IReadOnlyList<HumanoidBone> HumanBones => _humanBones;

    public bool HasBone(HumanoidBone bone) => HumanoidBones.IsDefined(bone) && _paths[(int)bone] is not null;

    /// <summary>Path of names from the root ("Armature/Hips/Spine"); empty for the root itself, null when unmapped.</summary>
    public string? GetBonePath(HumanoidBone bone) => HumanoidBones.IsDefined(bone) ? _paths[(int)bone] : null;

    /// <summary>The bone's transform under a root that has this avatar's skeleton.</summary>
    public Transform? FindBone(Transform root, HumanoidBone bone)
    {
        var path = GetBonePath(bone);
        if (path is null || root.SceneObject.IsDestroyed) return null;
        return path.Length == 0 ? root : root.Find(path);
    }

    public bool TryGetRestPose(HumanoidBone bone, out AvatarRestPose pose)
    {
        pose = default;
        if (!HasBone(bone)) return false;
        pose = _rest[(int)bone];
        return true;
    }

    internal void SetBone(HumanoidBone bone, string path, AvatarRestPose rest)
    {
        _paths[(int)bone] = path;
        _rest[(int)bone] = rest;
        _humanBones.Add(bone);
    }

    public override string ToString() => Name;
}
