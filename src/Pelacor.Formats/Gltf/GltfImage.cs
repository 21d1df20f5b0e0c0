namespace Pelacor.Formats.Gltf;

/// <summary>
/// An embedded image, decoded once to 8-bit RGBA, rows from the top (glTF's UV origin).
/// <see cref="Pixels"/> is empty when the image could not be decoded (see the model's warnings).
/// </summary>
public sealed class GltfImage
{
    internal GltfImage(int index, string name, string mimeType, int width, int height, byte[] pixels)
    {
        Index = index;
        Name = name;
        MimeType = mimeType;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private readonly byte[] _pixels;

    public int Index { get; }
    public string Name { get; }
    public string MimeType { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDecoded => _pixels.Length > 0;
    public ReadOnlyMemory<byte> Pixels => _pixels;
}
