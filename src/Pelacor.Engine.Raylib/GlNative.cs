using System.Runtime.InteropServices;

namespace Pelacor.Engine.Raylib;

/// <summary>The one GL call rlgl lacks: clearing depth alone (a camera drawing over earlier ones).</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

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
