/*
 * Runs a Model Context Protocol server over a pair of streams and links it to the doll's event
 * log. Two flows meet here: tool requests go through DollTools and the inlet to the scene, while
 * events added to the log pass through an unbounded outbox to one notifier task. The constructor
 * wires this up, Start launches the server task, and Close cancels and waits for it. A tool call
 * holds its result back briefly until the notifier has passed the events logged so far, which the
 * sequence number and signal shared by SentUpTo and MarkSent make possible.
 */
using System.Reflection;
using System.Threading.Channels;
using ModelContextProtocol;
using ModelContextProtocol.Protocol;
using ModelContextProtocol.Server;
using Pelacor.Engine;

namespace Pelacor.App.Hosting.Mcp;

// Logging notifications are marked obsolete by the SDK for the newest protocol revision, but
// clients of the current ones show them; the events resource is there for the others.
#pragma warning disable MCP9005

/// <summary>
/// The doll as a Model Context Protocol server on standard input and output. Its tools send the
/// host channel's messages through the same inlet (see <see cref="DollTools"/>); every callback
/// is kept in the recent-events resource and sent as a logging notification. The end of the input
/// ends the program, as with the stdio channel. Standard output carries protocol messages only.
/// </summary>
public sealed class McpHostTransport : IHostTransport
{
    public const string EventsUri = "doll://events";
    public const string NotificationLogger = "doll";

    private readonly Scene _scene;
    private readonly Stream _input;
    private readonly Stream _output;
    private readonly Action _endOfInput;
    private readonly HostInlet _inlet;
    private readonly DollEventLog _events;
    private readonly DollTools _tools;
    /// <summary>
    /// Unbounded, so TryWrite succeeds at once until the writer is completed. SingleReader is a
    /// promise to the channel that NotifyAsync keeps as its only consumer; a second reading loop
    /// would break it.
    /// </summary>
    private readonly Channel<ReportedEvent> _outbox = Channel.CreateUnbounded<ReportedEvent>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Completed by ClientSpoke from a request handler. Asynchronous continuations keep the
    /// notifier from running inside that handler.
    /// </summary>
    private readonly TaskCompletionSource _initialized = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _subscribed;
    // The client's chosen level plus one, 0 while it chose none; read by the sender, set by a request.
    private volatile int _level;
    /// <summary>
    /// Null until RunAsync has created the server; the notifier is started only after the
    /// assignment, so it can rely on a value.
    /// </summary>
    private McpServer? _server;
    private Task? _run;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can let one caller of Close through:
    /// 0 is open, 1 is closed.
    /// </summary>
    private int _closed;

    /// <param name="endOfInput">Called on the main thread once the client has closed our input.</param>
    public McpHostTransport(Scene scene, Stream input, Stream output, Action endOfInput, string assetsRoot,
        int eventCapacity = DollEventLog.DefaultCapacity)
    {
        _scene = scene;
        _input = input;
        _output = output;
        _endOfInput = endOfInput;
        _inlet = new HostInlet(scene);
        _events = new DollEventLog(eventCapacity);
        Endpoint = new McpHostEndpoint(_events);
        // The loading test is a delegate, so the scene manager is looked up at each call; a
        // missing instance counts as not loading.
        var operations = new DollOperations(_inlet, _events, () => Pelacor.Animation.SceneManager.Instance is { IsLoading: true });
        _tools = new DollTools(operations, DollCatalogue.Read(assetsRoot, scene.Log));
        // Queued from the main thread, sent from the server's side, never blocking a frame.
        _events.Added += e => _outbox.Writer.TryWrite(e);
    }

    public IHostEndpoint Endpoint { get; }

    public DollEventLog Events => _events;

    /// <summary>
    /// To be called once: a second call would put another server on the same streams, and Close
    /// would wait only for the later run.
    /// </summary>
    public void Start()
    {
        _run = Task.Run(RunAsync);
        _scene.Log.Info("[Mcp] serving the Model Context Protocol on standard input and output");
    }

    /// <summary>
    /// Lives as long as the connection. Failures are logged here instead of leaving the task
    /// faulted, so the step after the catch blocks is reached after an error too.
    /// </summary>
    private async Task RunAsync()
    {
        try
        {
            var transport = new StreamServerTransport(_input, _output, "pelacor", loggerFactory: null);
            await using var server = McpServer.Create(transport, Options(), loggerFactory: null, serviceProvider: null);
            _server = server;
            var notifier = Task.Run(NotifyAsync);
            await server.RunAsync(_stop.Token).ConfigureAwait(false);
            // Completing the writer lets the notifier send what is still queued and then leave its
            // loop, since WaitToReadAsync gives false only when the channel is both completed and
            // empty. The server is disposed after that, at the end of the try block.
            _outbox.Writer.TryComplete();
            await notifier.ConfigureAwait(false);
            if (!_stop.IsCancellationRequested) _scene.Log.Info("[Mcp] the client closed the connection");
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
        catch (Exception e)
        {
            _scene.Log.Error($"[Mcp] the server stopped: {e.GetType().Name}: {e.Message}");
        }
        // Skipped when Close caused the stop, because the program is then already shutting the
        // transport down. Otherwise the action is handed to the inlet rather than called on this
        // pool thread.
        if (!_stop.IsCancellationRequested) _inlet.After(_endOfInput);
    }

    private McpServerOptions Options() => new()
    {
        ServerInfo = new Implementation
        {
            Name = "pelacor",
            Title = "Pelacor doll",
            Version = typeof(McpHostTransport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0",
        },
        ServerInstructions =
            "Drives a 3D character (the doll) in a desktop window. Start with list_characters and load_doll; then set_mood, " +
            "set_expression, trigger_event, play_animation and speak make it act. What the doll reports (touches on its body, " +
            "gestures, loads, events, the start and end of speech) is in the resource " + EventsUri + " and comes as logging " +
            "notifications from the logger \"" + NotificationLogger + "\".",
        Capabilities = new ServerCapabilities
        {
            Tools = new ToolsCapability { ListChanged = false },
            Resources = new ResourcesCapability { Subscribe = true, ListChanged = false },
            Logging = new LoggingCapability(),
        },
        Handlers = new McpServerHandlers
        {
            ListToolsHandler = (_, _) =>
            {
                ClientSpoke();
                return ValueTask.FromResult(new ListToolsResult { Tools = _tools.List.ToList() });
            },
            CallToolHandler = async (request, cancel) =>
            {
                ClientSpoke();
                var p = request.Params;
                // Either the client's cancellation of this request or Close ends the call.
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _stop.Token);
                var result = await _tools.CallAsync(p?.Name ?? "", p?.Arguments, linked.Token).ConfigureAwait(false);
                // Logged before the wait below, so the log line is not delayed by slow
                // notifications.
                LogCall(p?.Name, result);
                // The reports the call caused go out before its result, so a client reads them in that order.
                await SentUpTo(_events.NextSeq - 1, TimeSpan.FromSeconds(1)).ConfigureAwait(false);
                return result;
            },
            ListResourcesHandler = (_, _) => ValueTask.FromResult(new ListResourcesResult
            {
                Resources =
                [
                    new Resource
                    {
                        Uri = EventsUri,
                        Name = "events",
                        Title = "Recent doll events",
                        Description = $"The doll's latest callbacks (at most {_events.Capacity}), oldest first: seq, time (UTC), to, method, args.",
                        MimeType = "application/json",
                    },
                ],
            }),
            ReadResourceHandler = (request, _) =>
            {
                ClientSpoke();
                if (request.Params?.Uri != EventsUri)
                    throw new McpProtocolException($"no resource \"{request.Params?.Uri}\"; the resource is {EventsUri}", McpErrorCode.InvalidParams);
                return ValueTask.FromResult(new ReadResourceResult
                {
                    Contents = [new TextResourceContents { Uri = EventsUri, MimeType = "application/json", Text = _events.ToJson() }],
                });
            },
            SubscribeToResourcesHandler = (request, _) =>
            {
                if (request.Params?.Uri != EventsUri)
                    throw new McpProtocolException($"no resource \"{request.Params?.Uri}\"; the resource is {EventsUri}", McpErrorCode.InvalidParams);
                // One flag is enough, as the check above admits a single URI.
                _subscribed = true;
                return ValueTask.FromResult(new EmptyResult());
            },
            UnsubscribeFromResourcesHandler = (_, _) =>
            {
                _subscribed = false;
                return ValueTask.FromResult(new EmptyResult());
            },
            SetLoggingLevelHandler = (request, _) =>
            {
                // The shift by one keeps the lowest level, whose value is 0, apart from "none
                // chosen". A request without parameters goes back to none.
                _level = request.Params is { } p ? (int)p.Level + 1 : 0;
                return ValueTask.FromResult(new EmptyResult());
            },
            NotificationHandlers =
            [
                new(NotificationMethods.InitializedNotification, (_, _) =>
                {
                    ClientSpoke();
                    return ValueTask.CompletedTask;
                }),
            ],
        },
    };

    /// <summary>
    /// Notifications wait for the client's first word after the handshake: the "initialized"
    /// notification, or a first request from a client of a revision without that handshake.
    /// </summary>
    private void ClientSpoke() => _initialized.TrySetResult();

    private void LogCall(string? tool, CallToolResult result)
    {
        var text = string.Join(" ", result.Content.OfType<TextContentBlock>().Select(t => t.Text));
        // Keeps the log readable: a text of 450 characters is logged as its first 300 plus three
        // dots.
        if (text.Length > 300) text = text[..300] + "...";
        if (result.IsError == true) _scene.Log.Warning($"[Mcp] {tool}: {text}");
        else _scene.Log.Info($"[Mcp] {tool}: {text}");
    }

    /// <summary>
    /// Sequence number of the last event the notifier has dealt with; written only through
    /// MarkSent.
    /// </summary>
    private long _sentSeq;
    private TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Waits until the notifier has passed the given event, for at most the given time. With
    /// NextSeq at 8 the caller asks for 7, and the loop goes on while _sentSeq is 6 or less. It
    /// does not wait at all before the client has spoken, as nothing is being sent then, nor once
    /// the outbox is completed and drained.
    /// </summary>
    private async Task SentUpTo(long seq, TimeSpan patience)
    {
        // Close cancels this delay, which also completes it; WhenAny returns it without throwing,
        // so the wait just ends.
        var deadline = Task.Delay(patience, _stop.Token);
        while (Interlocked.Read(ref _sentSeq) < seq && _initialized.Task.IsCompleted && !_outbox.Reader.Completion.IsCompleted)
        {
            // The signal must be taken before the number is read again. MarkSent raises the number
            // first and then swaps the signal, so a waiter either holds the signal about to
            // complete or sees the new number; the other order could miss a wake-up.
            var sent = Volatile.Read(ref _sent).Task;
            if (Interlocked.Read(ref _sentSeq) >= seq) break;
            if (await Task.WhenAny(sent, deadline).ConfigureAwait(false) == deadline) break;
        }
    }

    private void MarkSent(long seq)
    {
        Interlocked.Exchange(ref _sentSeq, seq);
        // Each signal serves one advance: a fresh one is put in place before the old one is
        // completed, so a waiter that loops finds one still pending or a number already high
        // enough.
        Interlocked.Exchange(ref _sent, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    /// <summary>Events go out in order, once the client is ready for them.</summary>
    private async Task NotifyAsync()
    {
        try
        {
            // Events logged before this point stay in the outbox and go out first, in their order.
            await _initialized.Task.WaitAsync(_stop.Token).ConfigureAwait(false);
            while (await _outbox.Reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                while (_outbox.Reader.TryRead(out var e))
                {
                    var server = _server!;
                    // Events are sent at Info, so a client that chose Debug, Info or nothing gets
                    // them, while one that chose Warning does not.
                    if (_level == 0 || (LoggingLevel)(_level - 1) <= LoggingLevel.Info)
                    {
                        await server.SendNotificationAsync(NotificationMethods.LoggingMessageNotification, new LoggingMessageNotificationParams
                        {
                            Level = LoggingLevel.Info,
                            Logger = NotificationLogger,
                            Data = DollEventLog.ToElement(e),
                        }, cancellationToken: _stop.Token).ConfigureAwait(false);
                    }
                    // Independent of the log level. The message carries only the URI, so the
                    // client has to read the resource again for the content.
                    if (_subscribed)
                        await server.SendNotificationAsync(NotificationMethods.ResourceUpdatedNotification,
                            new ResourceUpdatedNotificationParams { Uri = EventsUri }, cancellationToken: _stop.Token).ConfigureAwait(false);
                    // Reached for events the level filtered out as well; otherwise a tool call
                    // would wait out its full patience for an event that is never sent.
                    MarkSent(e.Seq);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            _scene.Log.Warning("[Mcp] notifications stopped: " + e.Message);
        }
    }

    /// <summary>
    /// Blocks the caller until the server task ends or the timeout passes; later calls return at
    /// once. The run is null if Start was never called, and then there is nothing to wait for.
    /// </summary>
    public void Close(TimeSpan timeout)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outbox.Writer.TryComplete();
        _stop.Cancel();
        if (_run is not null && !_run.Wait(timeout))
            _scene.Log.Warning("[Mcp] the server did not stop in time");
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(5));
}
