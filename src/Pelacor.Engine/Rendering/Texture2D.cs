namespace Pelacor.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }

public enum TextureWrap { Repeat, Clamp, Mirror }

/// <summary>
/// RGBA8 pixels in CPU memory, rows from the top of the image down. The renderer uploads a copy
/// and uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R G B A, first row = top of the image.</summary>
    public byte[] Pixels { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Anisotropic filtering level, 1 (none) to 16; used when the quality settings allow it.</summary>
    public int AnisoLevel { get; set; } = 1;
    public int Version { get; private set; }

    /// <summary>Call after writing into <see cref="Pixels"/>.</summary>
    public void MarkModified() => Version++;

    /// <summary>Decodes PNG or JPEG (also BMP, TGA) bytes; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Texture2D FromImageBytes(ReadOnlySpan<byte> encoded, string name = "")
    {
        DecodedImage image;
        try
        {
            image = ImageDecoding.Decode(encoded);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Image '{name}' could not be decoded: {e.Message}", e);
        }
        return new Texture2D(image.Width, image.Height, image.Rgba, name);
    }

    /// <summary>One colour everywhere.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var t = new Texture2D(width, height, null, name);
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a;
        }
        return t;
    }

    /// <summary>Pixel with x from the left and y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = (y * Width + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = color.ToBytes();
    }
}
