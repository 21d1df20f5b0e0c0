using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// The host writes one JSON message a line to our standard input and reads one JSON line per
/// callback (or error) from our standard output. The end of the input ends the program once every
/// message read before it has been delivered. Reading and writing run on their own threads.
/// A host that stops reading its callbacks blocks the writer thread on the full pipe; once more
/// than the queue's soft budget waits, the reader stops taking input too, so the host's own writes
/// wait and nothing is dropped. The frame loop never waits for either.
/// </summary>
public sealed class StdioHostTransport : IHostTransport
{
    private readonly Scene _scene;
    private readonly Stream _input;
    private readonly Stream _output;
    private readonly Action _endOfInput;
    private readonly int _maxLineBytes;
    private readonly HostInlet _inlet;
    private readonly OutboundQueue _queue;
    private readonly CancellationTokenSource _closing = new();
    private Thread? _reader, _writer;
    private int _closed;

    /// <param name="endOfInput">Called on the main thread after the last message before the end of input.</param>
    public StdioHostTransport(Scene scene, Stream input, Stream output, Action endOfInput,
        int maxLineBytes = HostProtocol.MaxMessageBytes, int maxInFlight = HostInlet.DefaultMaxInFlight,
        OutboundQueue? queue = null)
    {
        _queue = queue ?? new OutboundQueue();
        _scene = scene;
        _input = input;
        _output = output;
        _endOfInput = endOfInput;
        _maxLineBytes = maxLineBytes;
        _inlet = new HostInlet(scene, maxInFlight);
        Endpoint = new JsonHostEndpoint(_queue);
        _queue.Overflowed += n => _scene.Log.Error($"[Host] the host is not reading standard output; {n} line(s) dropped so far");
    }

    public IHostEndpoint Endpoint { get; }

    public void Start()
    {
        // The writer starts first so callbacks queued at start-up go out at once.
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "host stdout" };
        _writer.Start();
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "host stdin" };
        _reader.Start();
        _scene.Log.Info("[Host] reading messages from standard input, one JSON object a line");
    }

    private void ReadLoop()
    {
        var lines = new HostLineReader(_input, _maxLineBytes);
        try
        {
            while (HoldWhileUnread() && lines.ReadLine(out var line, out bool tooLong))
            {
                long n = lines.LineNumber;
                if (tooLong)
                {
                    Reject($"line longer than {_maxLineBytes} bytes", n);
                    continue;
                }
                if (HostProtocol.TryParse(line, out var message, out var error))
                    _inlet.Submit(message, reason => Answer(reason, n));
                else
                    Reject(error, n);
            }
            _scene.Log.Info($"[Host] end of input after {lines.LineNumber} line(s)");
        }
        catch (Exception e)
        {
            // Not expected; the input is finished either way.
            _scene.Log.Error($"[Host] reading standard input failed: {e.GetType().Name}: {e.Message}");
        }
        _inlet.After(_endOfInput);
    }

    /// <summary>Waits while the host leaves too much output unread; false once the transport closes.</summary>
    private bool HoldWhileUnread()
    {
        if (_queue.PendingBytes <= _queue.SoftBudgetBytes) return true;
        _scene.Log.Warning($"[Host] the host is not reading standard output ({_queue.PendingBytes / (1024 * 1024)} MiB waiting); input paused until it does");
        bool open = _queue.WaitForRoom(_closing.Token);
        if (open) _scene.Log.Info("[Host] the host reads again; input resumed");
        return open;
    }

    private void Reject(string error, long line)
    {
        _scene.Log.Warning($"[Host] line {line} rejected: {error}");
        _inlet.After(() => Answer(error, line));
    }

    private void Answer(string error, long line) => _queue.TryAdd(HostProtocol.FormatError(error, line));

    private void WriteLoop()
    {
        var output = new BufferedStream(_output, 64 * 1024);
        bool broken = false;
        try
        {
            while (_queue.WaitToRead())
            {
                while (_queue.TryTake(out var item))
                {
                    if (broken) continue; // keep draining so memory does not grow
                    try
                    {
                        output.Write(item.Line);
                        output.WriteByte((byte)'\n');
                    }
                    catch (IOException e) { broken = Broke(e); }
                }
                if (broken) continue;
                try { output.Flush(); }
                catch (IOException e) { broken = Broke(e); }
            }
            if (!broken) output.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Broke(e);
        }
    }

    private bool Broke(Exception e)
    {
        _scene.Log.Error($"[Host] standard output is closed; callbacks are no longer delivered ({e.Message})");
        return true;
    }

    public void Close(TimeSpan timeout)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _closing.Cancel();
        _queue.Complete();
        if (_writer is not null && !_writer.Join(timeout))
            _scene.Log.Warning("[Host] standard output did not drain in time; exiting with lines unsent");
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(5));
}
