/*
 * Drives an ExpressionController frame by frame in a small scene and reads the result from two
 * sides: the weight the controller reports and the weight that arrives on a TestFace through the
 * VRM proxy. Calls set targets, and scene steps then move the weights, except that a zero duration
 * takes effect within the call. Automatic blinking runs on the same steps, so tests that step for
 * long either switch it off, stay short of four seconds or look at the blink itself.
 */
using Pelacor.Animation;
using Pelacor.Engine;
using P = Pelacor.Engine.VrmBlendShapePreset;

namespace Pelacor.Doll.Tests.Animation.Expression;

public class ExpressionControllerTests
{
    /// <summary>
    /// Six of these frames make 0.3 s, the default fade time that the frame counts below rely on.
    /// </summary>
    private const float Frame = 0.05f;

    private readonly Scene _scene = new(randomSeed: 7);
    private readonly RingLogSink _log = new();
    private readonly SceneObject _doll;
    private readonly TestFace _face;
    private readonly ExpressionController _expressions;

    /// <summary>
    /// xUnit creates a new instance per test, so scene, face and log start fresh. The face must be
    /// in place before the step of zero seconds, because that step is when the controller looks for
    /// its proxy.
    /// </summary>
    public ExpressionControllerTests()
    {
        _scene.Log.AddSink(_log);
        _doll = _scene.CreateObject("Doll");
        var model = _scene.CreateObject("Model", _doll.Transform);
        (_, _face) = TestFace.AddTo(model);
        _expressions = _doll.AddComponent<ExpressionController>();
        _scene.Step(0f); // start: finds the proxy below the doll
    }

    private void Frames(int count, float dt = Frame)
    {
        for (int i = 0; i < count; i++) _scene.Step(dt);
    }

    /// <summary>
    /// Layers are added in the order given, which matters when an expression is repeated, since the
    /// later one wins.
    /// </summary>
    private static ExpressionCombination Combination(string name, params (VRMExpression Expression, float Weight)[] layers)
    {
        var c = new ExpressionCombination(name);
        foreach (var (e, w) in layers) c.AddLayer(e, w);
        return c;
    }

    /// <summary>
    /// Two presets are shared: Neutral and Relaxed both show as Neutral, Surprised and Joy both as
    /// Joy. Happy goes to Fun and not to Joy.
    /// </summary>
    [Theory]
    [InlineData(VRMExpression.Neutral, P.Neutral)]
    [InlineData(VRMExpression.Happy, P.Fun)]
    [InlineData(VRMExpression.Angry, P.Angry)]
    [InlineData(VRMExpression.Sad, P.Sorrow)]
    [InlineData(VRMExpression.Relaxed, P.Neutral)]
    [InlineData(VRMExpression.Surprised, P.Joy)]
    [InlineData(VRMExpression.Blink, P.Blink)]
    [InlineData(VRMExpression.BlinkLeft, P.BlinkL)]
    [InlineData(VRMExpression.BlinkRight, P.BlinkR)]
    [InlineData(VRMExpression.Joy, P.Joy)]
    public void Each_expression_shows_through_its_vrm_preset(VRMExpression expression, P preset)
    {
        Assert.Equal(preset, ExpressionController.ExpressionToPreset[expression]);

        // With a duration of 0 the face is written inside the call, so the asserts need no step.
        _expressions.SetExpression(expression, 1f, 0f);

        Assert.Equal(1f, _face[preset]);
        Assert.Equal(1f, _expressions.GetExpressionWeight(expression));
    }

    [Fact]
    public void Weights_move_linearly_over_the_default_duration_and_leave_blinks_alone()
    {
        _expressions.enableAutoBlink = false;
        _expressions.SetExpression(VRMExpression.Sad, 1f, 0f);
        _expressions.SetExpression(VRMExpression.BlinkLeft, 0.5f, 0f); // the at-once switch also clears Sad...
        _expressions.SetExpression(VRMExpression.Sad, 1f, 0f);          // ...so show Sad again, keeping BlinkLeft

        // A duration of -1 selects the default of 0.3 s. After one frame Happy stands at 0.05 /
        // 0.3 = 0.1667, after three at 0.5 while Sad has dropped to 0.5, and after six the change
        // is complete.
        _expressions.SetExpression(VRMExpression.Happy, 1f, -1f);
        Frames(1);
        Assert.Equal(Frame / 0.3f, _face[P.Fun], 4);
        Frames(2); // 0.15 s
        Assert.Equal(0.5f, _face[P.Fun], 4);
        Assert.Equal(0.5f, _face[P.Sorrow], 4);
        Frames(3); // 0.3 s
        Assert.Equal(1f, _face[P.Fun], 4);
        Assert.Equal(0f, _face[P.Sorrow], 4);
        Assert.Equal(0.5f, _face[P.BlinkL]);
        Assert.Equal(0.5f, _expressions.GetExpressionWeight(VRMExpression.BlinkLeft));
    }

    [Fact]
    public void A_longer_requested_duration_still_moves_at_the_default_speed()
    {
        // Five seconds are asked for, yet six frames (0.3 s) are enough to reach full weight.
        _expressions.SetExpression(VRMExpression.Angry, 1f, 5f);
        Frames(6);
        Assert.Equal(1f, _face[P.Angry], 4);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end and NaN becomes 0. The ten frames last 0.5 s,
    /// longer than the fade, so the final weight is what gets compared.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Set_expression_clamps_its_weight(float weight, float expected)
    {
        _expressions.SetExpression(VRMExpression.Angry, weight, -1f);
        Frames(10);
        Assert.Equal(expected, _expressions.GetExpressionWeight(VRMExpression.Angry), 4);
    }

    [Fact]
    public void A_zero_duration_switches_every_expression_at_once()
    {
        _expressions.SetExpression(VRMExpression.Happy, 1f, 0f);
        // The second call also drops Happy from 1 to 0 at once, although it names only Angry.
        _expressions.SetExpression(VRMExpression.Angry, 0.8f, 0f);

        Assert.Equal((0f, 0.8f), (_face[P.Fun], _face[P.Angry]));
        Assert.Equal(0f, _expressions.GetExpressionWeight(VRMExpression.Happy));
    }

    [Fact]
    public void A_combination_sets_its_layer_weights_unclamped_and_a_later_layer_wins()
    {
        _expressions.ApplyExpressionCombination(Combination("SurprisedHappy",
            (VRMExpression.Surprised, 0.5f), (VRMExpression.Happy, 0.7f)), -1f);
        Frames(10);
        Assert.Equal(0.5f, _face[P.Joy], 4);
        Assert.Equal(0.7f, _face[P.Fun], 4);

        // Angry is listed twice and ends at 1.2, the later value, not at the sum of 1.5. The
        // controller reports the unclamped 1.2, while Joy and Fun from the previous combination
        // fade out.
        _expressions.ApplyExpressionCombination(Combination("Big",
            (VRMExpression.Angry, 0.3f), (VRMExpression.Angry, 1.2f)), -1f);
        Frames(10);
        Assert.Equal(1.2f, _expressions.GetExpressionWeight(VRMExpression.Angry), 4);
        Assert.Equal(1f, _face[P.Angry]); // the face itself tops out at 1
        Assert.Equal(0f, _face[P.Joy], 4);
        Assert.Equal(0f, _face[P.Fun], 4);
    }

    [Fact]
    public void An_empty_or_missing_combination()
    {
        _expressions.SetExpression(VRMExpression.Sad, 1f, 0f);

        // A null combination and one with null layers are both ignored, so Sad stays up. An
        // existing but empty layer list, used further down, is a valid request and fades
        // everything shown here to 0.
        _expressions.ApplyExpressionCombination(null, -1f);
        _expressions.ApplyExpressionCombination(new ExpressionCombination("Broken") { layers = null! }, -1f);
        Frames(10);
        Assert.Equal(1f, _face[P.Sorrow]);

        _expressions.ApplyExpressionCombination(new ExpressionCombination("Nothing"), -1f);
        Frames(10);
        Assert.Equal(0f, _face[P.Sorrow], 4);
    }

    [Fact]
    public void Expressions_sharing_a_preset_show_the_stronger_one()
    {
        // Relaxed shares the Neutral preset with the Neutral expression, whose weight is 0 here.
        // The preset has to show the larger of the two, 0.4, whichever is written last.
        var happyShy = Combination("HappyShy", (VRMExpression.Happy, 0.6f), (VRMExpression.Relaxed, 0.4f));
        _expressions.ApplyExpressionCombination(happyShy, -1f);
        Frames(10);
        Assert.Equal(0.6f, _face[P.Fun], 4);
        Assert.Equal(0.4f, _face[P.Neutral], 4);

        // From a full Neutral, the shared preset fades down to Relaxed's weight and stays there.
        _expressions.SetExpression(VRMExpression.Neutral, 1f, 0f);
        _expressions.ApplyExpressionCombination(happyShy, -1f);
        var shown = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            _scene.Step(Frame);
            shown.Add(_face[P.Neutral]);
        }
        Assert.Equal(0.4f, shown[^1], 4);
        // The preset may never rise on the way down; the 1e-6 only absorbs float rounding. The
        // first sample is 1 - 0.05 / 0.3 = 0.8333, the falling Neutral alone, so the rising
        // Relaxed is not added to it.
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.True(pair.Second <= pair.First + 1e-6f));
        Assert.Equal(1f - Frame / 0.3f, shown[0], 4);
    }

    [Fact]
    public void A_blink_comes_every_four_seconds_closes_and_opens_in_a_tenth_each_and_ends_at_zero()
    {
        // A finer step than Frame puts about five samples into each tenth of a second of closing
        // and opening.
        const float dt = 0.02f;
        var blink = new List<(float Time, float Weight)>();
        for (int i = 0; i < 500; i++) // 10 s
        {
            _scene.Step(dt);
            blink.Add((_scene.Clock.Time, _face[P.Blink]));
        }

        // A start is the first frame above 0 after a frame at 0, and an end is the first frame
        // back at 0. Within 10 s the blinks begin near 4 s and 8.2 s; a third would come after
        // about 12.4 s.
        var starts = blink.Where((b, i) => b.Weight > 0 && (i == 0 || blink[i - 1].Weight == 0)).Select(b => b.Time).ToArray();
        var ends = blink.Where((b, i) => b.Weight == 0 && i > 0 && blink[i - 1].Weight > 0).Select(b => b.Time).ToArray();
        Assert.Equal(2, starts.Length);
        Assert.Equal(4f, starts[0], 0.03f);
        Assert.InRange(ends[0] - starts[0], 0.18f, 0.26f);
        // The timer stands still during a blink. (The last opening frame already reads 0, and the
        // summed frame times may fall just short of 4 s: up to two frames more.)
        Assert.InRange(starts[1] - ends[0], 4f - 0.001f, 4.05f);
        var first = blink.Where(b => b.Time >= starts[0] && b.Time < ends[0]).ToArray();
        // The first fully closed frame splits the blink: weights must rise strictly up to it and
        // fall strictly after it. The falling check begins one frame past the peak, so full weight
        // may be held for two frames.
        var peak = Array.FindIndex(first, b => b.Weight >= 1f);
        Assert.InRange(first[peak].Time - starts[0], 0.06f, 0.1f);
        Assert.All(first[..peak].Zip(first[1..(peak + 1)]), p => Assert.True(p.Second.Weight > p.First.Weight));
        Assert.All(first[(peak + 1)..].Zip(first[(peak + 2)..]), p => Assert.True(p.Second.Weight < p.First.Weight));
        Assert.Equal(0f, _expressions.GetExpressionWeight(VRMExpression.Blink));
    }

    [Fact]
    public void Resetting_during_a_blink_lets_the_blink_finish_and_keeps_blink_at_zero()
    {
        _expressions.SetExpression(VRMExpression.Joy, 1f, 0f);
        // A hundred frames are 5 s, enough to get through the four-second wait and stop on the
        // first frame of a blink.
        Assert.True(_scene.StepUntil(() => _face[P.Blink] > 0f, Frame, maxFrames: 100));

        _expressions.ResetAllExpressions(-1f);
        var curve = new List<float>();
        // Eight frames are 0.4 s, which covers both the rest of the blink and the 0.3 s fade of
        // Joy.
        for (int i = 0; i < 8; i++)
        {
            _scene.Step(Frame);
            curve.Add(_face[P.Blink]);
        }

        Assert.Contains(curve, w => w >= 1f);
        Assert.Equal(0f, curve[^1]);
        Assert.Equal(0f, _expressions.GetExpressionWeight(VRMExpression.Blink));
        Assert.Equal(0f, _face[P.Joy], 4);
    }

    [Fact]
    public void Turning_the_controller_off_mid_blink_opens_the_eyes_and_blinking_resumes_later()
    {
        // The run stops just after the four-second mark, while the eyes are part way through a
        // blink.
        _scene.RunFor(4.05f, Frame);
        Assert.True(_face[P.Blink] > 0f);

        _expressions.Enabled = false;
        // No step lies between disabling and this read, so disabling itself must clear the blink
        // weight.
        Assert.Equal(0f, _face[P.Blink]);

        _expressions.Enabled = true;
        _scene.RunFor(4.1f, Frame);
        Assert.True(_face[P.Blink] > 0f);
    }

    [Fact]
    public void Auto_blink_off_never_blinks()
    {
        _expressions.enableAutoBlink = false;
        // With blinking on, 9 s would contain two blinks.
        _scene.RunFor(9f, Frame);
        Assert.Equal(0f, _face[P.Blink]);
    }

    [Fact]
    public void A_paused_frame_does_not_end_a_fade()
    {
        _expressions.SetExpression(VRMExpression.Happy, 1f, -1f);
        Frames(2);
        // Steps at time scale 0 must leave the fade where it is. Two frames before and four after
        // the pause add up to the full 0.3 s.
        _scene.Clock.TimeScale = 0f;
        Frames(3);
        _scene.Clock.TimeScale = 1f;
        Frames(4);

        Assert.Equal(1f, _face[P.Fun], 4);
    }

    [Fact]
    public void Without_a_proxy_it_warns_ignores_calls_and_blinks_without_a_face()
    {
        // This object has no proxy on it or below it, so the start step leaves the controller
        // uninitialised and logs the warning.
        var bare = _scene.CreateObject("Bare").AddComponent<ExpressionController>();
        _scene.Step(0f);

        Assert.False(bare.IsInitialized);
        Assert.True(_log.Contains("[ExpressionController] 未找到VRM BlendShapeProxy", LogLevel.Warning));

        bare.SetExpression(VRMExpression.Happy, 1f, -1f);
        bare.ApplyExpressionCombination(Combination("Joy", (VRMExpression.Joy, 1f)), -1f);
        bare.ResetAllExpressions(-1f);
        _scene.RunFor(5f, Frame); // a blink comes and goes
        Assert.Equal(0f, bare.GetExpressionWeight(VRMExpression.Happy));
        Assert.Empty(_log.Messages(LogLevel.Error));

        var (proxy, face) = TestFace.AddTo(_scene.CreateObject("Late"));
        // The Happy request made before there was a proxy was dropped, not queued, so it is sent
        // again once the proxy is set.
        bare.SetBlendShapeProxy(proxy);
        bare.SetExpression(VRMExpression.Happy, 1f, -1f);
        Frames(6);
        Assert.Equal(1f, face[P.Fun], 4);
    }

    [Fact]
    public void A_destroyed_proxy_counts_as_none()
    {
        Assert.True(_expressions.IsInitialized);

        // The controller found this proxy at start. After the destruction it must report itself
        // uninitialised without waiting for a step, and ignore the call that follows.
        _scene.DestroyImmediate(_doll.GetComponentInChildren<VrmBlendShapeProxy>());

        Assert.False(_expressions.IsInitialized);
        _expressions.SetExpression(VRMExpression.Happy, 1f, -1f);
        Frames(10);
        Assert.Equal(0f, _expressions.GetExpressionWeight(VRMExpression.Happy));
    }

    [Fact]
    public void Setting_a_proxy_initialises_again()
    {
        _expressions.SetExpression(VRMExpression.Angry, 1f, 0f);
        var other = _scene.CreateObject("Other");
        var (proxy, face) = TestFace.AddTo(other);

        // Changing the proxy resets the stored weights, so Angry reads 0 again, and later calls
        // reach the new face and no longer the old one.
        _expressions.SetBlendShapeProxy(proxy);
        _expressions.SetExpression(VRMExpression.Sad, 1f, 0f);

        Assert.Equal(0f, _expressions.GetExpressionWeight(VRMExpression.Angry));
        Assert.Equal(1f, face[P.Sorrow]);
        Assert.Equal(0f, _face[P.Sorrow]);
    }
}
