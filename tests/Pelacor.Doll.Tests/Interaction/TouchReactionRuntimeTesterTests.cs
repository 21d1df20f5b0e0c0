/*
 * Drives TouchReactionRuntimeTester, a tool that triggers touches, expressions and personality
 * tags from keys, mouse clicks and timed sequences. Make builds a scene with a controller and a
 * started tester; Press feeds it a key, and PanelTexts reads back what its panel draws. Results
 * are checked through LastAction, the panel text, the log and the controller's state. The last
 * test builds a bare scene to see what happens when there is no controller.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

[Collection(TouchCollection.Name)]
public class TouchReactionRuntimeTesterTests
{
    /// <summary>
    /// The step lets the tester start and find its controller before any input arrives. Callers
    /// take ownership of the scene, hence the "using" on the first element of each result.
    /// </summary>
    private static (TouchScene, TouchReactionRuntimeTester) Make()
    {
        var t = new TouchScene();
        t.Detector.Enabled = false; // the tool alone reacts to the mouse here
        var tester = t.Scene.CreateObject<TouchReactionRuntimeTester>("Tester");
        t.Step();
        return (t, tester);
    }

    /// <summary>
    /// Key down and key up each get their own frame, so a second Press of the same key counts as a
    /// new press.
    /// </summary>
    private static void Press(TouchScene t, Key key)
    {
        t.Input.PushKeyDown(key);
        t.Step();
        t.Input.PushKeyUp(key);
        t.Step();
    }

    /// <summary>
    /// Runs the panel once and keeps only its text commands, in drawing order, so the index [^1]
    /// means the lowest line.
    /// </summary>
    private static List<string> PanelTexts(TouchScene t) =>
        PanelSystem.For(t.Scene).Run(t.Scene).Where(c => c.Kind == PanelCommandKind.Text).Select(c => c.Text!).ToList();

    /// <summary>
    /// Each row has a fresh scene, so P is pressed for the first time and switches the tags on; a
    /// second press would give a different action.
    /// </summary>
    [Theory]
    [InlineData(Key.Alpha1, "触摸 Head")]
    [InlineData(Key.Alpha2, "触摸 Face")]
    [InlineData(Key.Alpha3, "触摸 Hand")]
    [InlineData(Key.Alpha4, "触摸 Body")]
    [InlineData(Key.Alpha5, "触摸 Leg")]
    [InlineData(Key.Q, "表情: Happy")]
    [InlineData(Key.W, "表情: Angry")]
    [InlineData(Key.E, "表情: Sad")]
    [InlineData(Key.R, "表情: Surprised")]
    [InlineData(Key.T, "重置表情")]
    [InlineData(Key.P, "启用性格: COOL, ELEGANT")]
    public void Each_shortcut_runs_its_action_and_shows_it_as_the_last_action(Key key, string action)
    {
        var (t, tester) = Make();
        using var _ = t;
        Press(t, key);
        Assert.Equal(action, tester.LastAction);
        Assert.Equal("最后操作: " + action, PanelTexts(t)[^1]);
    }

    [Fact]
    public void A_touch_key_touches_the_doll_through_its_controller()
    {
        var (t, _) = Make();
        using var __ = t;
        Press(t, Key.Alpha1);
        Assert.Equal("Head|Touch", Assert.Single(t.Texts("OnDollTouched")));
        Assert.Equal(DollState.Interacting, t.Controller.GetCurrentState());
        Assert.True(t.Logged("[RuntimeTester] Simulated touch on Head"));
    }

    [Fact]
    public void Toggling_personality_twice_leaves_the_doll_without_tags()
    {
        var (t, tester) = Make();
        using var _ = t;
        Press(t, Key.P);
        Assert.Equal(["COOL", "ELEGANT"], t.Controller.GetCurrentContext()!.PersonalityTags);
        Assert.Equal("当前: COOL, ELEGANT", PanelTexts(t).Single(s => s.StartsWith("当前: ")));
        Press(t, Key.P);
        Assert.Empty(t.Controller.GetCurrentContext()!.PersonalityTags);
        Assert.Equal("禁用性格标签", tester.LastAction);
        Assert.True(t.Logged("[RuntimeTester] Personality tags: Disabled"));
    }

    /// <summary>
    /// No action has run yet, so the list ends with the mouse hint and has no last-action line. For
    /// the same reason the current tags read "无".
    /// </summary>
    [Fact]
    public void The_panel_lists_the_shortcuts_in_order()
    {
        var (t, _) = Make();
        using var __ = t;
        Assert.Equal(
        [
            "触摸反馈测试工具", "快捷键:",
            "Alpha1 - 触摸头部", "Alpha2 - 触摸脸部", "Alpha3 - 触摸手部", "Alpha4 - 触摸身体", "Alpha5 - 触摸腿部",
            "表情快捷键:", "Q - 开心", "W - 生气", "E - 悲伤", "R - 惊讶", "T - 重置表情",
            "P - 切换性格标签", "当前: 无", "鼠标:", "左键点击人偶 - 触发触摸",
        ], PanelTexts(t));
    }

    [Fact]
    public void A_left_click_on_the_head_touches_by_height_above_the_feet()
    {
        var (t, tester) = Make();
        using var _ = t;
        t.Input.PushPointerMove(t.Head);
        t.Input.PushButtonDown(PointerButton.Left);
        t.Step();
        // The part comes from the height and not from the collider's name: 1.55 is not above 1.6,
        // so a hit on the head sphere counts as the face.
        Assert.Equal("触摸 Face", tester.LastAction); // the head sphere is hit about 1.55 above the feet
    }

    /// <summary>
    /// A height equal to a threshold belongs to the part below it: 1.61 is the head but 1.6 is the
    /// face, and 1.3 is already the hand.
    /// </summary>
    [Theory]
    [InlineData(1.61f, BodyPart.Head)]
    [InlineData(1.6f, BodyPart.Face)]
    [InlineData(1.4f, BodyPart.Face)]
    [InlineData(1.3f, BodyPart.Hand)]
    [InlineData(1.0f, BodyPart.Body)]
    [InlineData(0.5f, BodyPart.Leg)]
    public void Heights_map_to_parts_with_strict_thresholds(float height, BodyPart part) =>
        Assert.Equal(part, TouchReactionRuntimeTester.BodyPartFromHeight(height));

    /// <summary>
    /// Calling a sequence only starts it; the scene must run for its steps to happen. The waits are
    /// chosen to end after the fifth touch, then while the last expression is showing, and finally
    /// after the closing reset.
    /// </summary>
    [Fact]
    public void The_sequences_run_over_later_frames()
    {
        var (t, tester) = Make();
        using var _ = t;
        tester.TestRapidTouches();
        t.Run(2.2f);
        Assert.Equal(5, t.Log.Messages().Count(m => m == "[RuntimeTester] Simulated touch on Head"));

        tester.TestAllExpressions();
        t.Run(6.1f);
        Assert.Equal("表情: Relaxed", tester.LastAction);
        t.Run(1.5f);
        Assert.Equal("重置表情", tester.LastAction);
    }

    [Fact]
    public void Without_a_controller_the_tool_switches_itself_off()
    {
        var scene = TestAssets.NewScene(out var log);
        var input = InputState.For(scene);
        var tester = scene.CreateObject<TouchReactionRuntimeTester>("Tester");
        // Without TouchScene the frame is driven by hand: BeginFrame must come before the scene
        // step so that the step sees the queued input.
        input.BeginFrame();
        scene.Step(0.1f);
        Assert.False(tester.Enabled);
        Assert.True(log.Contains("[TouchReactionRuntimeTester] DollAnimationController not found!", LogLevel.Error));
        input.PushKeyDown(Key.Alpha1);
        input.BeginFrame();
        scene.Step(0.1f);
        // The key arrives after the tool has disabled itself, so it must leave no action behind
        // and draw no panel.
        Assert.Equal("", tester.LastAction);
        Assert.Empty(PanelSystem.For(scene).Run(scene));
    }
}
