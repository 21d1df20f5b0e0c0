/*
 * Runs the program as a child process and lets tests call its tools, read its events and wait for
 * its notifications. StartAsync must have completed before anything that uses Client;
 * InitializeAsync calls it without extra options. Notifications arrive through a handler while a
 * test is doing something else, so they are collected in a list under a lock, where
 * WaitForNotification looks for a match and sleeps until more arrive.
 */
using System.Text.Json;
using ModelContextProtocol.Client;
using ModelContextProtocol.Protocol;

namespace Pelacor.App.Tests.Mcp;

/// <summary>The real program as an MCP server (--host mcp --headless), reached through the SDK's own client.</summary>
public sealed class McpDoll : IAsyncLifetime, IAsyncDisposable
{
    /// <summary>
    /// Guards _notified and is pulsed whenever a notification is added.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<JsonElement> _notified = new();
    private readonly Recorder _log = new();

    public McpClient Client { get; private set; } = null!;

    /// <summary>The protocol revision the client asks for; null: the SDK's latest.</summary>
    public string? ProtocolVersion { get; init; }

    public string Log => _log.Log;

    public Task InitializeAsync() => StartAsync();

    public async Task StartAsync(params string[] extra)
    {
        // Standard output carries the protocol, so the program's log comes over standard error and
        // is collected in _log for failure messages.
        var transport = new StdioClientTransport(new StdioClientTransportOptions
        {
            Name = "pelacor",
            Command = "dotnet",
            Arguments = [DollRun.ProgramPath, "--host", "mcp", "--headless", .. extra],
            StandardErrorLines = _log.AddLog,
        });
        var options = new McpClientOptions
        {
            ProtocolVersion = ProtocolVersion,
            Handlers = new McpClientHandlers
            {
#pragma warning disable MCP9005 // the server still sends logging notifications
                NotificationHandlers =
                [
                    new(NotificationMethods.LoggingMessageNotification, (n, _) =>
                    {
                        var p = n.Params!.Deserialize<LoggingMessageNotificationParams>(ModelContextProtocol.McpJsonUtilities.DefaultOptions)!;
                        // Other loggers are ignored. Clone detaches the data from the message it
                        // was read from, so it can be kept, and PulseAll wakes every waiter
                        // because each may be looking for something different.
                        if (p.Logger == "doll") lock (_gate) { _notified.Add(p.Data.Clone()); Monitor.PulseAll(_gate); }
                        return ValueTask.CompletedTask;
                    }),
                ],
#pragma warning restore MCP9005
            },
        };
        using var start = new CancellationTokenSource(DollRun.Patience);
        Client = await McpClient.CreateAsync(transport, options, cancellationToken: start.Token);
    }

    /// <summary>Calls a tool with JSON arguments; returns whether it was an error and its text.</summary>
    public async Task<(bool IsError, string Text)> CallAsync(string tool, string argumentsJson = "{}")
    {
        var args = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(argumentsJson)!;
        using var patience = new CancellationTokenSource(DollRun.Patience);
        var result = await Client.CallToolAsync(new CallToolRequestParams { Name = tool, Arguments = args }, patience.Token);
        // IsError may be null, which counts as success. Only text blocks contribute to the text.
        return (result.IsError == true, string.Join("\n", result.Content.OfType<TextContentBlock>().Select(t => t.Text)));
    }

    public async Task<string> OkAsync(string tool, string argumentsJson = "{}")
    {
        var (error, text) = await CallAsync(tool, argumentsJson);
        // The end of the program's log goes into the failure message, as the tool's answer alone
        // may not show the cause.
        Assert.False(error, $"{tool} failed: {text}\nlog:\n{Tail(Log)}");
        return text;
    }

    /// <summary>The events resource, parsed.</summary>
    public async Task<List<JsonElement>> EventsAsync()
    {
        var read = await Client.ReadResourceAsync("doll://events");
        var text = Assert.IsType<TextResourceContents>(Assert.Single(read.Contents)).Text;
        using var doc = JsonDocument.Parse(text);
        // Each event is cloned and the list built before the method returns, because the document
        // is disposed then and its elements can no longer be read.
        return doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>
    /// Read before an action and passed as skip to WaitForNotification, this count leaves out
    /// notifications that came earlier.
    /// </summary>
    public int NotificationCount
    {
        get { lock (_gate) return _notified.Count; }
    }

    /// <summary>Waits for a logging notification from the doll with this callback name (and first argument), after the first <paramref name="skip"/>.</summary>
    public JsonElement WaitForNotification(string method, string? arg = null, int skip = 0)
    {
        var deadline = DateTime.UtcNow + DollRun.Patience;
        lock (_gate)
        {
            while (true)
            {
                // The search starts over after each wake-up. It runs under the lock, which only
                // Monitor.Wait releases, so a notification cannot slip in unnoticed between search
                // and wait. Pass arg only for callbacks whose first argument is a text, since
                // args[0] is read as a string.
                foreach (var n in _notified.Skip(skip))
                    if (n.GetProperty("method").GetString() == method && (arg is null || n.GetProperty("args")[0].GetString() == arg)) return n;
                // The remaining time is worked out anew each round, so unrelated notifications do
                // not extend the deadline.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"no notification {method}({arg})");
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>
    /// Both interfaces declare DisposeAsync with different return types, so one is implemented
    /// explicitly and this one forwards to it.
    /// </summary>
    public async Task DisposeAsync() => await ((IAsyncDisposable)this).DisposeAsync();

    async ValueTask IAsyncDisposable.DisposeAsync()
    {
        // Client is still null if the start failed or never ran.
        if (Client is not null) await Client.DisposeAsync();
    }

    private static string Tail(string s) => s.Length <= 3000 ? s : s[^3000..];
}
