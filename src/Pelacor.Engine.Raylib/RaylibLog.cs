using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Sends raylib's own log to the engine log: warnings and errors as such, its chatty info lines only
/// when verbose. While the audio device starts, raylib's complaints about a missing sound card are
/// start-up noise (the engine reports the fallback itself) and are shown only when verbose.
/// </summary>
internal static unsafe class RaylibLog
{
    private static EngineLog? _target;
    private static bool _installed;

    /// <summary>Show raylib's info lines and its audio start-up warnings (and the sound library's errors).</summary>
    public static bool Verbose { get; set; }

    /// <summary>Raylib's last warning or error, for a failure to name its cause.</summary>
    public static string? LastProblem { get; private set; }

    /// <summary>Raylib lines now are noise unless verbose.</summary>
    public static bool Quiet { get; set; }

    public static void Attach(EngineLog log)
    {
        _target = log;
        Install();
    }

    public static void Detach() => _target = null;

    /// <summary>Takes raylib's log before raylib first writes to standard output on its own.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.All);
        RL.SetTraceLogCallback(&OnLog);
    }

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

    /// <summary>A line of another native library, shown where raylib's verbose lines are.</summary>
    public static void Forward(string message) => _target?.Info(message);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var log = _target;
        if (log is null)
        {
            if (level >= (int)TraceLogLevel.Warning) LastProblem = Format(text, args);
            return;
        }
        bool noise = level < (int)TraceLogLevel.Warning || (Quiet && level < (int)TraceLogLevel.Fatal);
        if (noise && !Verbose) return;
        string formatted = Format(text, args);
        if (level >= (int)TraceLogLevel.Warning) LastProblem = formatted;
        string message = "[raylib] " + formatted;
        if (noise) log.Info(message);
        else if (level >= (int)TraceLogLevel.Error) log.Error(message);
        else log.Warning(message);
    }
}
