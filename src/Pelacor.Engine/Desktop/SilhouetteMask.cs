using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Where the doll was drawn, from the alpha channel of a transparent frame: rows from the top,
/// one byte a pixel. A pointer within <see cref="Reach"/> pixels of a drawn pixel is over the doll,
/// so a click on a thin strand of hair is not lost to the desktop behind.
/// </summary>
public sealed class SilhouetteMask
{
    private byte[] _alpha = [];

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Alpha from which a pixel counts as drawn.</summary>
    public byte Threshold { get; set; } = 16;

    public int Reach { get; set; } = 2;

    /// <summary>Takes a frame's alpha (top row first); the buffer is copied into the mask's own.</summary>
    public void Set(int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (width < 0 || height < 0 || alpha.Length < width * height) throw new ArgumentException("The alpha buffer is smaller than width x height.");
        if (_alpha.Length < width * height) _alpha = new byte[width * height];
        alpha[..(width * height)].CopyTo(_alpha);
        Width = width;
        Height = height;
    }

    /// <summary>The raw bytes, for a reader that fills them in place (then <see cref="Resize"/> first).</summary>
    public Span<byte> Pixels => _alpha.AsSpan(0, Width * Height);

    public void Resize(int width, int height)
    {
        if (_alpha.Length < width * height) _alpha = new byte[width * height];
        Width = width;
        Height = height;
    }

    /// <summary>Is a pointer at this window pixel (origin top left) over a drawn pixel?</summary>
    public bool Covers(Vector2 pointerTopLeft)
    {
        int cx = (int)MathF.Floor(pointerTopLeft.X), cy = (int)MathF.Floor(pointerTopLeft.Y);
        if (cx < -Reach || cy < -Reach || cx >= Width + Reach || cy >= Height + Reach) return false;
        for (int y = Math.Max(0, cy - Reach); y <= Math.Min(Height - 1, cy + Reach); y++)
        for (int x = Math.Max(0, cx - Reach); x <= Math.Min(Width - 1, cx + Reach); x++)
            if (_alpha[y * Width + x] >= Threshold) return true;
        return false;
    }
}
