using Pelacor.Engine;

namespace Pelacor.App;

/// <summary>Passes lines at or above a level to another sink.</summary>
public sealed class LevelFilterSink(ILogSink inner, LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= minimum) inner.Write(entry);
    }
}
