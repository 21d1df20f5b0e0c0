namespace Pelacor.App.Hosting;

/// <summary>
/// Splits a byte stream into lines ending in "\n" without ever holding more than the limit of one
/// line: a longer line is skipped up to its end and reported as too long. A last line without
/// its "\n" still counts. Not thread-safe; one reader thread owns it.
/// </summary>
public sealed class HostLineReader
{
    // Line buffers up to this size are kept for the next line; bigger ones go back to the GC.
    private const int KeepBytes = 4 << 20;

    private readonly Stream _input;
    private readonly int _maxLineBytes;
    private readonly byte[] _chunk;
    private int _start, _end;
    private byte[] _line;
    private int _lineLength;
    private bool _tooLong;
    private bool _eof;

    public HostLineReader(Stream input, int maxLineBytes = HostProtocol.MaxMessageBytes, int chunkBytes = 64 * 1024)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLineBytes, 1);
        _input = input;
        _maxLineBytes = maxLineBytes;
        _chunk = new byte[chunkBytes];
        _line = new byte[Math.Min(4096, maxLineBytes)];
    }

    /// <summary>Lines read so far, the current one included; the number an error reply names.</summary>
    public long LineNumber { get; private set; }

    /// <summary>
    /// Reads the next line. Returns false at the end of the input. <paramref name="line"/> stays
    /// valid until the next call; it is empty when <paramref name="tooLong"/> is set.
    /// A trailing "\r" is removed.
    /// </summary>
    public bool ReadLine(out ReadOnlySpan<byte> line, out bool tooLong)
    {
        if (_line.Length > KeepBytes) _line = new byte[4096];
        _lineLength = 0;
        _tooLong = false;
        while (true)
        {
            if (_start < _end)
            {
                var span = _chunk.AsSpan(_start, _end - _start);
                int nl = span.IndexOf((byte)'\n');
                if (nl >= 0)
                {
                    LineNumber++;
                    _start += nl + 1;
                    if (_lineLength == 0 && !_tooLong && nl <= _maxLineBytes)
                    {
                        // Whole line inside the chunk: hand it out without copying.
                        line = StripCr(span[..nl]);
                        tooLong = false;
                        return true;
                    }
                    Append(span[..nl]);
                    return Finish(out line, out tooLong);
                }
                Append(span);
                _start = _end;
            }
            if (_eof || !Fill())
            {
                _eof = true;
                if (_lineLength == 0 && !_tooLong)
                {
                    line = default;
                    tooLong = false;
                    return false;
                }
                LineNumber++;
                return Finish(out line, out tooLong);
            }
        }
    }

    private bool Finish(out ReadOnlySpan<byte> line, out bool tooLong)
    {
        tooLong = _tooLong;
        line = _tooLong ? default : StripCr(_line.AsSpan(0, _lineLength));
        return true;
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        if (_tooLong || part.IsEmpty) return;
        long needed = (long)_lineLength + part.Length;
        if (needed > _maxLineBytes)
        {
            _tooLong = true;
            _lineLength = 0;
            if (_line.Length > KeepBytes) _line = new byte[4096];
            return;
        }
        if (needed > _line.Length)
        {
            int size = (int)Math.Min(_maxLineBytes, Math.Max(needed, (long)_line.Length * 2));
            var bigger = new byte[size];
            _line.AsSpan(0, _lineLength).CopyTo(bigger);
            _line = bigger;
        }
        part.CopyTo(_line.AsSpan(_lineLength));
        _lineLength += part.Length;
    }

    private bool Fill()
    {
        _start = 0;
        _end = 0;
        int n;
        try { n = _input.Read(_chunk, 0, _chunk.Length); }
        catch (IOException) { n = 0; }
        catch (ObjectDisposedException) { n = 0; }
        if (n <= 0) return false;
        _end = n;
        return true;
    }

    private static ReadOnlySpan<byte> StripCr(ReadOnlySpan<byte> s) =>
        s.Length > 0 && s[^1] == (byte)'\r' ? s[..^1] : s;
}
