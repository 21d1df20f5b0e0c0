using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

/// <summary>
/// One T-posed body (Y up, facing +Z, its left at -X, 1.6 units tall) named in the style of each common
/// tool. A style names the logical joints it has, may hang the legs from another joint, may put extra
/// joints into a limb (twist bones) or beside it (IK targets, helpers), and says which of its joints
/// are the 15 required bones.
/// </summary>
internal static class ConventionRigs
{
    internal sealed record Style(
        string Name,
        Func<string, char, string?> JointName, // logical joint, side 'L'/'R' (or 'C') → name, null to leave out
        string? LegParent = null,              // logical joint the upper legs hang from (default hips)
        string[]? Inserted = null,             // logical joints followed by a twist joint named JointName(j + "Twist")
        (string Name, string? Parent)[]? Extras = null);

    private static readonly (string Joint, string? Parent, float X, float Y, float Z, bool Sided)[] Joints =
    [
        ("root", null, 0, 0, 0, false),
        ("hips", "root", 0, 1.0f, 0, false),
        ("pelvis", "hips", 0, -0.02f, 0, false),
        ("spine", "hips", 0, 0.1f, 0, false),
        ("chest", "spine", 0, 0.12f, 0, false),
        ("upperChest", "chest", 0, 0.1f, 0, false),
        ("neck", "upperChest", 0, 0.15f, 0, false),
        ("head", "neck", 0, 0.08f, 0, false),
        ("headEnd", "head", 0, 0.2f, 0, false),
        ("shoulder", "upperChest", 0.05f, 0.1f, 0, true),
        ("upperArm", "shoulder", 0.12f, 0, 0, true),
        ("lowerArm", "upperArm", 0.27f, 0, 0, true),
        ("hand", "lowerArm", 0.25f, 0, 0, true),
        ("index1", "hand", 0.09f, 0, 0.02f, true),
        ("index2", "index1", 0.03f, 0, 0, true),
        ("thumb1", "hand", 0.03f, 0, 0.03f, true),
        ("upperLeg", "hips", 0.09f, -0.05f, 0, true),
        ("lowerLeg", "upperLeg", 0, -0.42f, 0, true),
        ("foot", "lowerLeg", 0, -0.42f, 0, true),
        ("toe", "foot", 0, -0.08f, 0.12f, true),
        ("toeEnd", "toe", 0, 0, 0.06f, true),
    ];

    public static readonly (HumanoidBone Bone, string Joint, char Side)[] Required =
    [
        (HumanoidBone.Hips, "hips", 'C'), (HumanoidBone.Spine, "spine", 'C'), (HumanoidBone.Head, "head", 'C'),
        (HumanoidBone.LeftUpperLeg, "upperLeg", 'L'), (HumanoidBone.RightUpperLeg, "upperLeg", 'R'),
        (HumanoidBone.LeftLowerLeg, "lowerLeg", 'L'), (HumanoidBone.RightLowerLeg, "lowerLeg", 'R'),
        (HumanoidBone.LeftFoot, "foot", 'L'), (HumanoidBone.RightFoot, "foot", 'R'),
        (HumanoidBone.LeftUpperArm, "upperArm", 'L'), (HumanoidBone.RightUpperArm, "upperArm", 'R'),
        (HumanoidBone.LeftLowerArm, "lowerArm", 'L'), (HumanoidBone.RightLowerArm, "lowerArm", 'R'),
        (HumanoidBone.LeftHand, "hand", 'L'), (HumanoidBone.RightHand, "hand", 'R'),
    ];

    /// <summary>Builds the body in <paramref name="style"/>; returns the rig and the expected name per required bone.</summary>
    public static (Rig Rig, Dictionary<HumanoidBone, string> Expected) Build(Scene scene, Style style)
    {
        string Name(string joint, char side) => style.JointName(joint, side) ?? throw new InvalidOperationException(joint);
        var rig = new Rig(scene, style.Name + "Model");
        var made = new Dictionary<(string, char), string>();
        var positions = new Dictionary<(string, char), Vector3>();
        var skinned = new List<string>();

        foreach (var side in new[] { 'C', 'L', 'R' })
            foreach (var (joint, parent, x, y, z, sided) in Joints)
            {
                if (sided != (side != 'C')) continue;
                string? name = style.JointName(joint, side);
                if (name is null) continue;
                float sx = side == 'L' ? -1f : 1f;
                var offset = new Vector3(sided ? sx * x : x, y, z);
                string? logicalParent = joint == "upperLeg" && style.LegParent is not null ? style.LegParent : parent;
                // The nearest logical ancestor the style has.
                string? parentName = null;
                Vector3 parentPos = Vector3.Zero;
                for (var p = logicalParent; p is not null; p = Joints.First(j => j.Joint == p).Parent)
                {
                    var key = made.ContainsKey((p, side)) ? (p, side) : (p, 'C');
                    if (made.TryGetValue(key, out parentName)) { parentPos = positions[key]; break; }
                }
                var world = parentPos + offset;
                if (joint == "upperLeg" && style.LegParent is not null)
                    world = positions[("hips", 'C')] + new Vector3(sx * x, y, z);
                var local = world - parentPos;
                if (parentName is not null && style.Inserted is { } ins && logicalParent is not null && ins.Contains(logicalParent)
                    && style.JointName(logicalParent + "Twist", side) is { } twist && !rig.Has(twist))
                {
                    rig.Add(twist, parentName, local * 0.5f);
                    skinned.Add(twist);
                    parentName = twist;
                    local *= 0.5f;
                }
                if (parentName is null && joint != "root") parentName = null;
                if (joint == "root") rig.Add(name, null, offset);
                else rig.Add(name, parentName, local);
                made[(joint, side)] = name;
                positions[(joint, side)] = world;
                if (joint is not ("root" or "headEnd" or "toeEnd")) skinned.Add(name);
            }

        foreach (var (name, parent) in style.Extras ?? [])
            rig.Add(name, parent, new Vector3(0.01f, 0.01f, 0.01f));
        rig.Skin(skinned.ToArray());
        var expected = Required.ToDictionary(r => r.Bone, r => Name(r.Joint, r.Side));
        return (rig, expected);
    }
}
