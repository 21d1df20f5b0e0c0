/*
 * Turns key presses and left clicks into calls on a DollAnimationController, so that reactions and
 * expressions can be tried in a running build. OnStart settles which controller is driven, and
 * OnUpdate polls input and hands each press to one of a few private actions. A click first goes
 * through a ray test that turns the hit height into a body part, then joins the same path as the
 * touch keys. The two public sequences run those same actions from routines with pauses between
 * them. The actions leave their result in lastAction and personalityEnabled, which OnPanel reads
 * when it draws.
 */
using System.Collections;
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Developer tool for running builds: keys and a left click simulate body-part touches and
/// expressions on the doll, two scripted sequences run them in a row, and a small panel lists
/// the shortcuts and the last action.
/// </summary>
public sealed class TouchReactionRuntimeTester : Component, IPanelDrawer
{
    private const float TouchHeight = 1.5f;

    // ---- settings ----
    public DollAnimationController? dollController;
    public bool enableKeyboardTest = true;
    public bool enableMouseTest = true;
    /// <summary>
    /// Switches the info logs of the actions as well as the panel; the error for a missing
    /// controller is logged either way.
    /// </summary>
    public bool showDebugGUI = true;
    public Key headTouchKey = Key.Alpha1;
    public Key faceTouchKey = Key.Alpha2;
    public Key handTouchKey = Key.Alpha3;
    public Key bodyTouchKey = Key.Alpha4;
    public Key legTouchKey = Key.Alpha5;
    public Key happyExpressionKey = Key.Q;
    public Key angryExpressionKey = Key.W;
    public Key sadExpressionKey = Key.E;
    public Key surprisedExpressionKey = Key.R;
    public Key resetExpressionKey = Key.T;
    public List<string> testPersonalityTags = ["COOL", "ELEGANT"];
    public Key togglePersonalityKey = Key.P;

    /// <summary>
    /// Holds what this tester last sent, not what the controller reports; tags set from elsewhere
    /// don't change it.
    /// </summary>
    private bool personalityEnabled;
    private string lastAction = string.Empty;

    internal string LastAction => lastAction;
    internal bool PersonalityEnabled => personalityEnabled;

    /// <summary>
    /// Gives the copy a list of its own, so that editing the tags of one tester leaves the other's
    /// alone.
    /// </summary>
    protected override void OnCopied(Component original)
    {
        testPersonalityTags = new List<string>(testPersonalityTags);
    }

    /// <summary>
    /// A controller assigned beforehand is kept; otherwise the first one found in the scene is
    /// taken. With neither, the component turns itself off, as it has nothing to drive.
    /// </summary>
    protected override void OnStart()
    {
        if (dollController == null) dollController = Scene.FindFirst<DollAnimationController>();
        if (dollController == null)
        {
            Log.Error("[TouchReactionRuntimeTester] DollAnimationController not found!");
            Enabled = false;
            return;
        }
        if (showDebugGUI) Log.Info("[TouchReactionRuntimeTester] Started. Press number keys 1-5 to simulate touches.");
    }

    protected override void OnUpdate()
    {
        // Returns before the click test too, so enableMouseTest only counts while
        // enableKeyboardTest is on.
        if (!enableKeyboardTest) return;
        var input = InputState.For(Scene);
        // The checks are independent: keys that go down in the same frame each act, in this order,
        // and lastAction keeps the last of them.
        if (input.GetKeyDown(headTouchKey)) SimulateTouch(BodyPart.Head);
        if (input.GetKeyDown(faceTouchKey)) SimulateTouch(BodyPart.Face);
        if (input.GetKeyDown(handTouchKey)) SimulateTouch(BodyPart.Hand);
        if (input.GetKeyDown(bodyTouchKey)) SimulateTouch(BodyPart.Body);
        if (input.GetKeyDown(legTouchKey)) SimulateTouch(BodyPart.Leg);
        if (input.GetKeyDown(happyExpressionKey)) SetExpression(VRMExpression.Happy);
        if (input.GetKeyDown(angryExpressionKey)) SetExpression(VRMExpression.Angry);
        if (input.GetKeyDown(sadExpressionKey)) SetExpression(VRMExpression.Sad);
        if (input.GetKeyDown(surprisedExpressionKey)) SetExpression(VRMExpression.Surprised);
        if (input.GetKeyDown(resetExpressionKey)) ResetExpressions();
        if (input.GetKeyDown(togglePersonalityKey)) TogglePersonality();

        if (enableMouseTest && input.GetMouseButtonDown(PointerButton.Left)) RayTest(input.PointerPosition);
    }

    // ---------------- actions ----------------

    private void SimulateTouch(BodyPart part)
    {
        var controller = dollController;
        if (controller == null) return;
        // The point depends only on the controller's root, not on the part: with the root at Y
        // 0.2, a Leg touch and a Head touch both report Y 1.7. Clicks come through here as well,
        // so their real hit point is not passed on.
        controller.HandleTouch(part, controller.Transform.Position + new Vector3(0f, TouchHeight, 0f));
        lastAction = "触摸 " + part;
        if (showDebugGUI) Log.Info("[RuntimeTester] Simulated touch on " + part);
    }

    private void SetExpression(VRMExpression expression)
    {
        // Leaving before lastAction is set keeps the panel from naming an expression that was
        // never sent.
        if (dollController == null) return;
        dollController.SetExpression(expression, 1f);
        lastAction = "表情: " + expression;
        if (showDebugGUI) Log.Info("[RuntimeTester] Set expression: " + expression);
    }

    private void ResetExpressions()
    {
        if (dollController != null && dollController.expressionController != null)
            dollController.expressionController.ResetAllExpressions(-1f);
        lastAction = "重置表情";
        if (showDebugGUI) Log.Info("[RuntimeTester] Reset expressions");
    }

    /// <summary>
    /// The flag flips only when there is a controller to tell, which keeps it in step with what was
    /// sent. Switching on passes a new list, so the controller never holds the settings list
    /// itself; switching off sends an empty list and does not bring back tags the controller had
    /// before.
    /// </summary>
    private void TogglePersonality()
    {
        if (dollController == null) return;
        personalityEnabled = !personalityEnabled;
        if (personalityEnabled)
        {
            dollController.SetPersonalityTags(new List<string>(testPersonalityTags));
            lastAction = "启用性格: " + string.Join(", ", testPersonalityTags);
        }
        else
        {
            dollController.SetPersonalityTags(new List<string>());
            lastAction = "禁用性格标签";
        }
        if (showDebugGUI) Log.Info("[RuntimeTester] Personality tags: " + (personalityEnabled ? "Enabled" : "Disabled"));
    }

    /// <summary>
    /// Casts from the main camera through the pointer and drops the click if nothing is hit or no
    /// parent of the hit object carries a controller. A hit at Y 1.4 on a doll whose root is at Y
    /// 0.2 gives 1.2, which is above 1.0 but not above 1.3, so it counts as Hand.
    /// </summary>
    private void RayTest(Vector2 pointer)
    {
        var cam = Camera.Main(Scene);
        if (cam == null) return;
        if (!Scene.Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit)) return;
        var doll = hit.SceneObject!.GetComponentInParent<DollAnimationController>();
        if (doll == null) return;
        // Height above the doll's root (its feet): a collider on a bone has its origin at the
        // bone, so measuring from the hit object would call every bone a leg.
        SimulateTouch(BodyPartFromHeight(hit.Point.Y - doll.Transform.Position.Y));
    }

    /// <summary>Height of a hit above the doll's feet, as a rough body part.</summary>
    internal static BodyPart BodyPartFromHeight(float h) =>
        h > 1.6f ? BodyPart.Head : h > 1.3f ? BodyPart.Face : h > 1.0f ? BodyPart.Hand : h > 0.5f ? BodyPart.Body : BodyPart.Leg;

    // ---------------- sequences ----------------

    public void TestRapidTouches() => StartRoutine(RapidTouches());

    public void TestAllExpressions() => StartRoutine(AllExpressions());

    /// <summary>
    /// Five head touches half a second apart: the first comes without a wait, the last about 2
    /// seconds later.
    /// </summary>
    private IEnumerator RapidTouches()
    {
        var pause = new WaitSeconds(0.5f);
        for (int i = 0; i < 5; i++)
        {
            SimulateTouch(BodyPart.Head);
            yield return pause;
        }
    }

    /// <summary>
    /// Shows each expression for 1.5 seconds and then resets, about 7.5 seconds after the start.
    /// Relaxed has no shortcut key, so this sequence is the only way to it here.
    /// </summary>
    private IEnumerator AllExpressions()
    {
        var pause = new WaitSeconds(1.5f);
        foreach (var expression in new[] { VRMExpression.Happy, VRMExpression.Angry, VRMExpression.Sad, VRMExpression.Surprised, VRMExpression.Relaxed })
        {
            SetExpression(expression);
            yield return pause;
        }
        ResetExpressions();
    }

    // ---------------- panel ----------------

    public void OnPanel(Panel panel)
    {
        // The check has to stay ahead of BeginArea, since leaving after it would skip the matching
        // EndVertical and EndArea.
        if (!showDebugGUI) return;
        panel.BeginArea(new Rect(10, 10, 300, 400));
        panel.BeginVertical(box: true);
        panel.Label("触摸反馈测试工具");
        panel.Space(10);
        panel.Label("快捷键:");
        // The labels are built from the key fields on each draw, so a rebound key shows up without
        // a change here.
        panel.Label(headTouchKey + " - 触摸头部");
        panel.Label(faceTouchKey + " - 触摸脸部");
        panel.Label(handTouchKey + " - 触摸手部");
        panel.Label(bodyTouchKey + " - 触摸身体");
        panel.Label(legTouchKey + " - 触摸腿部");
        panel.Space(5);
        panel.Label("表情快捷键:");
        panel.Label(happyExpressionKey + " - 开心");
        panel.Label(angryExpressionKey + " - 生气");
        panel.Label(sadExpressionKey + " - 悲伤");
        panel.Label(surprisedExpressionKey + " - 惊讶");
        panel.Label(resetExpressionKey + " - 重置表情");
        panel.Space(5);
        panel.Label(togglePersonalityKey + " - 切换性格标签");
        panel.Label("当前: " + (personalityEnabled ? string.Join(", ", testPersonalityTags) : "无"));
        panel.Space(5);
        panel.Label("鼠标:");
        panel.Label("左键点击人偶 - 触发触摸");
        panel.Space(10);
        // Left out until the first action, while lastAction is still empty.
        if (!string.IsNullOrEmpty(lastAction)) panel.Label("最后操作: " + lastAction);
        panel.EndVertical();
        panel.EndArea();
    }
}
