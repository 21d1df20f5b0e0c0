namespace Pelacor.Engine;

/// <summary>
/// The process's image decoder. The managed one unless the program registers another (the window
/// registers its native library's decoder); a decoder that cannot read an image hands it to the
/// managed one, so a format the native build leaves out still loads.
/// </summary>
public static class ImageDecoding
{
    private static volatile IImageDecoder _current = ManagedImageDecoder.Instance;

    public static IImageDecoder Current
    {
        get => _current;
        set => _current = value ?? ManagedImageDecoder.Instance;
    }

    /// <summary>Decodes with the current decoder, falling back to the managed one; throws <see cref="InvalidDataException"/>.</summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> encoded)
    {
        var decoder = _current;
        if (decoder is ManagedImageDecoder) return decoder.Decode(encoded);
        try { return decoder.Decode(encoded); }
        catch (InvalidDataException) { return ManagedImageDecoder.Instance.Decode(encoded); }
    }
}
