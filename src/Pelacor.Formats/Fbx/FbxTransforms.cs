using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// The FBX node transform and its conversion into engine space. In the file's own (column-vector)
/// terms a node's local matrix is
/// <c>T * Roff * Rp * Rpre * R * Rpost⁻¹ * Rp⁻¹ * Soff * Sp * S * Sp⁻¹</c>; every pivot and offset
/// only moves the translation, so the matrix is exactly a translation, the rotation
/// <c>Rpre * R * Rpost⁻¹</c> and the scale S, which is what the engine's transforms hold.
/// </summary>
public static class FbxTransforms
{
    /// <summary>FBX rotation orders: EulerXYZ = 0 ... EulerZYX = 5, SphericXYZ = 6 (read as XYZ).</summary>
    public static Quaternion EulerToQuaternion(Vector3 degrees, int rotationOrder)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * (MathF.PI / 180f));
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * (MathF.PI / 180f));
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * (MathF.PI / 180f));
        // The order names the axes in the sequence they are applied: XYZ turns about X first.
        return rotationOrder switch
        {
            1 => Then(qx, qz, qy), // XZY
            2 => Then(qy, qz, qx), // YZX
            3 => Then(qy, qx, qz), // YXZ
            4 => Then(qz, qx, qy), // ZXY
            5 => Then(qz, qy, qx), // ZYX
            _ => Then(qx, qy, qz), // XYZ, spheric
        };

        static Quaternion Then(Quaternion first, Quaternion second, Quaternion third) =>
            Quaternion.Concatenate(Quaternion.Concatenate(first, second), third);
    }

    /// <summary>A node's local translation, rotation and scale in the file's space and units.</summary>
    public static (Vector3 Translation, Quaternion Rotation, Vector3 Scale) Local(
        Vector3 translation, Vector3 rotation, Vector3 scaling,
        Vector3 preRotation, Vector3 postRotation, int rotationOrder,
        Vector3 rotationOffset, Vector3 rotationPivot, Vector3 scalingOffset, Vector3 scalingPivot)
    {
        var r = EulerToQuaternion(rotation, rotationOrder);
        var pre = EulerToQuaternion(preRotation, 0);
        var post = EulerToQuaternion(postRotation, 0);
        // Applied right to left: post⁻¹, then the animated rotation, then pre.
        var total = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(Quaternion.Inverse(post), r), pre));
        var t = translation + rotationOffset + rotationPivot - Vector3.Transform(rotationPivot, total)
              + Vector3.Transform(scalingOffset + scalingPivot - scaling * scalingPivot, total);
        return (t, total, scaling);
    }

    /// <summary>A file-space point in engine space and metres.</summary>
    public static Vector3 Point(Vector3 v, FbxAxisSystem axes) => Vector3.Transform(v, axes.Basis) * axes.MetresPerUnit;

    /// <summary>A file-space direction or offset: the axis map without units (normals).</summary>
    public static Vector3 Direction(Vector3 v, FbxAxisSystem axes) => Vector3.Transform(v, axes.Basis);

    public static Quaternion Rotation(Quaternion q, FbxAxisSystem axes)
    {
        var b = axes.Basis;
        var m = Matrix4x4.Transpose(b) * Matrix4x4.CreateFromQuaternion(q) * b;
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Scale(Vector3 s, FbxAxisSystem axes)
    {
        var (x, y, z) = axes.AxisOrder;
        return new Vector3(s[x], s[y], s[z]);
    }

    /// <summary>A file-space affine matrix (row-vector form, as FBX stores them) in engine space: B⁻¹ M B with units.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m, FbxAxisSystem axes)
    {
        var b = axes.Basis * Matrix4x4.CreateScale(axes.MetresPerUnit);
        var inverse = Matrix4x4.CreateScale(1f / axes.MetresPerUnit) * Matrix4x4.Transpose(axes.Basis);
        return inverse * m * b;
    }

    /// <summary>Sixteen numbers as FBX writes a matrix (translation in the 13th to 15th), or null when there are not sixteen finite ones.</summary>
    public static Matrix4x4? FromArray(double[] v)
    {
        if (v.Length < 16) return null;
        var m = new Matrix4x4(
            (float)v[0], (float)v[1], (float)v[2], (float)v[3],
            (float)v[4], (float)v[5], (float)v[6], (float)v[7],
            (float)v[8], (float)v[9], (float)v[10], (float)v[11],
            (float)v[12], (float)v[13], (float)v[14], (float)v[15]);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (!float.IsFinite(m[i, j])) return null;
        return m;
    }
}
