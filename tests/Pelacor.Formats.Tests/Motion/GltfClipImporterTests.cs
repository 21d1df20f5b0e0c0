/*
 * Checks that glTF animations are read, turned into clips and played back on a loaded scene. The
 * playback tests reach the same numbers by two routes: importer, Animator and scene on one side,
 * and the document's own channels sampled directly on the other. Expected values therefore come
 * from the fixture and not from typed-in constants. The direct route leaves the reader at its
 * default axis conversion, so its samples can be held against the scene's transforms as they are.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Motion;
using Pelacor.Testing;

namespace Pelacor.Formats.Tests.Motion;

public class GltfClipImporterTests
{
    private static string Gltf(string file) => FixturePaths.Get("models/gltf/" + file);

    [Fact]
    public void Animations_are_read_with_their_channels_in_engine_axes()
    {
        var model = GltfReader.ReadFile(Gltf("Fox.glb"), new GltfReadOptions { DecodeImages = false });
        Assert.Equal(["Survey", "Walk", "Run"], model.Animations.Select(a => a.Name));
        var walk = model.Animations[1];
        Assert.Equal(21, walk.Channels.Count);
        Assert.True(walk.Duration > 0.5f);
        // Reads the file a second time without axis conversion, to have its untouched quaternions
        // to compare with.
        var raw = GltfReader.ReadFile(Gltf("Fox.glb"), new GltfReadOptions { DecodeImages = false, Axes = GltfAxisConversion.None }).Animations[1];
        // Both reads list the channels in the same order, so the first rotation channel is the
        // same track in each. Values is flat: its first three floats are x, y and z of the first
        // key.
        var c = walk.Channels.First(ch => ch.Path == GltfAnimationPath.Rotation);
        var r = raw.Channels.First(ch => ch.Path == GltfAnimationPath.Rotation);
        // Mirroring x keeps x and turns y and z round.
        Assert.Equal(r.Values[0], c.Values[0]);
        Assert.Equal(-r.Values[1], c.Values[1]);
        Assert.Equal(-r.Values[2], c.Values[2]);
    }

    [Theory]
    [InlineData("Walk", 0.3f)]
    [InlineData("Run", 0.41f)]
    [InlineData("Survey", 2.2f)]
    public void A_skeleton_that_is_not_humanoid_plays_its_animation_back_by_path(string animation, float time)
    {
        var clip = GltfClipImporter.ImportFile(Gltf("Fox.glb"), new GltfClipImportOptions { AnimationName = animation });
        Assert.False(clip.IsHumanMotion);
        Assert.Equal(animation, clip.Name);

        var scene = new Scene(new EngineLog(), 1);
        var fox = GltfImporter.Load(scene, File.ReadAllBytes(Gltf("Fox.glb")), "Fox.glb");
        var animator = fox.Root.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Fox", [new AnimatorLayer("Base", [new AnimatorState(clip.Name, clip)])]);
        // One step from a fresh animator, so the playback position equals the time at which the
        // channels are sampled below.
        animator.Advance(time);

        // Each node sits where the file's own channels put it at that time.
        var model = GltfReader.ReadFile(Gltf("Fox.glb"), new GltfReadOptions { DecodeImages = false });
        var scratch = new float[4];
        foreach (var c in model.Animations.First(a => a.Name == animation).Channels)
        {
            c.Sample(time, scratch);
            var t = fox.Nodes[c.Node];
            // q and -q are the same turn, hence the absolute dot product; 0.9999 allows about 1.6
            // degrees. The sample is normalised first because interpolated components need not
            // have unit length. Channels that are neither rotation nor translation are passed
            // over.
            if (c.Path == GltfAnimationPath.Rotation)
                Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(new Quaternion(scratch[0], scratch[1], scratch[2], scratch[3])), t.LocalRotation)) > 0.9999f, t.SceneObject.Name);
            else if (c.Path == GltfAnimationPath.Translation)
                Assert.True(Vector3.Distance(new Vector3(scratch[0], scratch[1], scratch[2]), t.LocalPosition) < 1e-3f, t.SceneObject.Name);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.1f)]
    [InlineData(2.9f)]
    public void Morph_weight_channels_become_blend_shape_curves(float time)
    {
        var clip = GltfClipImporter.ImportFile(Gltf("AnimatedMorphCube.glb"));
        Assert.Equal(2, clip.BlendShapeCurves.Count);
        var scene = new Scene(new EngineLog(), 1);
        var cube = GltfImporter.Load(scene, File.ReadAllBytes(Gltf("AnimatedMorphCube.glb")), "AnimatedMorphCube.glb");
        var animator = cube.Root.AddComponent<Animator>();
        // Looping is off so that a time close to the end cannot wrap round to the start.
        animator.Controller = new AnimatorController("Cube", [new AnimatorLayer("Base", [new AnimatorState(clip.Name, clip, loop: false)])]);
        animator.Advance(time);

        var model = GltfReader.ReadFile(Gltf("AnimatedMorphCube.glb"), new GltfReadOptions { DecodeImages = false });
        var channel = model.Animations[0].Channels.Single();
        // One channel drives all the weights of a node, and its Width is the number of floats in
        // one sample.
        var expected = new float[channel.Width];
        channel.Sample(time, expected);
        var mesh = (SkinnedMeshRenderer)cube.Renderers[channel.Node];
        // glTF weights run from 0 to 1 and the renderer's from 0 to 100, so a sample of 0.5 must
        // arrive as 50.
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i] * 100f, mesh.GetBlendShapeWeight(i), 2);
    }

    [Fact]
    public void A_file_without_the_animation_asked_for_says_which_it_has()
    {
        var e = Assert.Throws<ModelFormatException>(() => GltfClipImporter.ImportFile(Gltf("Fox.glb"), new GltfClipImportOptions { AnimationName = "Fly" }));
        // The message has to list the names in file order, joined by a comma and a space.
        Assert.Contains("Survey, Walk, Run", e.Message);
    }
}
