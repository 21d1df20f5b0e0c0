namespace Pelacor.Engine;

/// <summary>
/// The engine log: three levels, any number of sinks. Writing is thread-safe (the audio
/// thread and import workers log too). With no sink attached a line goes nowhere.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    /// <summary>The process-wide log the app uses and static facades write to.</summary>

    /// <summary>Frame stamp source; the scene sets it so lines can be matched to frames.</summary>
    public Func<long>? FrameSource { get; set; }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, FrameSource?.Invoke() ?? 0);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not take the caller down */ }
        }
    }
}
