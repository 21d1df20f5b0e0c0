using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// One curve node of one layer driving a node's translation, rotation (Euler degrees) or scaling:
/// a curve per axis where the file has one, else the curve node's own value for that axis.
/// File axes and units.
/// </summary>
public sealed record FbxNodeTrack(int Node, int Layer, FbxAnimatedProperty Property, FbxAnimationCurve? X, FbxAnimationCurve? Y, FbxAnimationCurve? Z, Vector3 Default)
{
    public Vector3 Evaluate(float time) => new(
        X?.Evaluate(time) ?? Default.X,
        Y?.Evaluate(time) ?? Default.Y,
        Z?.Evaluate(time) ?? Default.Z);

    public IEnumerable<FbxAnimationCurve> Curves
    {
        get
        {
            if (X is not null) yield return X;
            if (Y is not null) yield return Y;
            if (Z is not null) yield return Z;
        }
    }
}
