using System.Numerics;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Builds GL view and projection matrices, in the engine's row-vector form, from the engine's
/// left-handed camera space (+Z forward). GL looks down -Z, so the view flips z; the flip also
/// mirrors winding, which is why the engine's clockwise front faces become GL's back faces.
/// </summary>
internal static class GlMatrices
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var toWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(toWorld, out var worldToCamera);
        return worldToCamera * FlipZ;
    }

    /// <summary>GL perspective: depth -1 at near, +1 at far.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2 / (right - left), 0, 0, 0,
            0, 2 / (top - bottom), 0, 0,
            0, 0, -2 / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
    }

    /// <summary>Inverse transpose of the upper 3x3, for normals.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        var m = model;
        m.M41 = m.M42 = m.M43 = 0;
        m.M14 = m.M24 = m.M34 = 0;
        m.M44 = 1;
        if (!Matrix4x4.Invert(m, out var inv)) return Matrix4x4.Identity;
        return Matrix4x4.Transpose(inv);
    }
}
