/*
 * Loads generated templates through the engine's VRM loader and checks their spring chains in two
 * ways: their make-up (count, joints, colliders), and their motion when the doll is turned. Load
 * gives both tests the SecondaryMotion component that holds the chains. The motion test advances
 * time itself with scene.Step, so its result does not depend on the speed of the machine.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.CharacterGen.Tests;

/// <summary>Our characters' hair and clothes swing: the chains the files carry, as the doll's engine reads them.</summary>
public sealed class SpringTemplateTests : IClassFixture<GeneratedTemplates>
{
    private readonly GeneratedTemplates _t;

    public SpringTemplateTests(GeneratedTemplates templates) => _t = templates;

    private SecondaryMotion Load(Scene scene, string name)
    {
        var model = VrmLoader.CreateContext(VrmLoader.Parse(name + ".vrm", _t.Files[name])).Load(scene);
        // A loader warning fails the test before any chain is looked at.
        Assert.Empty(model.Warnings);
        return Assert.IsType<SecondaryMotion>(model.Root.GetComponent<SecondaryMotion>());
    }

    public static TheoryData<string, string, int, string> Chains => new()
    {
        // template, chain name prefix, chains, a collider bone they must meet
        { "Alice", "HairTail", 2, "Head" },
        { "Alice", "Skirt", 10, "LeftUpperLeg" },
        { "Leo", "HoodString", 2, "Chest" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Template_carries_spring_chains_that_meet_its_colliders(string template, string prefix, int count, string colliderBone)
    {
        var motion = Load(new Scene(), template);
        var chains = motion.Chains.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(count, chains.Length);
        foreach (var c in chains)
        {
            Assert.True(c.Joints.Count >= 2, $"{c.Name} has {c.Joints.Count} joints");
            Assert.Contains(c.Colliders, k => k.Node.SceneObject.Name == colliderBone);
        }
    }

    [Theory]
    [InlineData("Alice", "HairTailL", "Hair")]
    [InlineData("Alice", "Skirt00_", "Body")]
    [InlineData("Leo", "HoodStringR", "Body")]
    public void Chains_carry_skin_and_swing_when_the_doll_turns(string template, string chain, string mesh)
    {
        var scene = new Scene();
        var motion = Load(scene, template);
        var root = motion.Transform;
        var first = motion.Chains.Single(c => c.Name == chain).Joints[0].Node;
        // Some vertices of the mesh follow the chain's first bone.
        var renderer = root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == mesh);
        int bone = Array.IndexOf(renderer.Bones, first);
        Assert.True(bone >= 0, $"{chain} is not among {mesh}'s bones");
        // A vertex counts when the bone is one of its first two influences with a weight above
        // 0.3, so a mere trace of weight does not pass.
        Assert.Contains(renderer.SharedMesh!.BoneWeights, w => (w.BoneIndex0 == bone && w.Weight0 > 0.3f) || (w.BoneIndex1 == bone && w.Weight1 > 0.3f));

        // One step first lets the springs take their starting pose, which then serves as the
        // reference.
        scene.Step(1f / 60f);
        var rest = first.LocalRotation;
        // A quick quarter turn of the doll: the chain trails, then settles back.
        float turned = 0f;
        // Fifteen steps of 6° make 90° in a quarter of a second. The largest deviation is kept,
        // since the last frame need not be the peak.
        for (int f = 1; f <= 15; f++)
        {
            root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * MathF.PI / 2f / 15f);
            scene.Step(1f / 60f);
            turned = MathF.Max(turned, Angle(first.LocalRotation, rest));
        }
        Assert.True(turned > 2f, $"{chain} hardly moved ({turned:F1}°) while the doll turned");
        // 180 steps give the swing three seconds to die down.
        for (int f = 0; f < 180; f++) scene.Step(1f / 60f);
        Assert.True(Angle(first.LocalRotation, rest) < 3f, $"{chain} did not settle");
    }

    /// <summary>
    /// Angle between two rotations in degrees. Abs is needed because q and -q are the same
    /// rotation, and Min keeps a dot product rounded above 1 from making Acos return NaN. A dot
    /// product of about 0.7071 gives 2 × 45° = 90°.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;
}
