/*
 * Tests facial expressions on meshes that have plain named blend shapes and no VRM clips. The
 * first class calls FbxExpressionController directly and reads the shape weights, which run from 0
 * to 100, off the renderer. The second goes through ExpressionController, as the doll does, and
 * checks that moods, combinations and resets are passed on to the FBX side. In both, the mesh must
 * be assigned before the first step, and the blink interval is raised to 1000 s so that automatic
 * blinks stay out of the way.
 */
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
        // The order fixes the shape indices: blink is 4, blink_L is 5 and blink_R is 6, and the
        // blink test below uses these numbers. The deltas are all zero because only weights are
        // read, never vertex positions.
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
        // The weight climbs by about 3 per second, so 0.15 s gives roughly 45 of 100, and after
        // 0.35 s in total it has reached the top and stays at 100.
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

        // No step follows the call: the 100 that Happy had built up moves to Sad at once, so the
        // face does not pass through a blank moment.
        _controller.SetExpression(E.Sad, 1f);
        Assert.Equal((0f, 100f), (Weight("face_happy"), Weight("face_sad")));

        // The same expression with a lower target eases down instead of jumping: from 100 at 300
        // per second it is near 70 after 0.1 s, and then it stops at 50.
        _controller.SetExpression(E.Sad, 0.5f);
        _scene.RunFor(0.1f, Frame);
        Assert.InRange(Weight("face_sad"), 65f, 85f);
        _scene.RunFor(0.2f, Frame);
        Assert.Equal(50f, Weight("face_sad"), 3);
    }

    /// <summary>
    /// Several words lead to one expression and case is ignored. Relaxed has no shape of its own
    /// here and selects Neutral.
    /// </summary>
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
        // Reset clears the shape inside the call, without a fade, and sets the target weight to 0
        // as well.
        _controller.ResetExpression();

        Assert.Equal(0f, Weight("face_angry"));
        Assert.Equal((E.Neutral, 0f), (_controller.CurrentExpression, _controller.TargetExpressionWeight));
    }

    /// <summary>
    /// An index of -1 means there is no such shape. The side shapes are used only when both exist:
    /// in row two the left one is present but the right is not, so the both-eyes shape takes over.
    /// With none at all, the blink must pass without touching a shape.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 6, "blink_L,blink_R")]
    [InlineData(4, 5, -1, "blink")]
    [InlineData(-1, -1, -1, "")]
    public void A_blink_closes_both_eyes_through_the_sides_or_the_both_eyes_shape(int both, int left, int right, string closed)
    {
        (_proxy.blinkIndex, _proxy.blinkLeftIndex, _proxy.blinkRightIndex) = (both, left, right);
        var peaks = new Dictionary<string, float> { ["blink"] = 0, ["blink_L"] = 0, ["blink_R"] = 0 };

        _controller.ForceBlink();
        // Thirty frames are 0.5 s, long enough for the whole blink, so the peaks are complete and
        // the weights are back at 0 afterwards.
        for (int i = 0; i < 30; i++)
        {
            _scene.Step(Frame);
            // ToList copies the keys, so the loop does not walk the dictionary it is writing to.
            foreach (var k in peaks.Keys.ToList()) peaks[k] = Math.Max(peaks[k], Weight(k));
        }

        // Only shapes that got to exactly 100 are listed, in the order in which the dictionary was
        // filled.
        Assert.Equal(closed, string.Join(",", peaks.Where(kv => kv.Value == 100f).Select(kv => kv.Key)));
        Assert.All(peaks.Keys, k => Assert.Equal(0f, Weight(k)));
    }

    [Fact]
    public void Automatic_blinks_start_two_to_four_seconds_apart_plus_the_blink()
    {
        _controller.blinkInterval = 3f;
        // The first step ran with the interval at 1000 s, so a forced blink is used to get the
        // cycle going under the new 3 s.
        _controller.ForceBlink();
        var starts = new List<float>();
        bool closed = false;
        while (_scene.Clock.Time < 40f)
        {
            _scene.Step(Frame);
            // The left eye stands for the blink, and a start is counted when it goes from open to
            // not open.
            bool now = Weight("blink_L") > 0f;
            if (now && !closed) starts.Add(_scene.Clock.Time);
            closed = now;
        }
        // Neighbouring starts are subtracted to get the gaps, and the first gap is dropped because
        // it begins with the forced blink.
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).Skip(1).ToList();
        // At the longest gap of about 4.18 s, 40 s still hold nine gaps, which leaves eight after
        // the first is dropped.
        Assert.True(gaps.Count >= 8);
        // The bounds are a wait of 2 to 4 s plus 0.15 s for the blink itself, with two frames of
        // slack on each side for sampling.
        Assert.All(gaps, g => Assert.InRange(g, 2.15f - 2 * Frame, 4.15f + 2 * Frame));
    }
}

/// <summary>The doll's expression calls reach a face that has no VRM expressions.</summary>
public class FbxFaceExpressionRoutingTests
{
    private const float Frame = 1f / 60f;
    private readonly Scene _scene = TestAssets.NewScene(out _, withAssets: false);
    private readonly SkinnedMeshRenderer _face;
    private readonly ExpressionController _vrmSide;
    private readonly FbxExpressionController _fbxSide;

    public FbxFaceExpressionRoutingTests()
    {
        var root = _scene.CreateObject("Doll");
        _face = _scene.CreateObject("Face", root.Transform).AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("Face") { Vertices = new Vector3[1] };
        foreach (var s in new[] { "face_happy", "face_sad", "face_angry", "face_surprise", "blink" }) mesh.AddBlendShape(s, new Vector3[1]);
        _face.SharedMesh = mesh;
        var proxy = root.AddComponent<FbxBlendShapeProxy>();
        Pelacor.FbxLoader.AttachFbxExpressions(root, proxy);
        // The component is looked up, not added, so AttachFbxExpressions must already have put it
        // on the root.
        _fbxSide = root.GetComponent<FbxExpressionController>()!;
        _fbxSide.blinkInterval = 1000f;
        // The doll has no VRM proxy, so calls on this controller can only show on the face by way
        // of the FBX controller.
        _vrmSide = root.AddComponent<ExpressionController>();
        _scene.Step(Frame);
    }

    private float Weight(string shape) => _face.GetBlendShapeWeight(_face.GetBlendShapeIndex(shape));

    /// <summary>
    /// Joy and Happy share one shape, since this mesh has a single happy face.
    /// </summary>
    public static TheoryData<VRMExpression, string> Moods => new()
    {
        { VRMExpression.Joy, "face_happy" },
        { VRMExpression.Happy, "face_happy" },
        { VRMExpression.Sad, "face_sad" },
        { VRMExpression.Angry, "face_angry" },
        { VRMExpression.Surprised, "face_surprise" },
    };

    [Theory]
    [MemberData(nameof(Moods))]
    public void A_mood_set_on_the_doll_shows_on_the_fbx_face(VRMExpression mood, string shape)
    {
        // Half a second is longer than the third of a second a full climb takes. Setting Neutral
        // afterwards must bring the same shape back to 0.
        _vrmSide.SetExpression(mood, 1f, -1f);
        _scene.RunFor(0.5f, Frame);
        Assert.Equal(100f, Weight(shape));

        _vrmSide.SetExpression(VRMExpression.Neutral, 1f, -1f);
        _scene.RunFor(0.5f, Frame);
        Assert.Equal(0f, Weight(shape));
    }

    [Fact]
    public void A_combination_shows_its_strongest_mood_and_a_reset_clears_it()
    {
        // The FBX side shows one expression at a time, so of Happy at 0.3 and Sad at 0.6 only Sad
        // appears, at 60, and Happy stays at 0.
        var combination = new ExpressionCombination { name = "shy", layers = [new() { expression = VRMExpression.Happy, weight = 0.3f }, new() { expression = VRMExpression.Sad, weight = 0.6f }] };
        _vrmSide.ApplyExpressionCombination(combination, -1f);
        _scene.RunFor(0.5f, Frame);
        Assert.Equal((0f, 60f), (Weight("face_happy"), Weight("face_sad")), new ToleranceComparer(0.01f));

        _vrmSide.ResetAllExpressions(-1f);
        _scene.RunFor(0.5f, Frame);
        Assert.Equal(0f, Weight("face_sad"));
    }

    [Fact]
    public void The_fbx_face_blinks_on_its_own()
    {
        _fbxSide.blinkInterval = 1f;
        _fbxSide.blinkIntervalVariation = 0f;
        _fbxSide.ForceBlink();
        float most = 0f;
        // The highest weight is kept because the blink closes and opens again within these 0.5 s,
        // so a single reading at the end would miss it.
        for (int i = 0; i < 30; i++) { _scene.Step(Frame); most = MathF.Max(most, Weight("blink")); }
        Assert.Equal(100f, most);
    }

    /// <summary>
    /// Compares pairs of shape weights. The tolerance is a fraction of the full weight of 100, so
    /// 0.01 allows a difference of 1.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance * 100 && MathF.Abs(a.Item2 - b.Item2) <= tolerance * 100;
        /// <summary>
        /// Values that count as equal must have equal hashes, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
