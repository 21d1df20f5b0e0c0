namespace Pelacor.Engine;

/// <summary>Receives every line written to an <see cref="EngineLog"/>. May be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
