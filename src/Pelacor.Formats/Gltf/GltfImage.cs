namespace Pelacor.Formats.Gltf;

/// <summary>
/// An embedded image, decoded once to 8-bit RGBA, rows from the top (glTF's UV origin).
/// <see cref="Pixels"/> is empty when the image could not be decoded (see the model's warnings),
/// once an import has handed them to its texture, and for an image no material uses, which stays
/// encoded until its texture's pixels are first read. <see cref="Encoded"/> keeps the image's own
/// bytes, so the texture can drop its pixels after the GPU upload and decode them again later.
/// </summary>
public sealed class GltfImage
{
    internal GltfImage(int index, string name, string mimeType, int width, int height, byte[] pixels, ReadOnlyMemory<byte> encoded = default)
    {
        Encoded = encoded;
        // An image no material uses is left encoded (its size from the header): decodable, decoded when first read.
        IsDecoded = pixels.Length > 0 || (!encoded.IsEmpty && width > 0 && height > 0);
        Index = index;
        Name = name;
        MimeType = mimeType;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private byte[] _pixels;

    public int Index { get; }
    public string Name { get; }
    public string MimeType { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDecoded { get; }
    public ReadOnlyMemory<byte> Pixels => _pixels;

    /// <summary>The encoded image (PNG, JPEG) as stored in the file; empty when it was not decoded.</summary>
    public ReadOnlyMemory<byte> Encoded { get; }

    /// <summary>After a hand-over the texture is the pixels' only holder, so the model lets go of them.</summary>
    internal void ForgetPixels() => _pixels = [];
}
