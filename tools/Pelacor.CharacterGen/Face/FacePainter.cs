/*
 * Computes two RGBA images in memory from a FaceDesign and keeps no state between calls. PaintEyes
 * maps samples of each atlas pixel back to points in the eye's own frame, asks EyeColor for the
 * colour there and averages the answers; PaintBlush works the same way but averages an opacity.
 * EyeColor layers white, iris, pupil, glow and highlights in that order, blending each over the
 * last with Ellipse distances and Smooth edges. The pixel mapping has to agree with the UVs that
 * FaceSketch writes, which come from the same texture rectangle.
 */
using System.Numerics;

namespace Pelacor.CharacterGen.Face;

/// <summary>
/// Paints the eye atlas (left eye in the left half, right eye in the right half, in the frame
/// of <see cref="EyeCurves.TextureRect"/>) and the blush, as RGBA rows from the top.
/// </summary>
internal static class FacePainter
{
    public const int EyeAtlasWidth = 512;
    public const int EyeAtlasHeight = 256;
    public const int BlushWidth = 128;
    public const int BlushHeight = 64;
    /// <summary>
    /// Sample points per axis, so each pixel averages 3 x 3 = 9 of them.
    /// </summary>
    private const int Samples = 3;

    public static byte[] PaintEyes(FaceDesign d)
    {
        var c = new EyeCurves(d);
        var (x0, x1, y0, y1) = c.TextureRect();
        var rgba = new byte[EyeAtlasWidth * EyeAtlasHeight * 4];
        int half = EyeAtlasWidth / 2;
        // Rows can run in parallel without locks because each writes only its own EyeAtlasWidth *
        // 4 bytes.
        Parallel.For(0, EyeAtlasHeight, py =>
        {
            for (int px = 0; px < EyeAtlasWidth; px++)
            {
                int side = px < half ? 1 : -1;
                // Both halves have the inner corner on their left; the mesh mirrors the right eye,
                // so side matters only to the highlights.
                int lx = px < half ? px : px - half;
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (lx + (sx + 0.5f) / Samples) / half;
                        float v = (py + (sy + 0.5f) / Samples) / EyeAtlasHeight;
                        sum += EyeColor(d, c, side, x0 + u * (x1 - x0), y1 - v * (y1 - y0));
                    }
                Write(rgba, (py * EyeAtlasWidth + px) * 4, sum / (Samples * Samples), 1f);
            }
        });
        return rgba;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, which must differ; halfway between them t is 0.5 and the
    /// result 0.25 * 2 = 0.5.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Distance scaled to the radii: 0 at the centre, 1 on the outline, more outside.
    /// </summary>
    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry) =>
        MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry));

    private static Vector3 EyeColor(FaceDesign d, EyeCurves c, int side, float x, float y)
    {
        float W = c.W, H = c.H;
        // The texture margin reaches past the corners, where the lid curves are not defined, hence
        // the clamp.
        float t = Math.Clamp(x / W + 0.5f, 0f, 1f);
        // The white, shadowed under the upper lid.
        var col = d.ScleraColor;
        // Measured from the neutral lid, so the shadow is fixed in the texture and does not follow
        // a blend shape. It is full at the lid and gone 0.24 H below it.
        float below = c.Upper0(t) - y;
        col = Vector3.Lerp(col, col * new Vector3(0.74f, 0.77f, 0.90f), 1f - Smooth(0f, 0.24f * H, below));

        float irx = d.IrisWidth * 0.5f * W, iry = d.IrisHeight * 0.5f * H;
        float ix = 0f, iy = 0.06f * H;
        float r = Ellipse(x, y, ix, iy, irx, iry);
        // The rim blend at the end of this block reaches the white at 1.02, so skipping points
        // beyond it leaves no step.
        if (r < 1.02f)
        {
            float g = Math.Clamp((y - (iy - iry)) / (2f * iry), 0f, 1f);
            var light = Vector3.Min(d.IrisColor * 1.35f + new Vector3(0.10f), Vector3.One);
            var dark = d.IrisColor * 0.40f;
            var iris = Vector3.Lerp(light, dark, Smooth(0.10f, 0.92f, g));
            iris *= 1f - 0.45f * Smooth(0.80f, 0.98f, r);

            // Pupil, then a soft glow in the lower half.
            float pr = Ellipse(x, y, ix, iy + 0.06f * iry, 0.36f * irx, 0.42f * iry);
            iris = Vector3.Lerp(iris, d.IrisColor * 0.16f, 0.92f * (1f - Smooth(0.85f, 1f, pr)));
            float gr = Ellipse(x, y, ix, iy - 0.52f * iry, 0.62f * irx, 0.34f * iry);
            iris = Vector3.Lerp(iris, Vector3.Min(light * 1.12f, Vector3.One), 0.55f * (1f - Smooth(0.4f, 1f, gr)));

            col = Vector3.Lerp(iris, col, Smooth(0.97f, 1.02f, r));
        }

        // Highlights towards the viewer's upper left on both eyes.
        float hs = -side;
        // x grows outwards in both eye frames, so the sign must flip with side for the glints to
        // land on the same side of the face.
        float h1 = Ellipse(x, y, ix + hs * 0.40f * irx, iy + 0.40f * iry, 0.30f * irx, 0.22f * iry);
        col = Vector3.Lerp(col, Vector3.One, 1f - Smooth(0.85f, 1.0f, h1));
        float h2 = Ellipse(x, y, ix - hs * 0.36f * irx, iy - 0.40f * iry, 0.13f * irx, 0.10f * iry);
        col = Vector3.Lerp(col, Vector3.One, 0.9f * (1f - Smooth(0.8f, 1.0f, h2)));
        return col;
    }

    public static byte[] PaintBlush(FaceDesign d)
    {
        var rgba = new byte[BlushWidth * BlushHeight * 4];
        for (int py = 0; py < BlushHeight; py++)
            for (int px = 0; px < BlushWidth; px++)
            {
                float a = 0f;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (px + (sx + 0.5f) / Samples) / BlushWidth * 2f - 1f;
                        float v = 1f - (py + (sy + 0.5f) / Samples) / BlushHeight * 2f;
                        float r2 = u * u + v * v;
                        float soft = r2 < 1f ? MathF.Pow(1f - r2, 1.4f) * 0.50f : 0f;
                        // Three short slanted strokes.
                        float hatch = 0f;
                        foreach (float cx in new[] { -0.42f, 0f, 0.42f })
                        {
                            float lu = u - cx, lv = v;
                            float along = lu * 0.45f + lv * 0.89f;
                            float across = lu * 0.89f - lv * 0.45f;
                            if (MathF.Abs(along) < 0.42f && MathF.Abs(across) < 0.055f) hatch = 0.55f;
                        }
                        // At the centre 0.50 + 0.55 makes 1.05, cut to 1; outside the unit circle
                        // both terms are 0.
                        a += MathF.Min(1f, soft + hatch * (r2 < 1f ? 1f : 0f));
                    }
                a /= Samples * Samples;
                // Colour is constant and the shape lies in alpha alone, so edges fade without
                // changing hue.
                Write(rgba, (py * BlushWidth + px) * 4, d.BlushColor, a);
            }
        return rgba;
    }

    private static void Write(byte[] rgba, int o, Vector3 c, float a)
    {
        rgba[o] = ToByte(c.X);
        rgba[o + 1] = ToByte(c.Y);
        rgba[o + 2] = ToByte(c.Z);
        rgba[o + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
