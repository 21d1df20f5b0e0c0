/*
 * Keeps the MCP samples in step with the program. One test runs the Python client as a process of
 * its own and looks for expected lines in what it prints; the other starts nothing and passes the
 * arguments from the sample configuration through AppOptions.
 */
using Pelacor.Testing;
using System.Diagnostics;
using System.Text.Json;

namespace Pelacor.App.Tests.Mcp;

/// <summary>The MCP sample keeps working against the real program (skipped where python3 is absent).</summary>
public sealed class McpSampleTests
{
    [Fact]
    public async Task TheSampleClientDrivesTheDollThroughThreeTools()
    {
        var sample = Path.Combine(FixturePaths.RepoRoot, "samples", "mcp", "drive.py");
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { sample, "--doll", DollRun.ProgramPath, "--headless" }) psi.ArgumentList.Add(a);
        Process p;
        // A missing executable shows up as a Win32Exception from Start; the test then returns
        // early and counts as passed.
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return; } // no python3 on this machine
        using (p)
        {
            // Both streams are read from before the wait for exit: a child that fills an unread
            // pipe would block and never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var log = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(DollRun.Patience);
            string said = await output, logged = await log;
            Assert.True(p.ExitCode == 0, said + logged);
            Assert.Contains("load_doll({'template': 'Alice'}) -> Loaded \"Alice\"", said);
            Assert.Contains("trigger_event({'event': 'GREETING'}) -> Event \"GREETING\" started", said);
            // Either argument is accepted, since the sample may speak from a text or from audio
            // data.
            Assert.Matches(@"speak\(\{'(text|pcm_base64)': [^)]*\}\) -> Played", said);
            Assert.Contains("bridge.OnDollEvent('GREETING',)", said);
            Assert.Contains("doll exited with code 0", said);
        }
    }

    [Fact]
    public void TheClientConfigurationStartsTheServerOnStandardInputAndOutput()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(FixturePaths.RepoRoot, "samples", "mcp", "mcp.json")));
        var server = doc.RootElement.GetProperty("mcpServers").GetProperty("pelacor");
        Assert.Equal("dotnet", server.GetProperty("command").GetString());
        var args = server.GetProperty("args").EnumerateArray().Select(a => a.GetString()!).ToList();
        // The first argument is the program that dotnet runs, so it is left out when the rest is
        // parsed as options.
        Assert.EndsWith("pelacor.dll", args[0]);
        // Everything after the program must be options the program takes.
        Assert.NotNull(AppOptions.Parse(args.Skip(1).ToArray(), out var error));
        Assert.Equal("", error);
        Assert.Equal(HostTransportKind.Mcp, AppOptions.Parse(args.Skip(1).ToArray(), out _)!.Host);
    }

}
