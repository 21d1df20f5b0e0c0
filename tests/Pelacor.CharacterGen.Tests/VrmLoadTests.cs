/*
 * Takes the generated VRM templates through parsing and loading, then inspects the resulting
 * avatar, bones, meshes and expressions. The class fixture supplies the file bytes, and each
 * theory runs once per name in Names with a new scene of its own. Every test gets its model from
 * Load, so a parse failure or a wrong VRM version stops it before its own assertions run.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.CharacterGen.Tests;

/// <summary>The templates as the doll sees them: through our VRM loader, in engine space.</summary>
public sealed class VrmLoadTests : IClassFixture<GeneratedTemplates>
{
    private readonly GeneratedTemplates _t;

    public VrmLoadTests(GeneratedTemplates templates) => _t = templates;

    public static TheoryData<string> Names => new() { "Alice", "Leo" };

    private VrmModel Load(Scene scene, string name)
    {
        var file = VrmLoader.Parse(name + ".vrm", _t.Files[name]);
        Assert.Equal(VrmVersion.Vrm0, file.Version);
        return VrmLoader.CreateContext(file).Load(scene);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Loads_with_a_humanoid_avatar_and_no_warnings(string name)
    {
        var scene = new Scene();
        var model = Load(scene, name);
        Assert.Empty(model.Warnings);
        Assert.NotNull(model.Avatar);
        Assert.True(model.Avatar!.IsValid && model.Avatar.IsHuman, model.Avatar.FailureReason);
        // A sample of bones from the trunk, both sides and the face, so a partly mapped humanoid
        // fails by name.
        foreach (var bone in new[] { HumanoidBone.Hips, HumanoidBone.Chest, HumanoidBone.Head, HumanoidBone.LeftHand, HumanoidBone.RightFoot, HumanoidBone.LeftEye })
            Assert.True(model.HumanBones.ContainsKey(bone), $"{name} lacks {bone}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Stands_at_the_origin_facing_plus_z_about_one_and_a_half_metres_tall(string name)
    {
        var scene = new Scene();
        var model = Load(scene, name);
        var bones = model.HumanBones;
        // Facing +Z, the doll's left is -X in the engine's left-handed frame.
        Assert.True(bones[HumanoidBone.LeftHand].Position.X < -0.3f);
        Assert.True(bones[HumanoidBone.RightHand].Position.X > 0.3f);
        Assert.True(bones[HumanoidBone.LeftToes].Position.Z > bones[HumanoidBone.LeftFoot].Position.Z);
        Assert.True(bones[HumanoidBone.LeftEye].Position.Z > bones[HumanoidBone.Head].Position.Z);

        // The bounds start at opposite extremes so the first vertex replaces both. Without a
        // renderer named Face, faceZ stays at its minimum and the last assertion fails.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float faceZ = float.MinValue;
        foreach (var r in model.Root.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var mesh = r.SharedMesh!;
            foreach (var v in mesh.Vertices)
            {
                // Vertices are read as stored, with no node transform or skinning applied.
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
                if (r.SceneObject.Name == "Face") faceZ = MathF.Max(faceZ, v.Z);
            }
        }
        Assert.InRange(min.Y, -0.005f, 0.01f);
        Assert.InRange(max.Y, 1.42f, 1.58f);
        // The midpoint checks left-right balance: extremes of -0.60 and 0.61 give 0.005 and pass.
        Assert.InRange((min.X + max.X) * 0.5f, -0.01f, 0.01f);
        // The face sits in front of the head, towards +Z.
        Assert.True(faceZ > 0.15f, $"face front at z = {faceZ}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Proxy_drives_every_expression_and_mouth_shape(string name)
    {
        var scene = new Scene();
        var model = Load(scene, name);
        var proxy = model.BlendShapeProxy;
        var face = model.Root.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == "Face");
        string[] groups = ["A", "I", "U", "E", "O", "Blink", "Blink_L", "Blink_R", "Joy", "Angry", "Sorrow", "Fun"];
        foreach (var g in groups)
        {
            var key = VrmBlendShapeKey.Parse(g);
            Assert.True(proxy.HasClip(key), $"{name} has no clip {g}");
            // Clears the previous group's weights, so the reading below comes from this clip
            // alone.
            proxy.ResetValues();
            proxy.ImmediatelySetValue(key, 1f);
            int index = face.SharedMesh!.GetBlendShapeIndex(g);
            Assert.True(index >= 0, $"{name} face has no shape {g}");
            // The proxy takes weights from 0 to 1 and the renderer holds percentages, so 1 must
            // arrive as 100.
            Assert.Equal(100f, face.GetBlendShapeWeight(index), 3);
        }
    }
}
