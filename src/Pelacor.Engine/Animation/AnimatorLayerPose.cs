namespace Pelacor.Engine;

/// <summary>
/// What one animator layer shows this frame: its current state, and during a transition the
/// next state blended in by <see cref="NextWeight"/> (0 to 1).
/// </summary>
public readonly struct AnimatorLayerPose(
    int layer, float layerWeight,
    AnimatorState? current, float currentNormalizedTime,
    AnimatorState? next, float nextNormalizedTime, float nextWeight)
{
    public int Layer { get; } = layer;
    public float LayerWeight { get; } = layerWeight;
    public AnimatorState? Current { get; } = current;
    public float CurrentNormalizedTime { get; } = currentNormalizedTime;
    public AnimatorState? Next { get; } = next;
    public float NextNormalizedTime { get; } = nextNormalizedTime;
    public float NextWeight { get; } = nextWeight;
}
