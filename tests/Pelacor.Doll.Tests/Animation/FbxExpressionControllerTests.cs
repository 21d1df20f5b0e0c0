using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;
using E = Pelacor.Animation.FbxExpressionController.Expression;

namespace Pelacor.Doll.Tests.Animation;

public class FbxExpressionControllerTests
{
    private const float Frame = 1f / 60f;
    private readonly Scene _scene = TestAssets.NewScene(out _, withAssets: false);
    private readonly SkinnedMeshRenderer _face;
    private readonly FbxBlendShapeProxy _proxy;
    private readonly FbxExpressionController _controller;

    public FbxExpressionControllerTests()
    {
        var root = _scene.CreateObject("Doll");
        _face = _scene.CreateObject("Face", root.Transform).AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("Face") { Vertices = new Vector3[1] };
        foreach (var s in new[] { "face_happy", "face_sad", "face_angry", "face_surprise", "blink", "blink_L", "blink_R" }) mesh.AddBlendShape(s, new Vector3[1]);
        _face.SharedMesh = mesh;
        _proxy = root.AddComponent<FbxBlendShapeProxy>();
        _controller = root.AddComponent<FbxExpressionController>();
        _controller.blinkInterval = 1000f; // keep automatic blinks out of the expression tests
        _scene.Step(Frame);
    }

    private float Weight(string shape) => _face.GetBlendShapeWeight(_face.GetBlendShapeIndex(shape));

    [Fact]
    public void An_expression_climbs_to_its_weight_in_a_third_of_a_second()
    {
        _controller.SetExpression(E.Happy, 1f);
        _scene.RunFor(0.15f, Frame);
        Assert.InRange(Weight("face_happy"), 40f, 55f);
        _scene.RunFor(0.2f, Frame);
        Assert.Equal(100f, Weight("face_happy"));
    }

    [Fact]
    public void A_new_expression_takes_over_at_the_running_weight()
    {
        _controller.SetExpression(E.Happy, 1f);
        _scene.RunFor(0.5f, Frame);

        _controller.SetExpression(E.Sad, 1f);
        Assert.Equal((0f, 100f), (Weight("face_happy"), Weight("face_sad")));

        _controller.SetExpression(E.Sad, 0.5f);
        _scene.RunFor(0.1f, Frame);
        Assert.InRange(Weight("face_sad"), 65f, 85f);
        _scene.RunFor(0.2f, Frame);
        Assert.Equal(50f, Weight("face_sad"), 3);
    }

    [Theory]
    [InlineData("SMILE", E.Happy)]
    [InlineData("joy", E.Happy)]
    [InlineData("Mad", E.Angry)]
    [InlineData("cry", E.Sad)]
    [InlineData("shock", E.Surprised)]
    [InlineData("relaxed", E.Neutral)]
    public void Words_select_expressions(string word, E expected)
    {
        _controller.SetExpressionFromString(word, 0.8f);
        Assert.Equal(expected, _controller.CurrentExpression);
        Assert.Equal(0.8f, _controller.TargetExpressionWeight);
    }

    [Fact]
    public void Reset_clears_the_shape_and_leaves_neutral()
    {
        _controller.SetExpression(E.Angry, 1f);
        _scene.RunFor(0.5f, Frame);
        _controller.ResetExpression();

        Assert.Equal(0f, Weight("face_angry"));
        Assert.Equal((E.Neutral, 0f), (_controller.CurrentExpression, _controller.TargetExpressionWeight));
    }

    [Theory]
    [InlineData(4, 5, 6, "blink_L,blink_R")]
    [InlineData(4, 5, -1, "blink")]
    [InlineData(-1, -1, -1, "")]
    public void A_blink_closes_both_eyes_through_the_sides_or_the_both_eyes_shape(int both, int left, int right, string closed)
    {
        (_proxy.blinkIndex, _proxy.blinkLeftIndex, _proxy.blinkRightIndex) = (both, left, right);
        var peaks = new Dictionary<string, float> { ["blink"] = 0, ["blink_L"] = 0, ["blink_R"] = 0 };

        _controller.ForceBlink();
        for (int i = 0; i < 30; i++)
        {
            _scene.Step(Frame);
            foreach (var k in peaks.Keys.ToList()) peaks[k] = Math.Max(peaks[k], Weight(k));
        }

        Assert.Equal(closed, string.Join(",", peaks.Where(kv => kv.Value == 100f).Select(kv => kv.Key)));
        Assert.All(peaks.Keys, k => Assert.Equal(0f, Weight(k)));
    }

    [Fact]
    public void Automatic_blinks_start_two_to_four_seconds_apart_plus_the_blink()
    {
        _controller.blinkInterval = 3f;
        _controller.ForceBlink();
        var starts = new List<float>();
        bool closed = false;
        while (_scene.Clock.Time < 40f)
        {
            _scene.Step(Frame);
            bool now = Weight("blink_L") > 0f;
            if (now && !closed) starts.Add(_scene.Clock.Time);
            closed = now;
        }
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).Skip(1).ToList();
        Assert.True(gaps.Count >= 8);
        Assert.All(gaps, g => Assert.InRange(g, 2.15f - 2 * Frame, 4.15f + 2 * Frame));
    }
}
