/*
 * Tests turning glTF animations and BVH captures into humanoid clips. The glTF test writes a
 * Mixamo-named rig to a temporary file with WriteGltf, imports it as a clip, and compares a
 * Biped-named rig playing that clip with the file's own skeleton posed from its channels. The BVH
 * tests cut a stretch out of a capture, compare the clip's samples with the captured frames, and
 * check the error for stretches that contain nothing.
 */
using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Motion;
using SharpGLTF.Schema2;
using Scene = Pelacor.Engine.Scene;

namespace Pelacor.Doll.Tests.Models.Motion;

public class MotionImporterTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so rigs built in one case do
    /// not appear in another's scene.
    /// </summary>
    private readonly Scene _scene = new(new EngineLog(), 1);

    /// <summary>
    /// The axis may have any length except zero; it is normalized because CreateFromAxisAngle
    /// expects a unit vector.
    /// </summary>
    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>
    /// A rig built in code written out as glTF (axes mirrored back into the file's), with one
    /// animation turning some of its bones (turns given in engine axes, as local rotations).
    /// </summary>
    private static string WriteGltf(Rig rig, string animation, Dictionary<string, (float Time, Quaternion Rotation)[]> turns)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var nodes = new Dictionary<Transform, Node>();
        // Creates a node before descending to its children, and records it by transform so that
        // the animation channels can find their targets afterwards.
        void Make(Transform t, Node? parent)
        {
            var n = parent is null ? scene.CreateNode(t.SceneObject.Name) : parent.CreateNode(t.SceneObject.Name);
            n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One,
                GltfAxes.Rotation(t.LocalRotation, GltfAxisConversion.NegateX), GltfAxes.Point(t.LocalPosition, GltfAxisConversion.NegateX));
            nodes[t] = n;
            foreach (var c in t.Children) Make(c, n);
        }
        // The rig's root object is not written; its children become the top nodes of the glTF
        // scene.
        foreach (var c in rig.Root.Children) Make(c, null);
        var a = model.CreateAnimation(animation);
        foreach (var (bone, keys) in turns)
        {
            // Keys are stored as complete local rotations, rest times turn, so an identity turn
            // writes the rest rotation. The keys of one bone need distinct times, since
            // ToDictionary throws on duplicates.
            var rest = rig[bone].LocalRotation;
            a.CreateRotationChannel(nodes[rig[bone]], keys.ToDictionary(k => k.Time, k => GltfAxes.Rotation(rest * k.Rotation, GltfAxisConversion.NegateX)));
        }
        var path = Path.Combine(Path.GetTempPath(), "pelacor-motion-" + Guid.NewGuid().ToString("N") + ".glb");
        model.SaveGLB(path);
        return path;
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void A_humanoid_glTF_animation_named_by_the_bone_analyzer_plays_on_a_rig_of_other_names(float time)
    {
        var source = StandardRigs.Build(StandardRigs.Mixamo, _scene, skinned: false);
        const string p = "mixamorig:";
        // The arm goes out and back, so at 0.25 s it has turned 40 degrees, at 0.5 s the full 80,
        // and at 0.9 s it is back to 16. The spine is turned at both ends and blends between two
        // axes.
        var path = WriteGltf(source, "Wave", new()
        {
            [p + "RightArm"] = [(0f, Quaternion.Identity), (0.5f, Turn(Vector3.UnitZ, 80)), (1f, Quaternion.Identity)],
            [p + "LeftForeArm"] = [(0f, Quaternion.Identity), (1f, Turn(Vector3.UnitY, 70))],
            [p + "LeftUpLeg"] = [(0f, Quaternion.Identity), (1f, Turn(Vector3.UnitX, -40))],
            [p + "Spine"] = [(0f, Turn(Vector3.UnitZ, 10)), (1f, Turn(Vector3.UnitX, 15))],
        });
        try
        {
            var clip = GltfClipImporter.ImportFile(path, new GltfClipImportOptions { HumanoidMapper = root => FbxBoneMapper.CreateHumanoidAvatar(root, out _) });
            Assert.True(clip.IsHumanMotion);
            // No curve may remain bound to a node of the source file, since the target rig's bones
            // have other names.
            Assert.Empty(clip.TransformCurves);
            Assert.Equal(1f, clip.Length, 4);

            // The source posed by hand, and a Biped rig playing the clip.
            var model = GltfReader.ReadFile(path, new GltfReadOptions { DecodeImages = false });
            var posed = GltfSceneBuilder.Instantiate(_scene, model, GltfResourceBuilder.Build(model), "Posed");
            var scratch = new float[4];
            // WriteGltf creates rotation channels alone, so the path need not be checked before
            // the four values are used as a quaternion.
            foreach (var c in model.Animations[0].Channels)
            {
                c.Sample(time, scratch);
                posed.Nodes[c.Node].LocalRotation = new Quaternion(scratch[0], scratch[1], scratch[2], scratch[3]);
            }
            var target = StandardRigs.Build(StandardRigs.Biped, _scene, skinned: false);
            var animator = target.Root.SceneObject.AddComponent<Animator>();
            animator.Avatar = FbxBoneMapper.CreateHumanoidAvatar(target.Root, out _);
            animator.Controller = new AnimatorController("T", [new AnimatorLayer("Base", [new AnimatorState(clip.Name, clip, loop: false)])]);
            // The three test times lie inside the one-second clip, so the state that does not loop
            // is still playing.
            animator.Advance(time);

            // Each row names the same limb on both rigs: first the Mixamo names without their
            // prefix, then the Biped names.
            foreach (var (from, to, bFrom, bTo) in new[]
                     {
                         ("RightArm", "RightForeArm", "Bip001 R UpperArm", "Bip001 R Forearm"),
                         ("LeftForeArm", "LeftHand", "Bip001 L Forearm", "Bip001 L Hand"),
                         ("LeftUpLeg", "LeftLeg", "Bip001 L Thigh", "Bip001 L Calf"),
                         ("Spine", "Head", "Bip001 Spine", "Bip001 Head"),
                     })
            {
                var file = Vector3.Normalize(posed.Root.Transform.FindDeep(p + to)!.Position - posed.Root.Transform.FindDeep(p + from)!.Position);
                var rig = Vector3.Normalize(target[bTo].Position - target[bFrom].Position);
                // Between unit vectors a distance of 0.02 corresponds to about 1.1 degrees.
                Assert.True(Vector3.Distance(file, rig) < 2e-2f, $"{time} {from}: file {file}, rig {rig}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_capture_stretch_becomes_a_clip_that_replays_the_capture_poses()
    {
        var motion = BvhHumanoidImporter.Import(Fixtures.File("animation/01_01.bvh"), out var error) ?? throw new InvalidOperationException(error);
        // The stretch from 2 s to 5 s is rebased to begin at zero, hence the length of 3 s below
        // and the subtraction of 2 s when sampling.
        var clip = BvhClipImporter.FromMotion(motion, "Jumps", out error, start: 2f, end: 5f, loop: true)!;
        Assert.Equal("", error);
        Assert.Equal("Jumps", clip.Name);
        Assert.Equal(3f, clip.Length, 2);
        Assert.Equal(120f, clip.FrameRate);
        Assert.True(clip.IsLooping);
        // A bone without captured data gets no curve, as opposed to one that holds it at identity.
        Assert.Null(clip.GetBoneCurve(HumanoidBone.LeftIndexProximal));

        var pose = new HumanPose();
        // At 120 frames a second, frame 240 is the first of the stretch and frame 600 its last, at
        // clip times 0 and 3 s; 300 and 455 lie inside, at 0.5 s and about 1.79 s.
        foreach (var frame in new[] { 240, 300, 455, 600 })
        {
            clip.SampleHumanPose(frame * motion.FrameTime - 2f, pose);
            var expected = motion.Frames[frame];
            foreach (var bone in motion.Joints.Keys)
            {
                // The absolute dot makes q and -q count as equal, and the cap keeps Acos defined
                // when rounding exceeds 1.
                float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(expected[bone], pose[bone])))) * 180f / MathF.PI;
                Assert.True(angle < 0.2f, $"frame {frame} {bone}: {angle} degrees off");
            }
            Assert.True(Vector3.Distance(expected.HipsPosition, pose.HipsPosition) < 2e-3f);
        }
    }

    /// <summary>
    /// Two ways to select nothing: an end before the start, and a start beyond the capture with the
    /// end left open. Both are reported through a null clip and an error text, not an exception.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, "is empty")]
    [InlineData(30f, null, "is empty")]
    public void A_stretch_outside_the_capture_says_so(float start, float? end, string fragment)
    {
        var motion = BvhHumanoidImporter.Import(Fixtures.File("animation/01_01.bvh"), out _)!;
        Assert.Null(BvhClipImporter.FromMotion(motion, "X", out var error, start, end));
        Assert.Contains(fragment, error);
    }
}
