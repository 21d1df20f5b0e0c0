using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// The latest callbacks of the doll, oldest first, bounded so a long session keeps a fixed
/// amount. Written on the main thread, read by the server's threads.
/// </summary>
public sealed class DollEventLog(int capacity = DollEventLog.DefaultCapacity)
{
    public const int DefaultCapacity = 200;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly object _gate = new();
    private readonly Queue<ReportedEvent> _events = new();
    private long _seq;

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    /// <summary>The number the next event will carry; events numbered below it have been added.</summary>
    public long NextSeq
    {
        get { lock (_gate) return _seq + 1; }
    }

    /// <summary>Raised on the adding thread after each event is kept.</summary>
    public event Action<ReportedEvent>? Added;

    public ReportedEvent Add(string to, string method, IReadOnlyList<object?> args, DateTimeOffset time)
    {
        ReportedEvent e;
        lock (_gate)
        {
            e = new ReportedEvent(++_seq, time, to, method, args.ToArray());
            _events.Enqueue(e);
            while (_events.Count > Capacity) _events.Dequeue();
        }
        Added?.Invoke(e);
        return e;
    }

    public IReadOnlyList<ReportedEvent> Snapshot()
    {
        lock (_gate) return _events.ToArray();
    }

    /// <summary>Events numbered from <paramref name="fromSeq"/> on that are still kept.</summary>
    public IReadOnlyList<ReportedEvent> Since(long fromSeq)
    {
        lock (_gate) return _events.Where(e => e.Seq >= fromSeq).ToArray();
    }

    /// <summary>The resource text: <c>{"capacity": N, "events": [...]}</c>, oldest first.</summary>
    public string ToJson()
    {
        var events = Snapshot();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("capacity", Capacity);
            w.WriteStartArray("events");
            foreach (var e in events) Write(w, e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One event as a JSON element (the data of its logging notification).</summary>
    public static JsonElement ToElement(ReportedEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) Write(w, e);
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return doc.RootElement.Clone();
    }

    private static void Write(Utf8JsonWriter w, ReportedEvent e)
    {
        w.WriteStartObject();
        w.WriteNumber("seq", e.Seq);
        w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("to", e.To);
        w.WriteString("method", e.Method);
        w.WriteStartArray("args");
        foreach (var a in e.Args)
        {
            switch (a)
            {
                case null: w.WriteNullValue(); break;
                case bool b: w.WriteBooleanValue(b); break;
                default: w.WriteStringValue(a as string ?? a.ToString()); break;
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
