/*
 * Exercises blend shapes on a skinned mesh renderer, from setting a weight to reading the deformed
 * vertices. Make builds a one-triangle mesh with two shapes, optionally bound to a bone; tests set
 * weights from 0 to 100, usually step the scene, then read positions and normals from Deform. The
 * second class drives the same renderer through VrmBlendShapeProxy, whose values run on a scale of
 * 0 to 1.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Rendering;

public class BlendShapeTests
{
    private static (Scene, SkinnedMeshRenderer) Make(bool skinned)
    {
        var scene = new Scene();
        var obj = scene.CreateObject("face");
        var mesh = new Mesh("face")
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        };
        mesh.Triangles = [0, 1, 2];
        // A moves vertex 1 by +Z and tilts its normal towards +X; Blink moves vertex 0 down and
        // passes no normal deltas.
        mesh.AddBlendShape("A", [Vector3.Zero, new Vector3(0, 0, 1), Vector3.Zero], [Vector3.Zero, new Vector3(1, 0, 0), Vector3.Zero]);
        mesh.AddBlendShape("Blink", [new Vector3(0, -1, 0), Vector3.Zero, Vector3.Zero]);
        var smr = obj.AddComponent<SkinnedMeshRenderer>();
        if (skinned)
        {
            var bone = scene.CreateObject("head", obj.Transform).Transform;
            // All three vertices follow the single bone in full. With an identity bind pose, the
            // bone's position of z = 10 is added unchanged to each vertex.
            mesh.BoneWeights = [new BoneWeight(0, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)];
            mesh.BindPoses = [Matrix4x4.Identity];
            bone.LocalPosition = new Vector3(0, 0, 10);
            smr.Bones = [bone];
        }
        smr.SharedMesh = mesh;
        return (scene, smr);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(false, 100f, 0f, 1f, 0f, 1f)]
    [InlineData(false, 50f, 0f, 1f, 0f, 0.5f)]
    [InlineData(false, 250f, 0f, 1f, 0f, 1f)]   // clamped to 100
    [InlineData(false, -20f, 0f, 1f, 0f, 0f)]   // clamped to 0
    [InlineData(true, 100f, 0f, 1f, 0f, 11f)]   // shape first, then the bone's offset
    public void Weight_moves_the_shape_s_vertices_by_weight_over_100(bool skinned, float weight, float _, float ex, float ey, float ez)
    {
        var (scene, smr) = Make(skinned);
        smr.SetBlendShapeWeight(smr.GetBlendShapeIndex("A"), weight);
        scene.Step(1 / 30f);
        // Vertex 1 starts at (1, 0, 0). Weight 50 adds half of (0, 0, 1), giving z = 0.5; in the
        // skinned case weight 100 gives 1, and the bone's 10 makes it 11.
        var d = smr.Deform()!;
        Pelacor.Testing.VectorAssert.Near(new Vector3(ex, ey, ez), d.Positions[1]);
        // The clamp happens to the stored weight, not just in the deformation: 250 reads back as
        // 100.
        Assert.Equal(Math.Clamp(weight, 0, 100), smr.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Shapes_add_up_and_move_normals()
    {
        var (scene, smr) = Make(false);
        smr.SetBlendShapeWeight(0, 100);
        smr.SetBlendShapeWeight(1, 100);
        scene.Step(1 / 30f);
        var d = smr.Deform()!;
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, -1, 0), d.Positions[0]);
        Pelacor.Testing.VectorAssert.Near(new Vector3(1, 0, 1), d.Positions[1]);
        // The normal is the plain sum (0, 0, 1) + (1, 0, 0), not brought back to unit length.
        Pelacor.Testing.VectorAssert.Near(new Vector3(1, 0, 1), d.Normals[1]);

        // Going back to zero must restore the base mesh, which fails if deltas pile up on the
        // previous result.
        smr.SetBlendShapeWeight(0, 0);
        smr.SetBlendShapeWeight(1, 0);
        scene.Step(1 / 30f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(1, 0, 0), smr.Deform()!.Positions[1]);
    }

    // A shape moving few vertices goes through its index list, one moving most of them densely.
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Local_and_whole_mesh_shapes_give_the_same_result(int moved)
    {
        var scene = new Scene();
        var mesh = new Mesh("m") { Vertices = new Vector3[12], Normals = Enumerable.Repeat(Vector3.UnitY, 12).ToArray() };
        var deltas = new Vector3[12];
        var normalDeltas = new Vector3[12];
        // Only the first moved vertices get deltas. At weight 50, vertex 3 goes to (1.5, 0.5, 0)
        // and its normal from (0, 1, 0) to (0, 1, 1).
        for (int i = 0; i < moved; i++) { deltas[i] = new Vector3(i, 1, 0); normalDeltas[i] = new Vector3(0, 0, 2); }
        mesh.AddBlendShape("s", deltas, normalDeltas);
        var smr = scene.CreateObject("o").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.SetBlendShapeWeight(0, 50);
        scene.Step(1 / 30f);
        var d = smr.Deform()!;
        // Goes over all 12 vertices, so with moved = 1 it also proves that the other 11 stay as
        // they were.
        for (int i = 0; i < 12; i++)
        {
            Pelacor.Testing.VectorAssert.Near(i < moved ? new Vector3(i * 0.5f, 0.5f, 0) : Vector3.Zero, d.Positions[i]);
            Pelacor.Testing.VectorAssert.Near(i < moved ? new Vector3(0, 1, 1) : Vector3.UnitY, d.Normals[i]);
        }
    }

    [Theory]
    [InlineData("A", 0)]
    [InlineData("Blink", 1)]
    [InlineData("blink", -1)]
    [InlineData("", -1)]
    public void Shapes_are_found_by_exact_name(string name, int index)
    {
        var (_, smr) = Make(false);
        // The match is case-sensitive, and a miss gives -1, an index that SetBlendShapeWeight
        // ignores.
        Assert.Equal(index, smr.GetBlendShapeIndex(name));
    }

    [Fact]
    public void Out_of_range_indices_are_ignored()
    {
        var (_, smr) = Make(false);
        // The mesh has two shapes, so 7 and -1 lie outside on either side; setting them must not
        // throw, and reading 7 gives 0.
        smr.SetBlendShapeWeight(7, 50);
        smr.SetBlendShapeWeight(-1, 50);
        Assert.Equal(0f, smr.GetBlendShapeWeight(7));
    }

    [Fact]
    public void Deforming_allocates_nothing_once_warm()
    {
        var (scene, smr) = Make(true);
        smr.SetBlendShapeWeight(0, 40);
        scene.Step(1 / 30f);
        // This call creates whatever buffers Deform keeps, so the measurement below sees only
        // repeated use.
        smr.Deform();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Weight and bone both change on each pass, so Deform has new input to work through
            // and cannot pass by returning an unchanged result.
            smr.SetBlendShapeWeight(0, i);
            smr.Bones[0]!.LocalPosition = new Vector3(0, i, 0);
            smr.Deform();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

/// <summary>
/// Follows a value from the proxy through a clip and its binding to the renderer's weight, and on
/// to the vertex. The scales differ on the way: 0.5 on the proxy times a binding weight of 1
/// becomes 50 on the renderer, which moves the vertex by half its delta.
/// </summary>
public class SkinnedMeshRendererAsProxyTargetTests
{
    [Fact]
    public void The_vrm_proxy_drives_a_skinned_mesh_and_its_vertices()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Model");
        var proxy = root.AddComponent<VrmBlendShapeProxy>();
        var mesh = new Mesh("face") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Triangles = [0, 1, 2];
        mesh.AddBlendShape("Fcl_MTH_A", [new Vector3(0, -1, 0), Vector3.Zero, Vector3.Zero]);
        var face = scene.CreateObject("Face", root.Transform).AddComponent<SkinnedMeshRenderer>();
        face.SharedMesh = mesh;
        IBlendShapeTarget target = face;
        // Read through the interface, as a blend shape target; index 3 lies past the only shape
        // and must be answered without throwing.
        Assert.Equal((1, "Fcl_MTH_A", ""), (target.BlendShapeCount, target.GetBlendShapeName(0), target.GetBlendShapeName(3)));
        proxy.SetClips([new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.A), [new VrmBlendShapeBinding(face, 0, 1f)])]);

        proxy.ImmediatelySetValue(VrmBlendShapePreset.A, 0.5f);
        scene.Step(1 / 30f);
        Assert.Equal(50f, face.GetBlendShapeWeight(0), 3);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, -0.5f, 0), face.Deform()!.Positions[0]);
    }
}
