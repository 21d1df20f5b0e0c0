using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>The mirror of <see cref="GltfAxisConversion"/> applied to each kind of value.</summary>
public static class GltfAxes
{
    public static Vector3 Point(Vector3 v, GltfAxisConversion axes) => axes switch
    {
        GltfAxisConversion.NegateX => new Vector3(-v.X, v.Y, v.Z),
        GltfAxisConversion.NegateZ => new Vector3(v.X, v.Y, -v.Z),
        _ => v,
    };

    public static Quaternion Rotation(Quaternion q, GltfAxisConversion axes) => axes switch
    {
        GltfAxisConversion.NegateX => new Quaternion(q.X, -q.Y, -q.Z, q.W),
        GltfAxisConversion.NegateZ => new Quaternion(-q.X, -q.Y, q.Z, q.W),
        _ => q,
    };

    /// <summary>A mirrored tangent keeps its bitangent by flipping the sign in w.</summary>
    public static Vector4 Tangent(Vector4 t, GltfAxisConversion axes)
    {
        if (axes == GltfAxisConversion.None) return t;
        var p = Point(new Vector3(t.X, t.Y, t.Z), axes);
        return new Vector4(p, -t.W);
    }

    /// <summary>S * m * S, with S the mirror; works for any affine matrix in either vector convention.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m, GltfAxisConversion axes)
    {
        if (axes == GltfAxisConversion.None) return m;
        var s = axes == GltfAxisConversion.NegateX ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }

    /// <summary>A mirror turns front faces into back faces, so triangles are re-wound.</summary>
    public static bool FlipsWinding(GltfAxisConversion axes) => axes != GltfAxisConversion.None;
}
