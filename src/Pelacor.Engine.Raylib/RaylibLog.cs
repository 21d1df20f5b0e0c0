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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var log = _target;
        if (log is null || level < (int)TraceLogLevel.Warning) return;
        // The message is a printf format; its arguments cannot be read portably here, so the format is logged.
        string message = Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
        if (level >= (int)TraceLogLevel.Error) log.Error("[raylib] " + message);
        else log.Warning("[raylib] " + message);
    }
}
