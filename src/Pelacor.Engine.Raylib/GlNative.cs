using System.Runtime.InteropServices;

namespace Pelacor.Engine.Raylib;

/// <summary>The GL calls rlgl lacks: clearing depth alone (a camera drawing over earlier ones), polygon offset (shadow casters), reading pixels back with their alpha.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* data);

    /// <summary>RGBA of a block of the back buffer, rows from the bottom; false where libGL cannot be called.</summary>
    public static unsafe bool ReadRgba(int x, int y, int width, int height, Span<byte> into)
    {
        if (_unavailable || !OperatingSystem.IsLinux() || into.Length < width * height * 4) return false;
        try
        {
            fixed (byte* p = into) ReadPixels(x, y, width, height, 0x1908 /* RGBA */, 0x1401 /* unsigned byte */, p);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    /// <summary>The current context's renderer ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null where libGL cannot be asked.</summary>
    public static string? RendererName()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return null;
        try
        {
            var p = GetString(0x1F01 /* GL_RENDERER */);
            return p == 0 ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return null;
        }
    }

    private const uint PolygonOffsetFill = 0x8037;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(uint cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(uint cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glPolygonOffset")]
    private static partial void GlPolygonOffset(float factor, float units);

    /// <summary>Depth offset by slope (factor) and by the depth format's unit; false where libGL cannot be called.</summary>
    public static bool PolygonOffset(bool on, float factor, float units)
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            if (on)
            {
                GlPolygonOffset(factor, units);
                Enable(PolygonOffsetFill);
            }
            else Disable(PolygonOffsetFill);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    /// <summary>False where libGL cannot be called (then colour and depth stay as they are).</summary>
    public static bool ClearDepth()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            Clear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }
}
