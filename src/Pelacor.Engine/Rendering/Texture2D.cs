namespace Pelacor.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }

public enum TextureWrap { Repeat, Clamp, Mirror }

/// <summary>
/// RGBA8 pixels in CPU memory, rows from the top of the image down. The renderer uploads a copy
/// and uploads again when <see cref="Version"/> changes. A texture decoded from an image keeps the
/// encoded bytes too: once uploaded it may drop its pixels (<see cref="ReleasePixels"/>), and
/// <see cref="Pixels"/> decodes them again for whoever asks later (a re-upload, a reader).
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
        _pixels = rgba ?? new byte[width * height * 4];
        Name = name;
    }

    private Texture2D(int width, int height, ReadOnlyMemory<byte> encoded, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (encoded.IsEmpty) throw new ArgumentException("A deferred texture needs its encoded image.", nameof(encoded));
        Width = width;
        Height = height;
        _encoded = encoded;
        Name = name;
    }

    /// <summary>
    /// A texture of an encoded image whose size its header gave: nothing is decoded until
    /// <see cref="Pixels"/> is first read (an image no material draws may never be).
    /// </summary>
    public static Texture2D Deferred(int width, int height, ReadOnlyMemory<byte> encoded, string name = "") => new(width, height, encoded, name);

    private byte[]? _pixels;
    private ReadOnlyMemory<byte> _encoded;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R G B A, first row = top of the image (decoded again after a release).</summary>
    public byte[] Pixels => _pixels ??= Restore();

    /// <summary>False while the pixels are released; reading <see cref="Pixels"/> brings them back.</summary>
    public bool PixelsResident => _pixels is not null;

    /// <summary>True when the pixels can be released: they are the decoding of <see cref="SetEncodedSource"/>'s bytes.</summary>
    public bool CanReleasePixels => !_encoded.IsEmpty;

    /// <summary>
    /// The encoded image (PNG, JPEG...) these pixels were decoded from, kept so that
    /// <see cref="ReleasePixels"/> may drop the pixels. Writing pixels (<see cref="MarkModified"/>) forgets it.
    /// </summary>
    public void SetEncodedSource(ReadOnlyMemory<byte> encoded) => _encoded = encoded;

    /// <summary>Drops the CPU pixels when they can be decoded again; false (and nothing dropped) when not.</summary>
    public bool ReleasePixels()
    {
        if (_encoded.IsEmpty) return false;
        _pixels = null;
        return true;
    }

    private byte[] Restore()
    {
        var image = ImageDecoding.Decode(_encoded.Span);
        if (image.Width != Width || image.Height != Height)
            throw new InvalidDataException($"Texture '{Name}' decoded again as {image.Width}x{image.Height}, not {Width}x{Height}.");
        return image.Rgba;
    }

    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Anisotropic filtering level, 1 (none) to 16; used when the quality settings allow it.</summary>
    public int AnisoLevel { get; set; } = 1;
    public int Version { get; private set; }

    /// <summary>Call after writing into <see cref="Pixels"/>; the pixels are then the only copy and are kept.</summary>
    public void MarkModified()
    {
        _encoded = default;
        Version++;
    }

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
        var texture = new Texture2D(image.Width, image.Height, image.Rgba, name);
        texture.SetEncodedSource(encoded.ToArray());
        return texture;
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
        var pixels = Pixels;
        _encoded = default;
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = color.ToBytes();
    }
}
