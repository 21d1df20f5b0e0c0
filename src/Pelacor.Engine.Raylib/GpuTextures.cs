using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Engine textures uploaded on first use and again when their pixels change. Textures decoded from
/// an image drop their CPU pixels once uploaded.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<Texture2D, Entry> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _evict = new();

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int MipLimit;
        public int Anisotropy;
        public long LastUsedFrame;
    }

    public uint WhiteId => Rlgl.GetTextureIdDefault();

    // A software rasteriser makes mip levels by drawing them, compiling code for each new size on the
    // way: 60 to 120 ms a texture under Mesa's llvmpipe, where the CPU filter takes a few. A GPU makes them for nothing.
    internal static readonly Lazy<bool> MipsOnCpu = new(() => IsSoftwareRenderer(GlNative.RendererName()));

    internal static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                                 || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                                 || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase));

    /// <summary>The GL texture of an engine texture, or the white texture for none.</summary>
    /// <param name="mipLimit">Top mip levels to skip (the quality settings' texture limit).</param>
    /// <param name="anisotropy">1 for none, else the anisotropic filtering level.</param>
    public uint Get(Texture2D? texture, int mipLimit, int anisotropy, long frame)
    {
        if (texture is null) return WhiteId;
        if (_uploaded.TryGetValue(texture, out var e))
        {
            e.LastUsedFrame = frame;
            if (e.Version == texture.Version && e.MipLimit == mipLimit && e.Anisotropy == anisotropy) return e.Texture.Id;
            RL.UnloadTexture(e.Texture);
            _uploaded.Remove(texture);
        }
        var tex = Upload(texture, mipLimit);
        if (anisotropy > 1 && texture.Filter != TextureFilter.Point) Rlgl.TextureParameters(tex.Id, AnisotropicParameter, anisotropy);
        // The GPU has them now; a decoded image's pixels come back from its encoded bytes if asked for again.
        if (tex.Id != 0 && texture.ReleasePixels()) MemoryCompaction.Request();
        _uploaded[texture] = new Entry { Texture = tex, Version = texture.Version, MipLimit = mipLimit, Anisotropy = anisotropy, LastUsedFrame = frame };
        return tex.Id;
    }

    private const int AnisotropicParameter = 0x3000; // rlgl's RL_TEXTURE_FILTER_ANISOTROPIC

    private static RlTexture Upload(Texture2D texture, int mipLimit)
    {
        RlTexture tex;
        bool cpuMips = texture.Filter == TextureFilter.Trilinear && MipsOnCpu.Value;
        var pixels = texture.Pixels;
        // Levels a worker made ahead for these very pixels (see TextureMipChains) go up as they are.
        if (cpuMips && mipLimit == 0 && TextureMipChains.Take(texture, pixels) is { } levels)
            tex = TextureMipChains.Upload(pixels, levels, texture.Width, texture.Height);
        else tex = Upload(pixels, texture.Width, texture.Height, mipLimit, cpuMips);
        if (texture.Filter == TextureFilter.Trilinear)
        {
            if (!cpuMips) RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(tex, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, texture.Wrap switch
        {
            TextureWrap.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrap.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Repeat,
        });
        return tex;
    }

    private static RlTexture Upload(byte[] pixels, int width, int height, int mipLimit, bool cpuMips)
    {
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (mipLimit <= 0 && !cpuMips) return RL.LoadTextureFromImage(image);
            var copy = RL.ImageCopy(image);
            if (mipLimit > 0)
            {
                // Skip the top mip levels, as the quality setting asks.
                int shift = Math.Min(mipLimit, 10);
                RL.ImageResize(ref copy, Math.Max(1, width >> shift), Math.Max(1, height >> shift));
            }
            if (cpuMips) RL.ImageMipmaps(ref copy);
            var tex = RL.LoadTextureFromImage(copy);
            RL.UnloadImage(copy);
            return tex;
        }
    }

    /// <summary>Frees textures no material used for a while.</summary>
    public void Evict(long frame, long unusedFrames)
    {
        _evict.Clear();
        foreach (var kv in _uploaded)
            if (frame - kv.Value.LastUsedFrame > unusedFrames) _evict.Add(kv.Key);
        foreach (var t in _evict)
        {
            RL.UnloadTexture(_uploaded[t].Texture);
            _uploaded.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in _uploaded.Values) RL.UnloadTexture(e.Texture);
        _uploaded.Clear();
    }
}
