namespace Pelacor.Engine;

/// <summary>
/// Work the window's renderer wants done on a texture's pixels before it uploads them (the mip levels
/// a software rasteriser needs made on the CPU), started by importers on their workers as soon as a
/// texture has its pixels, so that it stays out of the frame that first draws it. None by default
/// (headless runs, tests). Whatever is registered must be thread-safe and quick to return.
/// </summary>
public static class TexturePreparation
{
    private static volatile Action<Texture2D>? _current;

    public static Action<Texture2D>? Current
    {
        get => _current;
        set => _current = value;
    }

    /// <summary>Hands the texture to the registered preparation, if any.</summary>
    public static void Prepare(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _current?.Invoke(texture);
    }
}
