namespace Pelacor.Formats.Gltf;

public enum GltfInterpolation
{
    Linear,
    Step,

    /// <summary>Hermite curves: per key an in-tangent, the value and an out-tangent.</summary>
    CubicSpline,
}
