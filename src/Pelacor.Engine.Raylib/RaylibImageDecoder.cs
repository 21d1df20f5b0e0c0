using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// raylib's own C decoder (the one its model loader uses): several times faster than the managed
/// one on large JPEGs and PNGs. It needs no window, so workers may call it. Formats raylib was
/// built without come back as an <see cref="InvalidDataException"/>, which
/// <see cref="ImageDecoding"/> hands to the managed decoder.
/// </summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    public static RaylibImageDecoder Instance { get; } = new();

    /// <summary>Makes it the process's decoder.</summary>
    public static void Register() => ImageDecoding.Current = Instance;

    public DecodedImage Decode(ReadOnlySpan<byte> encoded)
    {
        var type = FileType(encoded) ?? throw new InvalidDataException("not a PNG, JPEG or BMP");
        Image image;
        fixed (byte* data = encoded)
        fixed (byte* typeName = type)
            image = RL.LoadImageFromMemory((sbyte*)typeName, data, encoded.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) RL.UnloadImage(image);
            throw new InvalidDataException("raylib could not decode it");
        }
        try
        {
            var rgba = GC.AllocateUninitializedArray<byte>(checked(image.Width * image.Height * 4));
            if (image.Format == PixelFormat.UncompressedR8G8B8)
            {
                // JPEGs come as RGB: widened straight into the array, not through raylib's conversion and a copy.
                ExpandRgb(new ReadOnlySpan<byte>(image.Data, rgba.Length / 4 * 3), rgba);
                return new DecodedImage(image.Width, image.Height, rgba);
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
                throw new InvalidDataException("raylib could not convert it to RGBA");
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    internal static void ExpandRgb(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        var dst = MemoryMarshal.Cast<byte, uint>(rgba);
        int n = dst.Length, i = 0, fast = BitConverter.IsLittleEndian ? n - 1 : 0;
        // Four bytes read at a time as long as the fourth is still inside the source; its byte is replaced by opaque alpha.
        for (; i < fast; i++)
            dst[i] = (Unsafe.ReadUnaligned<uint>(ref Unsafe.AsRef(in rgb[i * 3])) & 0x00FFFFFFu) | 0xFF000000u;
        for (; i < n; i++)
        {
            int o = i * 3;
            rgba[i * 4] = rgb[o];
            rgba[i * 4 + 1] = rgb[o + 1];
            rgba[i * 4 + 2] = rgb[o + 2];
            rgba[i * 4 + 3] = 255;
        }
    }

    /// <summary>raylib picks its decoder by extension: name it from the signature (zero-terminated).</summary>
    private static byte[]? FileType(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return Png;
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return Jpg;
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M') return Bmp;
        return null;
    }

    private static readonly byte[] Png = ".png\0"u8.ToArray();
    private static readonly byte[] Jpg = ".jpg\0"u8.ToArray();
    private static readonly byte[] Bmp = ".bmp\0"u8.ToArray();
}
