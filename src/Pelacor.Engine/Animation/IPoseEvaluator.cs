namespace Pelacor.Engine;

/// <summary>
/// Turns an animator's state times into a pose on the bones. The animator calls it once per
/// animated frame, after advancing, with one entry per layer (the span is only valid during the
/// call). Root motion is the evaluator's to apply or drop, as <see cref="Animator.ApplyRootMotion"/> says.
/// </summary>
public interface IPoseEvaluator
{
    void Evaluate(Animator animator, ReadOnlySpan<AnimatorLayerPose> layers);
}
