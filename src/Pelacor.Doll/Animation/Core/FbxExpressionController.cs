/*
 * Drives a doll's face from two independent sources that both write into the blend shape proxy.
 * Setting an expression zeroes the old shape, stores the new expression and its target weight, and
 * the per-frame update then moves the shared running weight towards that target. Blinking runs
 * beside this as a routine started with the component, touching only the blink shapes. While there
 * is no proxy nothing is written, though the weights still advance.
 */
using System.Collections;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// One facial expression at a time and automatic blinking for an FBX doll, written through its
/// <see cref="FbxBlendShapeProxy"/>. The running weight moves towards the target at 3 per second
/// and is shared across expressions: a new one takes over at the level the previous one had.
/// </summary>
public class FbxExpressionController : Component
{
    public enum Expression
    {
        Neutral = 0,
        Happy = 1,
        Angry = 2,
        Sad = 3,
        Surprised = 4,
    }

    private const string LOG_PREFIX = "[FbxExpressionController] ";
    private const float WEIGHT_SPEED = 3f;

    public FbxBlendShapeProxy? blendShapeProxy;
    public float blinkInterval = 3.0f;
    public float blinkIntervalVariation = 1.0f;
    public float blinkDuration = 0.15f;
    public bool showDebugInfo;

    private Expression currentExpression = Expression.Neutral;
    private float expressionWeight;
    private float targetExpressionWeight;
    private Routine? blinkRoutine;

    public Expression CurrentExpression => currentExpression;
    public float ExpressionWeight => expressionWeight;
    public float TargetExpressionWeight => targetExpressionWeight;

    protected override void OnCreate()
    {
        if (blendShapeProxy == null) blendShapeProxy = GetComponentInChildren<FbxBlendShapeProxy>(includeInactive: true);
        if (showDebugInfo) Log.Info(LOG_PREFIX + "BlendShapeProxy: " + (blendShapeProxy != null ? "已找到" : "未找到"));
    }

    protected override void OnStart()
    {
        // ForceBlink may already have started the loop before this runs; the check keeps a second
        // one from blinking alongside it.
        if (blinkRoutine is null || !blinkRoutine.IsRunning) blinkRoutine = StartRoutine(AutoBlinkRoutine());
    }

    protected override void OnDestroyed()
    {
        if (blinkRoutine is not null) StopRoutine(blinkRoutine);
        blinkRoutine = null;
    }

    protected override void OnUpdate()
    {
        // Exact comparison works because the last step below assigns the target itself instead of
        // adding up to it.
        if (expressionWeight == targetExpressionWeight) return;
        float step = WEIGHT_SPEED * Clock.DeltaTime;
        float diff = targetExpressionWeight - expressionWeight;
        // At a frame time of 0.1 s the step is 0.3, so going from 0 to 0.5 gives 0.3, then 0.5, as
        // the remaining 0.2 fits within one step.
        expressionWeight = Math.Abs(diff) <= step ? targetExpressionWeight : expressionWeight + Math.Sign(diff) * step;
        Write(currentExpression, expressionWeight);
    }

    public void SetExpression(Expression expression, float weight)
    {
        if (expression == currentExpression && NearlyEqual(weight, targetExpressionWeight)) return;
        // OnUpdate writes only the current expression, so without this the old shape would stay on
        // the face at its last weight.
        Write(currentExpression, 0f);
        currentExpression = expression;
        targetExpressionWeight = weight;
        // Needed even when the running weight already equals the new target, since OnUpdate then
        // returns without writing.
        Write(currentExpression, expressionWeight);
        if (showDebugInfo) Log.Info(LOG_PREFIX + "设置表情: " + expression + " 权重: " + weight);
    }

    public void SetExpressionFromString(string expressionName, float weight)
    {
        var expression = (expressionName ?? string.Empty).ToLowerInvariant() switch
        {
            "happy" or "joy" or "smile" => Expression.Happy,
            "angry" or "anger" or "mad" => Expression.Angry,
            "sad" or "sorrow" or "cry" => Expression.Sad,
            "surprised" or "surprise" or "shock" => Expression.Surprised,
            _ => Expression.Neutral,
        };
        SetExpression(expression, weight);
    }

    /// <summary>
    /// Neutral has no shape of its own, so the old one drops to 0 at once; only the running weight
    /// fades, and an expression set meanwhile starts from what is left of it.
    /// </summary>
    public void ResetExpression() => SetExpression(Expression.Neutral, 0f);

    public void ForceBlink()
    {
        if (blinkRoutine is not null) StopRoutine(blinkRoutine);
        StartRoutine(BlinkOnce());
        // A fresh loop begins with a full wait, so the next automatic blink is timed from this
        // call.
        blinkRoutine = StartRoutine(AutoBlinkRoutine());
    }

    private IEnumerator AutoBlinkRoutine()
    {
        while (true)
        {
            float variation = blinkIntervalVariation;
            yield return new WaitSeconds(blinkInterval + Scene.Random.Range(-variation, variation));
            yield return BlinkOnce();
        }
    }

    private IEnumerator BlinkOnce()
    {
        var proxy = blendShapeProxy;
        if (proxy == null || (proxy.blinkIndex < 0 && proxy.blinkLeftIndex < 0 && proxy.blinkRightIndex < 0)) yield break;
        float half = blinkDuration * 0.5f;
        float elapsed = 0f;
        // A duration of 0 skips both loops, so the division by half is never reached.
        while (elapsed < half)
        {
            WriteBlink(elapsed / half);
            yield return null;
            elapsed += Clock.DeltaTime;
        }
        WriteBlink(1f);
        elapsed = 0f;
        while (elapsed < half)
        {
            WriteBlink(1f - elapsed / half);
            yield return null;
            elapsed += Clock.DeltaTime;
        }
        // The loop ends before its weight reaches 0, so this write is what opens the eyes fully.
        WriteBlink(0f);
    }

    private void WriteBlink(float weight)
    {
        var proxy = blendShapeProxy;
        if (proxy == null) return;
        weight = Math.Clamp(weight, 0f, 1f);
        if (proxy.blinkLeftIndex >= 0 && proxy.blinkRightIndex >= 0)
        {
            proxy.ImmediatelySetValue("BLINK_L", weight);
            proxy.ImmediatelySetValue("BLINK_R", weight);
        }
        else if (proxy.blinkIndex >= 0)
        {
            proxy.ImmediatelySetValue("BLINK", weight);
        }
    }

    private void Write(Expression expression, float weight)
    {
        var proxy = blendShapeProxy;
        if (proxy == null) return;
        string? key = expression switch
        {
            Expression.Happy => "HAPPY",
            Expression.Angry => "ANGRY",
            Expression.Sad => "SAD",
            Expression.Surprised => "SURPRISED",
            _ => null,
        };
        if (key is not null) proxy.ImmediatelySetValue(key, weight);
    }

    /// <summary>
    /// The tolerance scales with the larger value; the tiny floor lets 0 equal 0, which the strict
    /// comparison would otherwise reject.
    /// </summary>
    private static bool NearlyEqual(float a, float b) =>
        Math.Abs(a - b) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}
