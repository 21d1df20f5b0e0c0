namespace Pelacor.Formats.Fbx;

/// <summary>
/// An image, embedded or found beside the model, decoded once to 8-bit RGBA with rows from the
/// top. <see cref="Pixels"/> is empty when it could not be found or decoded (see the warnings).
/// </summary>
public sealed class FbxImage
{
    internal FbxImage(int index, string name, bool embedded, int width, int height, byte[] pixels, ReadOnlyMemory<byte> encoded = default)
    {
        Encoded = encoded;
        IsDecoded = pixels.Length > 0;
        Index = index;
        Name = name;
        Embedded = embedded;
        Width = width;
        Height = height;
        _pixels = pixels;
        for (int i = 3; i < pixels.Length; i += 4)
        {
            byte a = pixels[i];
            if (a == 255) continue;
            HasTransparency = true;
            if (a != 0)
            {
                HasPartialTransparency = true;
                break;
            }
        }
    }

    private byte[] _pixels;

    public int Index { get; }
    public string Name { get; }

    /// <summary>The bytes came from inside the FBX file.</summary>
    public bool Embedded { get; }

    public int Width { get; }
    public int Height { get; }
    public bool IsDecoded { get; }

    /// <summary>Empty when not decoded, and once an import has handed them to its texture.</summary>
    public ReadOnlyMemory<byte> Pixels => _pixels;

    /// <summary>The encoded image the pixels came from, so a texture can drop its pixels after the GPU upload.</summary>
    public ReadOnlyMemory<byte> Encoded { get; }

    /// <summary>After a hand-over the texture is the pixels' only holder, so the model lets go of them.</summary>
    internal void ForgetPixels() => _pixels = [];

    /// <summary>Some pixel is not fully opaque.</summary>
    public bool HasTransparency { get; }

    /// <summary>Some pixel is neither fully opaque nor fully clear (blending, not cut-out).</summary>
    public bool HasPartialTransparency { get; }
}
