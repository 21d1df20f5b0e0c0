/*
 * Renders small scenes and probes single pixels to see whether bones, blend shapes and toon
 * outlines change the drawn shape. SkinnedBar builds the two-bone bar that the first two tests
 * share, while the outline test uses a sphere. Scenes.Pixel turns a world point into the pixel to
 * probe, so each expectation is stated in world units and holds for the camera in use.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class DeformationTests
{
    // A vertical bar from y=-1 to y=1, its upper half weighted to a bone at the origin.
    private static (Scene, Camera, Transform Bone, SkinnedMeshRenderer) SkinnedBar()
    {
        var (scene, cam) = Scenes.WithCamera();
        var mesh = PrimitiveMeshes.Grid(0.4f, 2f, 2, 20);
        var weights = new BoneWeight[mesh.VertexCount];
        // The limit of 0.01 instead of 0 leaves vertices at the joint, y=0, with the root even if
        // rounding puts them slightly above it.
        for (int i = 0; i < weights.Length; i++)
            weights[i] = mesh.Vertices[i].Y > 0.01f ? new BoneWeight(1, 1f) : new BoneWeight(0, 1f);
        var rig = scene.CreateObject("rig");
        var root = scene.CreateObject("root", rig.Transform).Transform;
        var upper = scene.CreateObject("upper", root).Transform;
        mesh.BoneWeights = weights;
        // Bind poses are taken while the bones are still at rest, and in the same order as Bones
        // below: weight index 0 is the root, 1 the upper bone.
        mesh.BindPoses = [root.WorldToLocalMatrix, upper.WorldToLocalMatrix];
        var smr = rig.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [root, upper];
        smr.Material = Scenes.Unlit(Color.White);
        return (scene, cam, upper, smr);
    }

    [Fact]
    public void Turning_a_bone_moves_the_skinned_silhouette()
    {
        var (scene, cam, upper, _) = SkinnedBar();
        var rest = TestWindow.Render(scene, frames: 2, save: "skin-rest");
        var top = Scenes.Pixel(cam, new Vector3(0, 0.8f, 0));
        // This point is empty at rest and covered after the turn. A quarter turn about Z sends (x,
        // y) to (-y, x), so (0.05, 0.8) on the bar, whose half width is 0.2, lands on (-0.8,
        // 0.05).
        var side = Scenes.Pixel(cam, new Vector3(-0.8f, 0.05f, 0));
        Assert.True(rest.IsNear(rest.At(top.X, top.Y), Color.White));
        Assert.True(rest.IsNear(rest.At(side.X, side.Y), Scenes.Background));

        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // upper half now points to -X
        var bent = TestWindow.Render(scene, frames: 2, save: "skin-bent");
        Assert.True(bent.IsNear(bent.At(top.X, top.Y), Scenes.Background), $"top after the turn: {bent.At(top.X, top.Y)}");
        Assert.True(bent.IsNear(bent.At(side.X, side.Y), Color.White), $"side after the turn: {bent.At(side.X, side.Y)}");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(100f, true)]
    public void A_blend_shape_at_100_moves_the_expected_pixels(float weight, bool raised)
    {
        var (scene, cam, _, smr) = SkinnedBar();
        var mesh = smr.SharedMesh!;
        var deltas = new Vector3[mesh.VertexCount];
        // Only the top row, at y=1, gets a delta; the other vertices keep zero. At weight 100 that
        // row rises to 1.6 and stretches the last strip over the probe at y=1.3, while at weight 0
        // the bar ends below it.
        for (int i = 0; i < deltas.Length; i++)
            if (mesh.Vertices[i].Y > 0.99f) deltas[i] = new Vector3(0, 0.6f, 0);
        // Shapes must exist before the renderer is assigned its mesh.
        mesh.AddBlendShape("Stretch", deltas);
        smr.SharedMesh = mesh;
        smr.SetBlendShapeWeight(smr.GetBlendShapeIndex("Stretch"), weight);
        var frame = TestWindow.Render(scene, frames: 2, save: $"blend-{weight}");
        var above = Scenes.Pixel(cam, new Vector3(0, 1.3f, 0));
        Assert.Equal(raised, frame.IsNear(frame.At(above.X, above.Y), Color.White));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(5f, true)]
    public void A_toon_mesh_gets_an_outline_of_its_outline_width(float widthCm, bool outlined)
    {
        var (scene, cam) = Scenes.WithCamera();
        Scenes.Sun(scene, new Vector3(30, 20, 0), shadows: LightShadows.None);
        var toon = new Material(Shader.ToonName) { Color = new Color(0.9f, 0.9f, 0.9f) };
        toon.SetColor("_ShadeColor", new Color(0.6f, 0.6f, 0.6f));
        toon.SetFloat("_OutlineWidthMode", 1);
        toon.SetFloat("_OutlineWidth", widthCm);
        toon.SetColor("_OutlineColor", new Color(1, 0, 1));
        toon.SetFloat("_OutlineLightingMix", 0);
        Scenes.Add(scene, "ball", PrimitiveMeshes.Sphere(1f, 48, 24), toon, Vector3.Zero);
        var frame = TestWindow.Render(scene, frames: 2, save: $"outline-{widthCm}");

        // Just outside the silhouette (a unit ball 5 away shows a radius of about 1.02 on the plane through its centre; 5 cm of outline reach about 1.07).
        int ring = 0;
        // Sixteen points spaced 22.5° go once round the ball. Their radius of 1.045 lies between
        // the ball's visible edge at 1.02 and the outline's at 1.07.
        for (int a = 0; a < 16; a++)
        {
            float t = a * MathF.PI / 8;
            var (x, y) = Scenes.Pixel(cam, new Vector3(MathF.Cos(t) * 1.045f, MathF.Sin(t) * 1.045f, 0));
            if (frame.IsNear(frame.At(x, y), new Color(1, 0, 1), 40)) ring++;
        }
        // Two of the sixteen points may miss, as the band is thin and the probes fall on whole
        // pixels. Without an outline not a single one may match.
        if (outlined) Assert.True(ring >= 14, $"outline seen at {ring} of 16 points");
        else Assert.Equal(0, ring);
        // The middle is the lit surface, not the outline.
        Assert.False(frame.IsNear(frame.At(200, 150), new Color(1, 0, 1), 40));
    }
}
