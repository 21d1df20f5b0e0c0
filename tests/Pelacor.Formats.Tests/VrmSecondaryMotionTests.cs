/*
 * Loads VRM files and inspects the SecondaryMotion component on the model's root, which holds the
 * spring chains, the look-at definition and the constraints. The 0.x test reads a fixture as it
 * is; the 1.0 tests edit one through Vrm1With and pass the bytes to Load. Two of them also run the
 * result: one applies the constraints after turning a source node, the other updates the look-at
 * while expressions are set on the proxy.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

/// <summary>Spring bones, look-at and node constraints as the VRM loader reads them from both file versions.</summary>
public class VrmSecondaryMotionTests
{
    private static VrmModel Load(byte[] bytes) => VrmLoader.CreateContext(VrmLoader.Parse("edited.vrm", bytes)).Load(Fixtures.NewScene());

    [Fact]
    public void Vrm0_bone_groups_become_chains_over_every_node_below_their_roots()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Godette);
        var motion = Assert.IsType<SecondaryMotion>(model.Root.GetComponent<SecondaryMotion>());
        // Four front locks, the ribbon and three hair balls, each a root with one child.
        Assert.Equal(8, motion.Chains.Count);
        // The leaf is a joint as well, so a root with one child gives two joints.
        Assert.All(motion.Chains, c => Assert.Equal(2, c.Joints.Count));
        var ribbon = motion.Chains.Single(c => c.Joints[0].Node.SceneObject.Name == "Ribbon");
        Assert.Equal("Ribbon_end", ribbon.Joints[0].Tail!.SceneObject.Name);
        // A leaf swings a tail 7 cm on along its bone.
        Assert.Null(ribbon.Joints[1].Tail);
        Assert.Equal(0.07f, ribbon.Joints[1].TailOffset.Length(), 3);
        // The ribbon meets the chest's two spheres, read in the model's axes: the chest sphere sits behind the ribbon, not in it.
        Assert.Equal(2, ribbon.Colliders.Count);
        // The smaller of the two spheres is the one taken as the chest sphere.
        var chestSphere = ribbon.Colliders.MinBy(c => c.Radius)!;
        // The offset is local to the collider's node and has to be brought into world space before
        // it can be compared with the tip's position.
        var sphereCentre = chestSphere.Node.TransformPoint(chestSphere.Offset);
        var ribbonTip = ribbon.Joints[0].Tail!.Position;
        Assert.True(Vector3.Distance(sphereCentre, ribbonTip) > chestSphere.Radius, $"ribbon tip {ribbonTip} inside the chest sphere at {sphereCentre}");

        var look = motion.LookAtDefinition!;
        Assert.Equal(LookAtType.Expression, look.Type);
        Assert.NotNull(look.HorizontalOuter.Curve);
        Assert.Equal(7.1f, look.HorizontalOuter.OutputScale, 3);
        Assert.Equal(model.HumanBones[HumanoidBone.Head], look.Head);
    }

    /// <summary>
    /// Declares both extensions before the edit runs, whichever of them a test goes on to use. The
    /// edit receives the whole JSON and its extensions object, and changes them in place.
    /// </summary>
    private static byte[] Vrm1With(Action<JsonObject, JsonObject> edit) =>
        Fixtures.EditJson(Fixtures.Bytes(Fixtures.Overrides), json =>
        {
            json["extensionsUsed"]!.AsArray().Add("VRMC_springBone");
            json["extensionsUsed"]!.AsArray().Add("VRMC_node_constraint");
            edit(json, json["extensions"]!.AsObject());
        });

    [Fact]
    public void Vrm1_springs_read_their_joints_colliders_and_center_in_the_engines_axes()
    {
        var bytes = Vrm1With((json, ext) =>
        {
            // The "arm" spring runs down from node 8 over 7 to 6. The "broken" one goes from 6 to
            // 8, against the hierarchy, so it must yield a warning and no chain.
            ext["VRMC_springBone"] = JsonNode.Parse("""
                {"specVersion":"1.0",
                 "colliders":[{"node":11,"shape":{"capsule":{"offset":[0.1,0,0],"radius":0.05,"tail":[0.2,0.3,0]}}},
                              {"node":0,"shape":{"sphere":{"offset":[0,0.1,0.05],"radius":0.12}}}],
                 "colliderGroups":[{"colliders":[0,1]}],
                 "springs":[{"name":"arm","center":21,"colliderGroups":[0],
                    "joints":[{"node":8,"stiffness":2,"gravityPower":0.5,"gravityDir":[1,0,0],"dragForce":0.3,"hitRadius":0.02},{"node":7},{"node":6}]},
                    {"name":"broken","joints":[{"node":6},{"node":8}]}]}
                """);
        });
        var model = Load(bytes);
        var motion = model.Root.GetComponent<SecondaryMotion>()!;
        var arm = Assert.Single(motion.Chains);
        Assert.Equal("arm", arm.Name);
        // Three joints are listed but two are made: the last one, node 6, serves as the tail of
        // the joint before it.
        Assert.Equal(2, arm.Joints.Count);
        // Instance.Nodes follows the node order of the file, so the numbers in the JSON can be
        // used as indices here.
        Assert.Equal(model.Instance.Nodes[21], arm.Center);
        Assert.Equal(model.Instance.Nodes[7], arm.Joints[0].Tail);
        // glTF's +x is the engine's -x for a VRM 1.0 model.
        Assert.Equal(new Vector3(-1, 0, 0), arm.Joints[0].Settings.GravityDir);
        var capsule = arm.Colliders.Single(c => c.Shape == SpringColliderShape.Capsule);
        // The change of axes negates x and leaves y alone, for the offset and the tail alike:
        // (0.2, 0.3, 0) becomes (-0.2, 0.3, 0).
        Assert.Equal(new Vector3(-0.1f, 0, 0), capsule.Offset);
        Assert.Equal(new Vector3(-0.2f, 0.3f, 0), capsule.Tail);
        Assert.Contains(model.Warnings, w => w.Contains("is not below joint"));
    }

    [Fact]
    public void Vrm1_node_constraints_pose_their_destinations_from_their_sources()
    {
        var bytes = Vrm1With((json, ext) =>
        {
            var nodes = json["nodes"]!.AsArray();
            // The left lower arm copies the right one's turn; the right hand aims its +Y at the head.
            nodes[7]!["extensions"] = JsonNode.Parse("""{"VRMC_node_constraint":{"specVersion":"1.0","constraint":{"rotation":{"source":3,"weight":1}}}}""");
            nodes[2]!["extensions"] = JsonNode.Parse("""{"VRMC_node_constraint":{"specVersion":"1.0","constraint":{"aim":{"source":0,"aimAxis":"PositiveY","weight":1}}}}""");
        });
        var model = Load(bytes);
        var motion = model.Root.GetComponent<SecondaryMotion>()!;
        Assert.Equal(2, motion.ConstraintDefinitions.Count);
        var source = model.Instance.Nodes[3];
        var copy = model.Instance.Nodes[7];
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        // The turn is added on top of the source's rest pose. The constraint should pass on this
        // change, and the check below compares it with the whole local rotation of the copy.
        source.LocalRotation = source.LocalRotation * turn;
        // No frame runs in this test, so the constraints are applied by hand, after the source has
        // moved.
        motion.Constraints!.Apply();
        // The dot product of two unit quaternions is 1 when they are equal; the margin allows for
        // rounding.
        Assert.True(Quaternion.Dot(copy.LocalRotation, turn) > 0.9999f, $"copied {copy.LocalRotation}");
        var hand = model.Instance.Nodes[2];
        var toHead = Vector3.Normalize(model.Instance.Nodes[0].Position - hand.Position);
        // Up is the hand's +Y axis in world space. A dot product above 0.999 means it points
        // within about 2.6 degrees of the head.
        Assert.True(Vector3.Dot(hand.Up, toHead) > 0.999f, $"hand up {hand.Up}, head at {toHead}");
    }

    [Fact]
    public void Override_flags_hold_back_the_look_expressions_and_the_blink_while_happy_shows()
    {
        // The fixture's happy is binary and blends the blink out; here it also blocks the gaze.
        var bytes = Vrm1With((json, ext) =>
        {
            var expressions = ext["VRMC_vrm"]!["expressions"]!["preset"]!.AsObject();
            expressions["happy"]!["overrideLookAt"] = "block";
            // Looking left shifts a texture instead of a morph target, so the gaze can be read
            // from the _MainTex_ST value of material 1.
            expressions["lookLeft"] = JsonNode.Parse("""{"textureTransformBinds":[{"material":1,"scale":[1,1],"offset":[0.5,0]}]}""");
        });
        var model = Load(bytes);
        var motion = model.Root.GetComponent<SecondaryMotion>()!;
        var proxy = model.BlendShapeProxy;
        var text = model.Instance.Resources.Materials[1];
        // Taken before the first look, as the baseline for the three comparisons below.
        var rest = text.GetVector("_MainTex_ST");
        // The point the gaze starts from, in world space. Look places its target one unit to the
        // side and one along z from here, and runs 60 updates of 1/60 s, one second in all.
        var origin = motion.LookAtDefinition!.Head.TransformPoint(motion.LookAtDefinition.OffsetFromHead);
        // The model's left is -x here.
        void Look() { for (int i = 0; i < 60; i++) motion.LookAt!.Update(1f / 60f, origin + new Vector3(-1, 0, 1), true, 0f, 60f, 30f, proxy); }

        Look();
        Assert.NotEqual(rest, text.GetVector("_MainTex_ST"));
        Assert.True(motion.LookAt!.ExpressionWeights[2] > 0.4f);

        proxy.ImmediatelySetValue(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy), 1f);
        proxy.ImmediatelySetValue(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Blink), 1f);
        // The same target is looked at again, so the gaze is still asked for, and just the block
        // by happy can bring the texture back to rest.
        Look();
        Assert.Equal(rest, text.GetVector("_MainTex_ST"));
        // The factors are multipliers, with 0 holding an expression back completely. Joy at 1
        // gives 0 for both: the look-at is blocked, and the blink is blended out by 1 - 1 = 0.
        var (blink, lookAt, _) = model.Mixer!.OverrideFactors;
        Assert.Equal(0f, lookAt);
        Assert.Equal(0f, blink);

        // Blink stays at 1, so the return of the gaze is owed to releasing Joy alone.
        proxy.ImmediatelySetValue(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy), 0f);
        Look();
        Assert.NotEqual(rest, text.GetVector("_MainTex_ST"));
    }
}
