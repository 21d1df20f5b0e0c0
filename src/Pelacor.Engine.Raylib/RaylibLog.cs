using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>Sends raylib's warnings and errors to the engine log; its chatty info lines are dropped.</summary>
internal static unsafe class RaylibLog
{
    private static EngineLog? _target;

    public static void Attach(EngineLog log)
    {
        _target = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    public static void Detach() => _target = null;

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    // raylib hands over a printf format and its va_list; on Linux libc formats it, elsewhere the format is kept.
    private static string Format(sbyte* text, sbyte* args)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                byte* buffer = stackalloc byte[1024];
                int n = VsnPrintf(buffer, 1024, text, args);
                if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, 1023));
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
        return Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var log = _target;
        if (log is null || level < (int)TraceLogLevel.Warning) return;
        string message = Format(text, args);
        if (level >= (int)TraceLogLevel.Error) log.Error("[raylib] " + message);
        else log.Warning("[raylib] " + message);
    }
}
