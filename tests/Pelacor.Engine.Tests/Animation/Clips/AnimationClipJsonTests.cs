/*
 * Checks the JSON form of animation clips: writing and parsing back, the look of the text, a
 * length taken from the keys, the errors for malformed input, and clips found through a controller
 * file. Sample builds the clip shared by the tests that write one. The round trip compares sampled
 * values as well as stored fields, so it covers what the curves play. The last test writes files
 * to a temporary folder and loads them through a scene's resources.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation.Clips;

public class AnimationClipJsonTests
{
    /// <summary>
    /// Mixes linear and step curves, single and multiple keys, and a transform curve without scale,
    /// so that the round trip catches a lost interpolation mode or a channel filled in where none
    /// was set.
    /// </summary>
    private static AnimationClip Sample()
    {
        var clip = new AnimationClip("Wave", 2f) { IsLooping = true, FrameRate = 24f };
        clip.SetBoneCurve(HumanoidBone.RightUpperArm, new QuaternionCurve([0f, 1f, 2f],
            [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f), Quaternion.Identity]));
        clip.SetBoneCurve(HumanoidBone.LeftThumbMetacarpal, new QuaternionCurve([0f], [Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)], CurveInterpolation.Step));
        clip.HipsPosition = new Vector3Curve([0f, 2f], [new Vector3(0, 1, 0), new Vector3(0.01f, 0.98f, 0)]);
        clip.TransformCurves.Add(new TransformCurve("Armature/Tail", position: new Vector3Curve([0f, 1f], [Vector3.Zero, Vector3.UnitX]),
            rotation: new QuaternionCurve([0f, 1f], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f)])));
        clip.BlendShapeCurves.Add(new BlendShapeCurve("Face", "Fcl_MTH_A", new FloatCurve([0f, 0.5f], [0f, 100f])));
        clip.ExpressionCurves.Add(new ExpressionCurve("joy", new FloatCurve([0f, 1f], [0f, 1f], CurveInterpolation.Step)));
        return clip;
    }

    [Fact]
    public void A_clip_survives_writing_and_reading()
    {
        var text = AnimationClipJson.Write(Sample());
        var back = AnimationClipJson.Parse(text);

        Assert.Equal("Wave", back.Name);
        Assert.Equal(2f, back.Length);
        Assert.True(back.IsLooping);
        Assert.Equal(24f, back.FrameRate);
        var arm = back.GetBoneCurve(HumanoidBone.RightUpperArm)!;
        Assert.Equal(3, arm.KeyCount);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        // q and -q are the same rotation, so the absolute dot product is compared with 1. Time 0.5
        // lies halfway to the 1.2 radian key, hence 0.6.
        Assert.True(MathF.Abs(Quaternion.Dot(arm.Evaluate(0.5f), expected)) > 0.99999f);
        Assert.Equal(CurveInterpolation.Step, back.GetBoneCurve(HumanoidBone.LeftThumbMetacarpal)!.Interpolation);
        Assert.Equal(0.99f, back.HipsPosition!.Evaluate(1f).Y, 4);
        Assert.Equal("Armature/Tail", back.TransformCurves[0].Path);
        Assert.Null(back.TransformCurves[0].Scale);
        Assert.Equal(0.5f, back.TransformCurves[0].Position!.Evaluate(0.5f).X, 4);
        Assert.Equal(50f, back.BlendShapeCurves[0].Weight.Evaluate(0.25f), 3);
        // The curve was made with the lower-case name joy and must still match the preset's key.
        Assert.Equal(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy), back.ExpressionCurves[0].Key);
        // A step curve still holds 0 at 0.9; had the mode been lost, linear blending would give
        // 0.9.
        Assert.Equal(0f, back.ExpressionCurves[0].Weight.Evaluate(0.9f));
    }

    [Fact]
    public void The_file_reads_as_plain_text_with_bones_by_their_VRM_names()
    {
        var text = AnimationClipJson.Write(Sample());
        Assert.Contains("\"format\": \"pelacor.clip\"", text);
        Assert.Contains("\"rightUpperArm\": {", text);
        Assert.Contains("\"interpolation\": \"step\"", text);
        Assert.True(text.Split('\n').Length > 20, "one key per line");
    }

    [Fact]
    public void Without_a_length_the_last_key_sets_it()
    {
        // A rotation key is the time followed by x, y, z and w. No length is given, so the last
        // key's time, 1.25, becomes the length.
        var clip = AnimationClipJson.Parse("""
            { "format": "pelacor.clip", "name": "N",
              "humanoid": { "bones": { "head": { "keys": [[0, 0, 0, 0, 1], [1.25, 0, 0.1, 0, 0.995]] } } } }
            """);
        Assert.Equal(1.25f, clip.Length);
    }

    /// <summary>
    /// The fragment is the part of the message that leads to the fault: a property, a value or the
    /// path of an element. The misspelt lenght is on purpose, since an unknown property is refused
    /// rather than skipped. A rotation key of four numbers and hips times that run from 1 back to 0
    /// are refused too.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x" }""", "format")]
    [InlineData("""{ "format": "pelacor.clip", "version": 9 }""", "version")]
    [InlineData("""{ "format": "pelacor.clip", "lenght": 2 }""", "lenght")]
    [InlineData("""{ "format": "pelacor.clip", "humanoid": { "bones": { "tail": { "keys": [[0,0,0,0,1]] } } } }""", "tail")]
    [InlineData("""{ "format": "pelacor.clip", "humanoid": { "bones": { "head": { "keys": [[0,0,0,1]] } } } }""", "humanoid.bones.head.keys[0]")]
    [InlineData("""{ "format": "pelacor.clip", "humanoid": { "hips": { "keys": [[1,0,1,0],[0,0,1,0]] } } }""", "humanoid.hips")]
    [InlineData("""{ "format": "pelacor.clip", "expressions": [ { "keys": [[0, 1]] } ] }""", "expressions[0]")]
    [InlineData("""{ "format": "pelacor.clip", "blendShapes": [ { "shape": "A", "interpolation": "cubic", "keys": [[0, 1]] } ] }""", "cubic")]
    [InlineData("not json", "not valid JSON")]
    public void A_malformed_file_says_where(string json, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClipJson.Parse(json));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Controller_states_find_their_clips_by_resource_path()
    {
        var root = Path.Combine(Path.GetTempPath(), "pelacor-clips-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Animation", "Clips"));
            // The resource path is the file's path below the root, without .json.
            File.WriteAllText(Path.Combine(root, "Animation", "Clips", "Wave.json"), AnimationClipJson.Write(Sample()));
            File.WriteAllText(Path.Combine(root, "Animation", "Doll.json"), """
                { "layers": [ { "states": [
                    { "name": "Wave", "clip": "Animation/Clips/Wave" },
                    { "name": "Missing", "clip": "Animation/Clips/Nope", "length": 3 } ] } ] }
                """);
            var scene = new Scene(randomSeed: 1);
            scene.Resources.AddRoot(root);
            var controller = scene.Resources.Load<AnimatorController>("Animation/Doll")!;
            var states = controller.Layers[0].States;
            // The controller and a direct load share one clip instance, so a change to it would
            // show in both.
            Assert.Same(scene.Resources.Load<AnimationClip>("Animation/Clips/Wave"), states[0].Clip);
            Assert.True(states[0].Clip!.IsHumanMotion);
            Assert.Equal(2f, states[0].Length);
            // A clip path with no file does not fail the load: the state gets a clip without
            // curves, and its length is the 3 from the controller file.
            Assert.False(states[1].Clip!.HasCurves);
            Assert.Equal(3f, states[1].Length);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
