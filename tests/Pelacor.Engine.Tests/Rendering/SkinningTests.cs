using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Rendering;

public class SkinningTests
{
    // Two bones at the origin and at (0, 1, 0); one vertex per test with the given weights.
    private static (Scene Scene, SkinnedMeshRenderer Renderer, Transform Bone0, Transform Bone1) Rig(Vector3 vertex, BoneWeight weight, Vector3? normal = null)
    {
        var scene = new Scene();
        var root = scene.CreateObject("rig");
        var b0 = scene.CreateObject("bone0", root.Transform).Transform;
        var b1 = scene.CreateObject("bone1", b0).Transform;
        b1.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("m")
        {
            Vertices = [vertex],
            Normals = [normal ?? Vector3.UnitZ],
            BoneWeights = [weight],
            BindPoses = [b0.WorldToLocalMatrix, b1.WorldToLocalMatrix],
        };
        mesh.Triangles = [];
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [b0, b1];
        return (scene, smr, b0, b1);
    }

    [Theory]
    // weight on bone 1 (rest on bone 0), bone 1 turned 90 degrees about Z, expected vertex
    [InlineData(1f, 0f, 1f, 2f, 0f)]      // rest pose
    [InlineData(1f, 90f, -1f, 2f, 0f)]    // (1,2) about (0,1): (1,1) local -> (-1,1) local
    [InlineData(0f, 90f, 1f, 2f, 0f)]     // bone 0 only: unaffected
    [InlineData(0.5f, 90f, 0f, 2f, 0f)]   // average of (1,2) and (-1,2)
    public void Vertices_follow_their_weighted_bones(float w1, float angle, float ex, float ey, float ez)
    {
        var (scene, smr, _, b1) = Rig(new Vector3(1, 2, 0), new BoneWeight(0, 1 - w1, 1, w1));
        b1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        scene.Step(1 / 30f);
        var d = smr.Deform()!;
        Pelacor.Testing.VectorAssert.Near(new Vector3(ex, ey, ez), d.Positions[0]);
    }

    [Theory]
    // the four slots as bone/weight pairs, in whatever order a file gives them; bone 1 turned 90 degrees; expected x of the vertex
    [InlineData(0, 0.25f, 1, 0.75f, 0, 0f, 0, 0f, -0.5f)]      // lighter first
    [InlineData(1, 0.75f, 0, 0.25f, 0, 0f, 0, 0f, -0.5f)]      // heavier first
    [InlineData(0, 0f, 0, 0f, 0, 0.25f, 1, 0.75f, -0.5f)]      // weights in the last slots
    [InlineData(7, 0.5f, 0, 0.25f, 1, 0.75f, 0, 0f, -0.5f)]    // a bone past the rig counts for nothing
    [InlineData(1, -2f, 0, 0.25f, 0, 0f, 1, 0.75f, -0.5f)]     // nor does a negative weight
    [InlineData(1, 0.5f, 0, 0.5f, 0, 0f, 0, 0f, 0f)]           // a tie
    [InlineData(0, 0.1f, 0, 0.2f, 1, 0.3f, 1, 0.4f, -0.4f)]    // one bone in two slots
    public void Weights_blend_alike_whatever_the_slot_order(int b0, float w0, int b1, float w1, int b2, float w2, int b3, float w3, float ex)
    {
        var (scene, smr, _, bone1) = Rig(new Vector3(1, 2, 0), new BoneWeight(b0, w0, b1, w1, b2, w2, b3, w3));
        bone1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        scene.Step(1 / 30f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(ex, 2, 0), smr.Deform()!.Positions[0]);
    }

    [Fact]
    public void Normals_turn_with_the_bone_and_the_whole_rig_moves_with_its_root()
    {
        var (scene, smr, b0, _) = Rig(new Vector3(0, 0, 1), new BoneWeight(0, 1f), Vector3.UnitZ);
        b0.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        smr.Transform.Position = new Vector3(5, 0, 0);
        scene.Step(1 / 30f);
        var d = smr.Deform()!;
        Pelacor.Testing.VectorAssert.Near(new Vector3(6, 0, 0), d.Positions[0]);
        Pelacor.Testing.VectorAssert.Near(Vector3.UnitX, Vector3.Normalize(d.Normals[0]));
        Assert.True(d.Bounds.Contains(d.Positions[0]));
    }

    [Fact]
    public void Weights_are_normalised_and_a_vertex_without_weights_stays_with_the_renderer()
    {
        var (scene, smr, b0, _) = Rig(new Vector3(0, 0, 1), new BoneWeight(0, 0f, 1, 0f));
        b0.LocalPosition = new Vector3(0, 10, 0);
        scene.Step(1 / 30f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, 0, 1), smr.Deform()!.Positions[0]);

        var (scene2, smr2, b0b, _) = Rig(new Vector3(0, 0, 1), new BoneWeight(0, 2f));
        b0b.LocalPosition = new Vector3(0, 3, 0);
        scene2.Step(1 / 30f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, 3, 1), smr2.Deform()!.Positions[0]);
    }

    [Fact]
    public void A_destroyed_bone_leaves_its_vertices_at_rest()
    {
        var (scene, smr, _, b1) = Rig(new Vector3(1, 2, 0), new BoneWeight(1, 1f));
        b1.LocalPosition = new Vector3(0, 5, 0);
        scene.DestroyImmediate(b1.SceneObject);
        scene.Step(1 / 30f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(1, 2, 0), smr.Deform()!.Positions[0]);
    }
}
