namespace Pelacor.Engine;

/// <summary>One line of the engine log. Frame is the frame count when it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "[warn] " + Message,
        LogLevel.Error => "[error] " + Message,
        _ => "[info] " + Message,
    };
}
