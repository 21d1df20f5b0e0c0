namespace Pelacor.Engine;

/// <summary>
/// A facial expression of the model's blend-shape proxy over time, 0 to 1, by its VRM name
/// ("Joy", "Blink_L", or a custom clip's name).
/// </summary>
public sealed class ExpressionCurve
{
    public ExpressionCurve(string name, FloatCurve weight)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Key = VrmBlendShapeKey.Parse(name);
        Weight = weight ?? throw new ArgumentNullException(nameof(weight));
    }

    public VrmBlendShapeKey Key { get; }
    public string Name => Key.Name;
    public FloatCurve Weight { get; }
}
