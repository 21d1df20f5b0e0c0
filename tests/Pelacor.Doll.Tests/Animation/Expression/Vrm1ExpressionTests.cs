/*
 * Loads real model fixtures, puts an ExpressionController on the model root and reads the outcome
 * from the model's own blend shape proxy. On VRM 1.0 an expression must reach the clip with the
 * same meaning, while on VRM 0.x the older preset mapping stays in force. UsesVrm1Expressions
 * tells which of the two the controller has picked.
 */
using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.Tests.Animation.Expression;

/// <summary>The doll's expressions on real models: VRM 1.0 by meaning, VRM 0.x by its own presets.</summary>
public class Vrm1ExpressionTests
{
    public static TheoryData<VRMExpression, string> Vrm1Names => new()
    {
        { VRMExpression.Happy, "happy" },
        { VRMExpression.Surprised, "surprised" },
        { VRMExpression.Relaxed, "relaxed" },
        { VRMExpression.Sad, "sad" },
        { VRMExpression.Angry, "angry" },
        { VRMExpression.Neutral, "neutral" },
    };

    /// <summary>
    /// The controller is added after loading so that the proxy exists when the step starts it.
    /// Blinking is turned off to keep it out of the readings.
    /// </summary>
    private static (Scene Scene, VrmModel Model, ExpressionController Face) Load(string fixture)
    {
        var scene = TestAssets.NewScene(out _);
        var model = VrmLoader.CreateContext(VrmLoader.ParseFile(Pelacor.Testing.FixturePaths.Get(fixture))).Load(scene);
        var face = model.Root.AddComponent<ExpressionController>();
        face.enableAutoBlink = false;
        scene.Step(1f / 30f);
        return (scene, model, face);
    }

    [Theory]
    [MemberData(nameof(Vrm1Names))]
    public void On_a_vrm_1_model_each_expression_drives_the_expression_of_the_same_name_only(VRMExpression expression, string name)
    {
        var (scene, model, face) = Load("models/vrm1/debug_robot_vrm1.vrm");
        Assert.True(face.UsesVrm1Expressions);
        face.SetExpression(expression, 1f, 0f);
        scene.Step(1f / 30f);
        // All six names are read, not just the expected one, so an expression that also leaks into
        // a second clip fails. HasClip is checked first because a missing clip could otherwise
        // pass for one that rests at 0.
        foreach (var other in new[] { "happy", "surprised", "relaxed", "sad", "angry", "neutral" })
        {
            var key = VrmParser.KeyForVrm1(other, isPreset: true);
            Assert.True(model.BlendShapeProxy.HasClip(key), $"the fixture lacks {other}");
            Assert.Equal(other == name ? 1f : 0f, model.BlendShapeProxy.GetValue(key), 3);
        }
    }

    [Fact]
    public void On_a_vrm_0_model_the_presets_stay_as_they_were()
    {
        var (scene, model, face) = Load("models/vrm0/Godette_vrm_v4.vrm");
        Assert.False(face.UsesVrm1Expressions);
        // Here Happy shows through Fun and Surprised through Joy, unlike the same-name mapping on
        // VRM 1.0.
        foreach (var (expression, preset) in new[] { (VRMExpression.Happy, VrmBlendShapePreset.Fun), (VRMExpression.Surprised, VrmBlendShapePreset.Joy), (VRMExpression.Sad, VrmBlendShapePreset.Sorrow) })
        {
            face.SetExpression(expression, 1f, 0f);
            scene.Step(1f / 30f);
            Assert.Equal(1f, model.BlendShapeProxy.GetValue(preset), 3);
        }
    }
}
