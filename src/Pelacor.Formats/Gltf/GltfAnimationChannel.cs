using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// One animated property of one node. <see cref="Values"/> holds <see cref="Width"/> numbers per
/// key (3 for translation and scale, 4 for a rotation as x, y, z, w, the morph target count for
/// weights), or three times that for cubic splines (in-tangent, value, out-tangent), already in
/// the engine's axes.
/// </summary>
public sealed record GltfAnimationChannel
{
    public required int Node { get; init; }
    public required GltfAnimationPath Path { get; init; }
    public required GltfInterpolation Interpolation { get; init; }
    public required float[] Times { get; init; }
    public required float[] Values { get; init; }
    public required int Width { get; init; }

    /// <summary>The value at a time, interpolated as the file says (rotations normalised).</summary>
    public void Sample(float time, Span<float> into)
    {
        int w = Width;
        int n = Times.Length;
        if (n == 0) return;
        bool cubic = Interpolation == GltfInterpolation.CubicSpline;
        int stride = cubic ? 3 * w : w;
        int valueAt = cubic ? w : 0;
        if (!(time > Times[0]) || n == 1)
        {
            Values.AsSpan(valueAt, w).CopyTo(into);
            return;
        }
        if (time >= Times[n - 1])
        {
            Values.AsSpan((n - 1) * stride + valueAt, w).CopyTo(into);
            return;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float dt = Times[hi] - Times[lo];
        float u = dt > 0 ? (time - Times[lo]) / dt : 0f;
        switch (Interpolation)
        {
            case GltfInterpolation.Step:
                Values.AsSpan(lo * stride, w).CopyTo(into);
                break;
            case GltfInterpolation.Linear when Path == GltfAnimationPath.Rotation:
                var a = Quat(lo * stride);
                var b = Quat(hi * stride);
                Write(Quaternion.Slerp(a, b, u), into);
                break;
            case GltfInterpolation.Linear:
                for (int i = 0; i < w; i++) into[i] = Values[lo * stride + i] + (Values[hi * stride + i] - Values[lo * stride + i]) * u;
                break;
            default:
                // Hermite: p0, out-tangent of lo, p1, in-tangent of hi, tangents scaled by the key gap.
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
                for (int i = 0; i < w; i++)
                {
                    float p0 = Values[lo * stride + w + i], m0 = Values[lo * stride + 2 * w + i] * dt;
                    float p1 = Values[hi * stride + w + i], m1 = Values[hi * stride + i] * dt;
                    into[i] = h00 * p0 + h10 * m0 + h01 * p1 + h11 * m1;
                }
                if (Path == GltfAnimationPath.Rotation) Write(Quaternion.Normalize(new Quaternion(into[0], into[1], into[2], into[3])), into);
                break;
        }
    }

    private Quaternion Quat(int at) => new(Values[at], Values[at + 1], Values[at + 2], Values[at + 3]);

    private static void Write(Quaternion q, Span<float> into)
    {
        into[0] = q.X;
        into[1] = q.Y;
        into[2] = q.Z;
        into[3] = q.W;
    }
}
