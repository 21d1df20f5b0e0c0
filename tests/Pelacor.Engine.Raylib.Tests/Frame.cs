using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>A captured frame: RGBA rows from the top, with lookups in input coordinates too.</summary>
public sealed class Frame(byte[] rgba, int width, int height)
{
    public byte[] Rgba { get; } = rgba;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Pixel with x from the left and y from the top.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Pixel at a fraction of the width and height from the top left.</summary>
    public (byte R, byte G, byte B) AtFraction(float fx, float fy) =>
        At(Math.Clamp((int)(fx * Width), 0, Width - 1), Math.Clamp((int)(fy * Height), 0, Height - 1));

    public bool IsNear((byte R, byte G, byte B) pixel, Color expected, int tolerance = 12)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(pixel.R - r) <= tolerance && Math.Abs(pixel.G - g) <= tolerance && Math.Abs(pixel.B - b) <= tolerance;
    }

    /// <summary>Pixels in a rectangle (top-left origin) that differ from a colour by more than the tolerance.</summary>
    public int CountUnlike(int x0, int y0, int x1, int y1, Color background, int tolerance = 30)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (!IsNear(At(x, y), background, tolerance)) n++;
        return n;
    }

    public void Save(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        PngEncoder.Write(Path.Combine(dir, name + ".png"), Rgba, Width, Height);
    }
}
