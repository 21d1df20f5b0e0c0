using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Static logging facade over the engine log. Log and LogWarning are compiled out of release
/// builds together with their arguments; LogError and LogAlways always write.
/// </summary>
public static class Logger
{
    // Until the app points it at its own log, a log with no sinks.
    private static readonly EngineLog Unset = new();
    private static EngineLog _target = Unset;

    public static EngineLog Target
    {
        get => _target;
        set => _target = value ?? Unset;
    }

    [Conditional("DEBUG")]
    public static void Log(string message) => _target.Info(message);

    [Conditional("DEBUG")]
    public static void Log(string tag, string message) => _target.Info(Tagged(tag, message));

    [Conditional("DEBUG")]
    public static void LogWarning(string message) => _target.Warning(message);

    [Conditional("DEBUG")]
    public static void LogWarning(string tag, string message) => _target.Warning(Tagged(tag, message));

    public static void LogError(string message) => _target.Error(message);

    public static void LogError(string tag, string message) => _target.Error(Tagged(tag, message));

    public static void LogAlways(string message) => _target.Info(message);

    private static string Tagged(string tag, string message) => "[" + tag + "] " + message;
}
