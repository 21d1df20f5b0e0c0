/*
 * Stores log entries in a fixed array used as a ring, so once it is full each write replaces the
 * oldest entry. Writing, copying out and clearing share one lock. The filters work on the copy
 * that Entries returns, so they run outside that lock.
 */
namespace Pelacor.Engine;

/// <summary>
/// Keeps the last <see cref="Capacity"/> lines in memory, for an on-screen log and for tests.
/// </summary>
public sealed class RingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly LogEntry[] _buffer;
    /// <summary>
    /// Index of the oldest entry; it stays 0 until the buffer is full.
    /// </summary>
    private int _start;
    private int _count;

    public RingLogSink(int capacity = 1024)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _buffer = new LogEntry[capacity];
    }

    public int Capacity => _buffer.Length;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_count < _buffer.Length)
            {
                _buffer[(_start + _count) % _buffer.Length] = entry;
                _count++;
            }
            else
            {
                // With capacity 3 holding a, b, c, writing d lands in slot 0 and moves _start to
                // 1, so reading yields b, c, d.
                _buffer[_start] = entry;
                _start = (_start + 1) % _buffer.Length;
            }
        }
    }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                var result = new LogEntry[_count];
                for (int i = 0; i < _count; i++) result[i] = _buffer[(_start + i) % _buffer.Length];
                return result;
            }
        }
    }

    public IReadOnlyList<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToArray();

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        // Only the indices are reset; old entries stay in the array until overwritten.
        lock (_gate) { _start = 0; _count = 0; }
    }
}
