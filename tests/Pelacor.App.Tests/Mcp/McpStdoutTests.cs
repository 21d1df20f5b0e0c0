using System.Diagnostics;
using System.Text.Json;

namespace Pelacor.App.Tests.Mcp;

/// <summary>What the MCP server writes, read raw, and a client of an older protocol revision.</summary>
public sealed class McpStdoutTests
{
    [Fact]
    public async Task StandardOutputCarriesOnlyProtocolMessagesWhileTheDollLogsALot()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DollRun.ProgramPath, "--host", "mcp", "--headless", "--log-level", "info" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = p.StandardError.ReadToEndAsync();
        var pcm = Convert.ToBase64String(new byte[2400 * 2]); // 0.1 s of silence
        string[] requests =
        [
            """{"jsonrpc":"2.0","id":1,"method":"initialize","params":{"protocolVersion":"2025-06-18","capabilities":{},"clientInfo":{"name":"raw","version":"1"}}}""",
            """{"jsonrpc":"2.0","method":"notifications/initialized"}""",
            // A load, speech and a bad call: the doll, the audio device and the SDK all have something to say.
            """{"jsonrpc":"2.0","id":2,"method":"tools/call","params":{"name":"load_doll","arguments":{"template":"Alice"}}}""",
            """{"jsonrpc":"2.0","id":3,"method":"tools/call","params":{"name":"speak","arguments":{"pcm_base64":"PCM"}}}""".Replace("PCM", pcm),
        ];
        // Sent once the first load has answered: the template imports on a worker, and a load sent
        // while it runs would supersede it.
        string[] later =
        [
            """{"jsonrpc":"2.0","id":4,"method":"tools/call","params":{"name":"load_doll","arguments":{"template":"Nobody"}}}""",
            """this is not JSON""",
        ];
        foreach (var r in requests) await p.StandardInput.WriteLineAsync(r);
        await p.StandardInput.FlushAsync();
        // A client closes our input once it has its answers; that ends the program.
        var lines = new List<string>();
        using (var patience = new CancellationTokenSource(DollRun.Patience))
        {
            while (!lines.Any(l => l.Contains("\"id\":2")))
                lines.Add(await p.StandardOutput.ReadLineAsync(patience.Token) ?? throw new EndOfStreamException(string.Join("\n", lines)));
            foreach (var r in later) await p.StandardInput.WriteLineAsync(r);
            await p.StandardInput.FlushAsync();
            while (!(lines.Any(l => l.Contains("\"id\":2")) && lines.Any(l => l.Contains("\"id\":3")) && lines.Any(l => l.Contains("\"id\":4"))))
                lines.Add(await p.StandardOutput.ReadLineAsync(patience.Token) ?? throw new EndOfStreamException(string.Join("\n", lines)));
        }
        p.StandardInput.Close();
        var rest = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(DollRun.Patience);
        string logged = await log;
        Assert.Equal(0, p.ExitCode);
        lines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line); // throws on any stray text
            Assert.Equal("2.0", doc.RootElement.GetProperty("jsonrpc").GetString());
        }
        Assert.Contains(lines, l => l.Contains("\"id\":2") && l.Contains("SUCCESS|Alice"));
        Assert.Contains(lines, l => l.Contains("\"id\":4") && l.Contains("PrefabNotFound"));
        // The log went to standard error.
        Assert.Contains("[Mcp] serving the Model Context Protocol", logged);
        Assert.Contains("[SceneManager]", logged);
    }

    [Fact]
    public async Task AClientOfTheInitializeHandshakeHearsTheDollAsLoggingNotifications()
    {
        await using var doll = new McpDoll { ProtocolVersion = "2025-06-18" };
        await doll.StartAsync();
        Assert.Equal("2025-06-18", doll.Client.NegotiatedProtocolVersion);
        Assert.True(doll.Client.ServerCapabilities.Resources?.Subscribe);
        await doll.OkAsync("load_doll", """{"template": "Leo"}""");
        var loaded = doll.WaitForNotification("OnDollLoaded", "SUCCESS|Leo");
        Assert.Equal("bridge", loaded.GetProperty("to").GetString());
        await doll.OkAsync("trigger_event", """{"event": "DANCING"}""");
        doll.WaitForNotification("OnDollEvent", "DANCING");

        // A client that asks for warnings and worse hears no doll events until it asks for them again.
#pragma warning disable MCP9005
        await doll.Client.SetLoggingLevelAsync(ModelContextProtocol.Protocol.LoggingLevel.Warning);
        int seen = doll.NotificationCount;
        await doll.OkAsync("trigger_event", """{"event": "THINKING"}""");
        Assert.Equal(seen, doll.NotificationCount);
        await doll.Client.SetLoggingLevelAsync(ModelContextProtocol.Protocol.LoggingLevel.Info);
#pragma warning restore MCP9005
        await doll.OkAsync("trigger_event", """{"event": "THINKING"}""");
        doll.WaitForNotification("OnDollEvent", "THINKING", skip: seen);

        // Readiness came before anything was asked and is kept too.
        Assert.Equal("OnUnityReady", (await doll.EventsAsync())[0].GetProperty("method").GetString());
    }

    [Theory]
    [InlineData("builtin|Alice|Alice")]
    [InlineData("upload|/nonexistent/model.obj|Nothing")] // only logged by the doll: no result ever comes
    public async Task TheFirstLoadCallHearsItsOwnResultWhateverTheCommandLineAskedFor(string startModel)
    {
        await using var doll = new McpDoll();
        await doll.StartAsync("--model", startModel);
        var text = await doll.OkAsync("load_doll", """{"template": "Leo", "name": "Mine"}""");
        Assert.Contains("SUCCESS|Mine", text);
        var again = await doll.OkAsync("load_doll", """{"template": "Alice", "name": "Next"}""");
        Assert.Contains("SUCCESS|Next", again);
    }
}
