using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Core;

/// <summary>
/// Touch colliders a VRM file brings itself: the spheres of the collider groups it marks with a
/// body part (<see cref="VrmMarkers"/>), whatever way the file arrives. Our templates are
/// chibi-proportioned, so bone distances give them a head sphere a fraction of the head's size;
/// the file knows how big each part is. Unmarked spheres are left to the springs: on most avatars
/// they are hair-physics colliders, and a tap on them means nothing.
/// </summary>
public static class FileTouchColliders
{
    private const string LOG_PREFIX = "[FileTouchColliders] ";

    private static readonly string[] Parts =
        [VrmAutoSetup.TAG_HEAD, VrmAutoSetup.TAG_BODY, VrmAutoSetup.TAG_ARM, VrmAutoSetup.TAG_HAND, VrmAutoSetup.TAG_LEG];

    /// <summary>Adds a sphere collider, tagged with its part, per marked sphere of the file; returns how many.</summary>
    public static int Apply(VrmModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var scene = model.Root.Scene;
        int added = 0;
        var nodes = model.Instance.Nodes;
        foreach (var s in model.Document.ColliderSpheres)
        {
            if (s.TouchPart is not { } named || (uint)s.Node >= (uint)nodes.Count) continue;
            var part = Array.Find(Parts, p => string.Equals(p, named, StringComparison.OrdinalIgnoreCase));
            var carrier = nodes[s.Node].SceneObject;
            if (part is null)
            {
                scene.Log.Warning(LOG_PREFIX + "Collider on '" + carrier.Name + "' names an unknown body part '" + named + "'; it is not a touch collider");
                continue;
            }
            if (added == 0) DollSceneSetup.EnsureTags(scene);
            var collider = carrier.AddComponent<SphereCollider>();
            collider.Center = s.Offset;
            collider.Radius = s.Radius;
            carrier.Tag = part;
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
