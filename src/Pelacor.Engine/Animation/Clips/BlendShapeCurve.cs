namespace Pelacor.Engine;

/// <summary>One blend shape of a mesh below the animated object, by the mesh object's path and the shape's name; weights 0 to 100.</summary>
public sealed class BlendShapeCurve(string path, string shape, FloatCurve weight)
{
    public string Path { get; } = path ?? string.Empty;
    public string Shape { get; } = shape ?? throw new ArgumentNullException(nameof(shape));
    public FloatCurve Weight { get; } = weight ?? throw new ArgumentNullException(nameof(weight));
}
