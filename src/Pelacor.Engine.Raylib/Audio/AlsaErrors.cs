using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// The sound library on Linux prints every failed card probe to standard error (some thirty lines
/// on a machine without a sound card). Its error handler is replaced so those lines reach the log
/// only when raylib's log is verbose.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _installed;

    // The handler is variadic in C; the fixed arguments are read the same way by a plain function.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try { SetHandler(&OnError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        if (!RaylibLog.Verbose) return;
        RaylibLog.Forward("[alsa] " + Marshal.PtrToStringUTF8((IntPtr)function) + ": " + Marshal.PtrToStringUTF8((IntPtr)format) + " (" + error + ")");
    }
}
