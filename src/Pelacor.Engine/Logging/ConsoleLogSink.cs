namespace Pelacor.Engine;

/// <summary>Writes to standard error, so standard output stays free for a host channel.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        lock (_gate) Console.Error.WriteLine(entry.ToString());
    }
}
