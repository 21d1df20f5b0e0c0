using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Core;

/// <summary>
/// Turns a template file's own collider spheres into touch colliders on its bones. Our
/// templates are chibi-proportioned, so the bone-distance sizing of <see cref="VrmAutoSetup"/>
/// gives them a head sphere a fraction of the head's size; the file knows how big each part is.
/// A template that carries colliders skips the model set-up in the built-in flow.
/// </summary>
public static class TemplateColliders
{
    /// <summary>Adds a sphere collider per file sphere that sits on (or under) a humanoid bone; returns how many.</summary>
    public static int Apply(VrmModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var spheres = model.Document.ColliderSpheres;
        if (spheres.Count == 0) return 0;
        DollSceneSetup.EnsureTags(model.Root.Scene);

        var boneOf = new Dictionary<Transform, HumanoidBone>();
        foreach (var (bone, t) in model.HumanBones) boneOf.TryAdd(t, bone);

        int added = 0;
        var nodes = model.Instance.Nodes;
        foreach (var s in spheres)
        {
            if ((uint)s.Node >= (uint)nodes.Count) continue;
            var carrier = nodes[s.Node];
            // A sphere on a hair or skirt bone counts as the body part its nearest humanoid ancestor belongs to.
            string? tag = null;
            for (var t = carrier; t != null && tag is null; t = t.Parent)
                if (boneOf.TryGetValue(t, out var bone)) tag = TagFor(bone);
            if (tag is null) continue;

            var collider = carrier.SceneObject.AddComponent<SphereCollider>();
            collider.Center = s.Offset;
            collider.Radius = s.Radius;
            carrier.SceneObject.Tag = tag;
            added++;
        }
        return added;
    }

    /// <summary>The touch tag of a humanoid bone, in the words the model set-up uses.</summary>
    public static string TagFor(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Head or HumanoidBone.Neck or HumanoidBone.Jaw or HumanoidBone.LeftEye or HumanoidBone.RightEye => VrmAutoSetup.TAG_HEAD,
        HumanoidBone.Hips or HumanoidBone.Spine or HumanoidBone.Chest or HumanoidBone.UpperChest
            or HumanoidBone.LeftShoulder or HumanoidBone.RightShoulder => VrmAutoSetup.TAG_BODY,
        HumanoidBone.LeftUpperArm or HumanoidBone.LeftLowerArm or HumanoidBone.RightUpperArm or HumanoidBone.RightLowerArm => VrmAutoSetup.TAG_ARM,
        HumanoidBone.LeftHand or HumanoidBone.RightHand => VrmAutoSetup.TAG_HAND,
        >= HumanoidBone.LeftThumbMetacarpal => VrmAutoSetup.TAG_HAND,
        _ => VrmAutoSetup.TAG_LEG, // upper and lower legs, feet and toes
    };
}
