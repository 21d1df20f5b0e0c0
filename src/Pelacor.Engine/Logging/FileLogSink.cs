/*
 * Appends each log entry as one line, whatever its level, under a lock that keeps lines from
 * different threads whole.
 */
namespace Pelacor.Engine;

/// <summary>Appends lines to a UTF-8 file, flushed per line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        // FileStream creates a missing file but not its folder, so the folder is made first.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer.WriteLine(entry.ToString());
    }

    public void Dispose()
    {
        // Takes the write lock so the file cannot close in the middle of a line.
        lock (_gate) _writer.Dispose();
    }
}
