using System.Numerics;
using Pelacor.Formats.Fbx;

namespace Pelacor.Formats.Tests.Fbx;

public class FbxTransformTests
{
    private static Matrix4x4 Euler(Vector3 deg, string order)
    {
        var m = Matrix4x4.Identity;
        // Row vectors: the first axis of the order is applied first, so its matrix comes first.
        foreach (char axis in order)
        {
            float a = deg[axis - 'X'] * MathF.PI / 180f;
            m *= axis switch { 'X' => Matrix4x4.CreateRotationX(a), 'Y' => Matrix4x4.CreateRotationY(a), _ => Matrix4x4.CreateRotationZ(a) };
        }
        return m;
    }

    private static Matrix4x4 T(Vector3 v) => Matrix4x4.CreateTranslation(v);

    public static TheoryData<int, string> Orders => new() { { 0, "XYZ" }, { 1, "XZY" }, { 2, "YZX" }, { 3, "YXZ" }, { 4, "ZXY" }, { 5, "ZYX" } };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Pivots_offsets_and_pre_post_rotations_fold_into_one_translation_rotation_and_scale(int order, string letters)
    {
        var t = new Vector3(1, 2, 3);
        var r = new Vector3(30, -45, 60);
        var s = new Vector3(2, 0.5f, 1.5f);
        var pre = new Vector3(-90, 0, 10);
        var post = new Vector3(0, 20, -5);
        var roff = new Vector3(0.3f, -0.2f, 0.1f);
        var rp = new Vector3(1, 1, -1);
        var soff = new Vector3(-0.5f, 0, 0.25f);
        var sp = new Vector3(0.2f, 0.4f, -0.6f);

        // The FBX formula T * Roff * Rp * Rpre * R * Rpost⁻¹ * Rp⁻¹ * Soff * Sp * S * Sp⁻¹, written for row vectors.
        Matrix4x4.Invert(Euler(post, "XYZ"), out var postInverse);
        var expected = T(-sp) * Matrix4x4.CreateScale(s) * T(sp) * T(soff) * T(-rp) * postInverse * Euler(r, letters) * Euler(pre, "XYZ")
                       * T(rp) * T(roff) * T(t);

        var (lt, lr, ls) = FbxTransforms.Local(t, r, s, pre, post, order, roff, rp, soff, sp);
        var actual = Matrix4x4.CreateScale(ls) * Matrix4x4.CreateFromQuaternion(lr) * T(lt);

        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(expected[i, j], actual[i, j], 3);
    }

    public static TheoryData<int, int, int, int, int, int, Vector3, Vector3> AxisSystems => new()
    {
        // up, sign, front, sign, coord, sign; a file point; where it lands (metres, UnitScaleFactor 100)
        { 1, 1, 2, 1, 0, 1, new Vector3(1, 2, 3), new Vector3(-1, 2, 3) },   // Y up (Maya, Blender's default export)
        { 2, 1, 1, -1, 0, 1, new Vector3(1, 2, 3), new Vector3(-1, 3, -2) }, // Z up, front -Y (3ds Max)
        { 2, 1, 1, 1, 0, -1, new Vector3(1, 2, 3), new Vector3(1, 3, 2) },
    };

    [Theory]
    [MemberData(nameof(AxisSystems))]
    public void File_axes_map_onto_the_engine_axes(int up, int upSign, int front, int frontSign, int coord, int coordSign, Vector3 point, Vector3 expected)
    {
        var axes = new FbxAxisSystem(up, upSign, front, frontSign, coord, coordSign, 100);

        Assert.Equal(expected, FbxTransforms.Point(point, axes));
        // A rotation about the file's up axis turns about the engine's up axis.
        var q = FbxTransforms.Rotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX * (up == 0 ? 1 : 0) + Vector3.UnitY * (up == 1 ? 1 : 0) + Vector3.UnitZ * (up == 2 ? 1 : 0), 0.5f), axes);
        var turned = Vector3.Transform(Vector3.UnitY, q);
        Assert.Equal(1f, turned.Y, 5);
    }

    [Fact]
    public void A_matrix_moves_points_as_the_converted_points_move()
    {
        var axes = new FbxAxisSystem(2, 1, 1, -1, 0, 1, 1);
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f) * Matrix4x4.CreateTranslation(10, -20, 30);
        var p = new Vector3(4, 5, 6);

        var direct = FbxTransforms.Point(Vector3.Transform(p, m), axes);
        var converted = Vector3.Transform(FbxTransforms.Point(p, axes), FbxTransforms.Matrix(m, axes));

        Assert.Equal(direct.X, converted.X, 5);
        Assert.Equal(direct.Y, converted.Y, 5);
        Assert.Equal(direct.Z, converted.Z, 5);
    }
}
