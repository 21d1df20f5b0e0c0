namespace Pelacor.Engine;

/// <summary>
/// Generic animation of one transform, found by its path of names below the animated object
/// ("Armature/Tail/Tail1"; empty for the object itself). Local position, rotation and scale,
/// each optional.
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string path, Vector3Curve? position = null, QuaternionCurve? rotation = null, Vector3Curve? scale = null)
    {
        Path = path ?? string.Empty;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public string Path { get; }
    public Vector3Curve? Position { get; }
    public QuaternionCurve? Rotation { get; }
    public Vector3Curve? Scale { get; }
}
