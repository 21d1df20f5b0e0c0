using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Under a software rasteriser mip levels are made on the CPU (see <see cref="GpuTextures"/>): raylib's
/// filter over a 1024x1024 image takes several milliseconds, which the frame that first draws a doll
/// would pay for each of its textures. Registered (<see cref="Register"/>, <see cref="Decide"/>), the levels
/// are made on a worker as soon as an importer hands over a texture, and the upload takes them, waiting
/// for the rest of the work if it is still running, never doing it twice.
/// </summary>
public static unsafe class TextureMipChains
{
    private sealed class Chain(byte[] top, int version, Task<Levels?> levels)
    {
        public readonly byte[] Top = top;
        public readonly int Version = version;
        public readonly Task<Levels?> Work = levels;
    }

    /// <summary>The levels below the top one, smallest last, as raylib lays them out after it.</summary>
    internal sealed record Levels(byte[] Bytes, int Count);

    private static readonly ConditionalWeakTable<Texture2D, Chain> Pending = new();
    private static readonly object Gate = new();
    private static List<Texture2D>? _undecided;
    private static int _taken;

    /// <summary>Uploads that took levels made ahead, since the process started.</summary>
    internal static int Taken => Volatile.Read(ref _taken);

    /// <summary>
    /// Takes textures from the importers from now on, before the window is open (a start doll is imported
    /// while it opens): they wait until <see cref="Decide"/> knows whether the levels are needed.
    /// </summary>
    public static void Register()
    {
        lock (Gate) _undecided ??= [];
        TexturePreparation.Current = Start;
    }

    /// <summary>
    /// With the window's GL context current: under a software rasteriser the levels are made, for the
    /// textures waiting too; otherwise the GPU makes them and the preparation is dropped. True when made.
    /// </summary>
    public static bool Decide()
    {
        bool software = GpuTextures.MipsOnCpu.Value;
        List<Texture2D>? waiting;
        lock (Gate)
        {
            waiting = _undecided;
            _undecided = null;
            if (software) TexturePreparation.Current = Start;
            else if (TexturePreparation.Current == Start) TexturePreparation.Current = null;
        }
        if (software && waiting is not null)
            foreach (var texture in waiting) Begin(texture);
        return software;
    }

    private static readonly Action<Texture2D> Start = texture =>
    {
        lock (Gate)
        {
            if (_undecided is { } waiting)
            {
                waiting.Add(texture);
                return;
            }
        }
        Begin(texture);
    };

    private static void Begin(Texture2D texture)
    {
        // Only pixels that are the decoding of the texture's image are final; others may still be drawn into.
        if (texture.Filter != TextureFilter.Trilinear || !texture.PixelsResident || !texture.CanReleasePixels) return;
        var top = texture.Pixels;
        int width = texture.Width, height = texture.Height;
        Pending.AddOrUpdate(texture, new Chain(top, texture.Version, Task.Run(() => Make(top, width, height))));
    }

    /// <summary>
    /// The levels made for exactly these pixels (the same version, still the image's decoding), or null;
    /// forgotten either way, so each is used at most once.
    /// </summary>
    internal static Levels? Take(Texture2D texture, byte[] top)
    {
        if (!Pending.TryGetValue(texture, out var chain)) return null;
        Pending.Remove(texture);
        if (!ReferenceEquals(chain.Top, top) || chain.Version != texture.Version || !texture.CanReleasePixels) return null;
        Levels? levels;
        try { levels = chain.Work.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
        if (levels is not null) Interlocked.Increment(ref _taken);
        return levels;
    }

    /// <summary>raylib's own levels for these pixels (what <see cref="GpuTextures"/> would make), without the top one.</summary>
    internal static Levels? Make(byte[] top, int width, int height)
    {
        Image copy;
        fixed (byte* data = top)
            copy = RL.ImageCopy(new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (copy.Data == null) return null;
        try
        {
            RL.ImageMipmaps(ref copy);
            if (copy.Mipmaps <= 1) return null;
            long total = 0;
            int w = width, h = height;
            for (int level = 1; level < copy.Mipmaps; level++)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                total += (long)w * h * 4;
            }
            var bytes = GC.AllocateUninitializedArray<byte>(checked((int)total));
            new ReadOnlySpan<byte>((byte*)copy.Data + top.Length, bytes.Length).CopyTo(bytes);
            return new Levels(bytes, copy.Mipmaps - 1);
        }
        finally { RL.UnloadImage(copy); }
    }

    /// <summary>Uploads the top level and the levels below it in one go.</summary>
    internal static Raylib_cs.Texture2D Upload(byte[] top, Levels levels, int width, int height)
    {
        nuint size = (nuint)top.Length + (nuint)levels.Bytes.Length;
        var data = (byte*)NativeMemory.Alloc(size);
        try
        {
            top.CopyTo(new Span<byte>(data, top.Length));
            levels.Bytes.CopyTo(new Span<byte>(data + top.Length, levels.Bytes.Length));
            return RL.LoadTextureFromImage(new Image { Data = data, Width = width, Height = height, Mipmaps = levels.Count + 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        finally { NativeMemory.Free(data); }
    }
}
