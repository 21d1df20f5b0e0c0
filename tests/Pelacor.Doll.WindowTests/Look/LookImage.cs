/*
 * Holds a picture and measures how closely two renderings agree in shape, outline and colour.
 * Shape and outline work on masks from Silhouette: IoU compares two of them, and the outline
 * widths compare one mask drawn with the outline and one without. Colour goes through MeanLab,
 * which averages a chosen region for DeltaE to compare. The methods that take two masks or two
 * pictures expect both to have the same size and do not check it.
 */
using Pelacor.Engine;
using StbImageSharp;

namespace Pelacor.Doll.WindowTests.Look;

/// <summary>An RGBA picture (top row first) with the measures the look comparison takes of it.</summary>
internal sealed class LookImage(byte[] rgba, int width, int height)
{
    /// <summary>
    /// The caller's array is kept, not copied, so later writes to it show in this picture.
    /// </summary>
    public byte[] Rgba { get; } = rgba;
    public int Width { get; } = width;
    public int Height { get; } = height;

    public static LookImage Load(string path)
    {
        // Asking for four channels gives files without alpha one as well, so the four-byte steps
        // used throughout hold.
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new LookImage(image.Data, image.Width, image.Height);
    }

    public void Save(string path) => PngEncoder.Write(path, Rgba, Width, Height);

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
    }

    /// <summary>Pixels that are not the flat background.</summary>
    public bool[] Silhouette((byte R, byte G, byte B) background)
    {
        var mask = new bool[Width * Height];
        for (int i = 0; i < mask.Length; i++)
        {
            int o = i * 4;
            // A summed difference of up to 6 still counts as background: on (200, 200, 200), the
            // colour (202, 202, 202) is background and (203, 202, 202) is figure.
            mask[i] = Math.Abs(Rgba[o] - background.R) + Math.Abs(Rgba[o + 1] - background.G) + Math.Abs(Rgba[o + 2] - background.B) > 6;
        }
        return mask;
    }

    public static double IoU(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        // Two empty masks agree fully and give 1, which also avoids dividing by zero. With 60
        // shared pixels out of 80 covered in either, the result is 0.75.
        return either == 0 ? 1 : (double)both / either;
    }

    /// <summary>
    /// Outline thickness at the silhouette: along every row, how far the first covered pixel from the
    /// left (and from the right) moves out when the outline is drawn; the median of those steps.
    /// </summary>
    public static double MedianOutlineWidth(bool[] with, bool[] without, int width, int height)
    {
        var steps = OutlineSteps(with, without, width, height);
        if (steps.Count == 0) return 0;
        // Relies on OutlineSteps returning a sorted list. An even count averages the middle two,
        // so steps of 1, 2, 3 and 9 give 2.5.
        return steps.Count % 2 == 1 ? steps[steps.Count / 2] : (steps[steps.Count / 2 - 1] + steps[steps.Count / 2]) / 2.0;
    }

    /// <summary>The mean of the steps no wider than a thin outline could be (limbs moving apart are not outline).</summary>
    public static double MeanOutlineWidth(bool[] with, bool[] without, int width, int height, int cap = 8)
    {
        // Only the upper end is cut: steps of 1, 2 and 30 with a cap of 8 average to 1.5, and
        // negative steps stay in.
        var steps = OutlineSteps(with, without, width, height).Where(s => s <= cap).ToList();
        return steps.Count == 0 ? 0 : steps.Average();
    }

    private static List<int> OutlineSteps(bool[] with, bool[] without, int width, int height)
    {
        var steps = new List<int>();
        for (int y = 0; y < height; y++)
        {
            // A step is positive when the outline moves the edge outward. If the figure starts at
            // 50 without it and at 47 with it, the step is 3; on the right the subtraction is
            // turned round. A row that is empty in either mask adds nothing.
            int a = First(with, y, width, 1), b = First(without, y, width, 1);
            if (a >= 0 && b >= 0) steps.Add(b - a);
            a = First(with, y, width, -1);
            b = First(without, y, width, -1);
            if (a >= 0 && b >= 0) steps.Add(a - b);
        }
        steps.Sort();
        return steps;
    }

    private static int First(bool[] mask, int y, int width, int dir)
    {
        for (int i = 0; i < width; i++)
        {
            int x = dir > 0 ? i : width - 1 - i;
            if (mask[y * width + x]) return x;
        }
        // No covered pixel in this row; callers test for it because 0 is a valid column.
        return -1;
    }

    /// <summary>Mean CIE L*a*b* over the pixels the selector takes; NaN when it takes none.</summary>
    public (double L, double A, double B, int Count) MeanLab(Func<int, int, bool> take)
    {
        double l = 0, a = 0, b = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!take(x, y)) continue;
                var (r, g, bl) = At(x, y);
                // Each pixel is converted before averaging, so the mean is taken in Lab and not in
                // RGB.
                var lab = Lab(r, g, bl);
                l += lab.L;
                a += lab.A;
                b += lab.B;
                n++;
            }
        return n == 0 ? (double.NaN, double.NaN, double.NaN, 0) : (l / n, a / n, b / n, n);
    }

    /// <summary>
    /// Straight-line distance in Lab, with the pixel count ignored. A NaN mean from an empty region
    /// carries through to the result.
    /// </summary>
    public static double DeltaE((double L, double A, double B, int) p, (double L, double A, double B, int) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

    /// <summary>sRGB (D65) to CIE L*a*b*.</summary>
    public static (double L, double A, double B) Lab(byte r, byte g, byte b)
    {
        static double Lin(byte c)
        {
            double v = c / 255.0;
            // Undoes the sRGB curve, since the matrix below needs linear light. Values up to 10
            // take the straight part, 11 and above the power.
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        double lr = Lin(r), lg = Lin(g), lb = Lin(b);
        double x = (0.4124 * lr + 0.3576 * lg + 0.1805 * lb) / 0.95047;
        double y = 0.2126 * lr + 0.7152 * lg + 0.0722 * lb;
        double z = (0.0193 * lr + 0.1192 * lg + 0.9505 * lb) / 1.08883;
        // The straight part near zero replaces the cube root there. Black gives 16/116 on all
        // three axes, hence L = 0; white gives about 1, hence L = 100 with a and b near 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>Ours | reference | difference (amplified) side by side.</summary>
    public static LookImage Sheet(LookImage ours, LookImage reference)
    {
        int w = ours.Width, h = ours.Height;
        var rgba = new byte[w * 3 * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // One offset serves both pictures, so the reference must have the same width and
                // height as ours.
                int src = (y * w + x) * 4;
                for (int c = 0; c < 3; c++)
                {
                    rgba[(y * w * 3 + x) * 4 + c] = ours.Rgba[src + c];
                    rgba[(y * w * 3 + w + x) * 4 + c] = reference.Rgba[src + c];
                    // Differences are tripled and capped, then inverted: equal pixels come out
                    // white, a difference of 20 gives 195, and 85 or more gives 0.
                    int d = Math.Min(255, Math.Abs(ours.Rgba[src + c] - reference.Rgba[src + c]) * 3);
                    rgba[(y * w * 3 + 2 * w + x) * 4 + c] = (byte)(255 - d);
                }
                // The new array starts with alpha 0, so all three panels need it set to be
                // visible.
                for (int k = 0; k < 3; k++) rgba[(y * w * 3 + k * w + x) * 4 + 3] = 255;
            }
        return new LookImage(rgba, w * 3, h);
    }
}
