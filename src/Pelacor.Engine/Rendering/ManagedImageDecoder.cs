using StbImageSharp;

namespace Pelacor.Engine;

/// <summary>The decoder that needs nothing native: headless runs and tests use it.</summary>
public sealed class ManagedImageDecoder : IImageDecoder
{
    public static ManagedImageDecoder Instance { get; } = new();

    public DecodedImage Decode(ReadOnlySpan<byte> encoded)
    {
        // StbImageSharp loops for ever on a JPEG whose headers run past the end of the data.
        if (encoded.Length >= 2 && encoded[0] == 0xFF && encoded[1] == 0xD8 && !JpegHeadersComplete(encoded))
            throw new InvalidDataException("the JPEG data ends inside its headers");
        try
        {
            // StbImageSharp reads from an array; a whole-array span is the common case (one image per buffer).
            var image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>Walks the marker segments from the start of image to the start of scan.</summary>
    internal static bool JpegHeadersComplete(ReadOnlySpan<byte> b)
    {
        int i = 2;
        while (i + 1 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0xDA) return i + 4 <= b.Length && i + 2 + ((b[i + 2] << 8) | b[i + 3]) <= b.Length;
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) { i += 2; continue; }
            if (i + 3 >= b.Length) return false;
            int length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2) return false;
            i += 2 + length;
        }
        return false;
    }
}
