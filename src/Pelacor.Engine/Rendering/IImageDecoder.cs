namespace Pelacor.Engine;

/// <summary>
/// Turns encoded image bytes (PNG, JPEG, BMP, TGA) into 8-bit RGBA, rows from the top. Called from
/// import workers, several at once: implementations must be thread-safe.
/// </summary>
public interface IImageDecoder
{
    /// <summary>Decodes, or throws <see cref="InvalidDataException"/> saying why not.</summary>
    DecodedImage Decode(ReadOnlySpan<byte> encoded);
}
