/*
 * Pins down how the app's command line is parsed, refused and rebuilt. AppOptions.Parse returns
 * the options, or null with a reason in its out parameter, and the tests check both outcomes.
 * ArgumentsFor is checked separately, as it turns one argument list into another for a start in
 * the other window mode.
 */
using System.Net;
using Pelacor.Engine;

namespace Pelacor.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void DefaultsAndEveryOption()
    {
        // An empty command line must parse, and yields the demo host bound to both loopback
        // addresses.
        var d = AppOptions.Parse([], out _)!;
        Assert.Equal((HostTransportKind.Demo, AppOptions.DefaultModel, "preview", AppOptions.DefaultPort, false), (d.Host, d.Model, d.Mode, d.Port, d.Headless));
        Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], d.Bind);

        // The values are picked for their edges: a mode in mixed case comes back in lower case,
        // port 0 is accepted, and one --bind replaces both default addresses.
        var o = AppOptions.Parse(["--model", "builtin|Bob|鲍勃", "--mode", "Interaction", "--host", "ws", "--port", "0", "--bind", "::1",
            "--token-file", "t.txt", "--headless", "--size", "720x1280", "--screenshot-after", "5", "--screenshot", "s.png",
            "--log-level", "warning", "--log-file", "l.log", "--seconds", "2.5", "--test-receiver", "--test-slow-frames", "0"], out var error)!;
        Assert.True(o is not null, error);
        Assert.Equal(("builtin|Bob|鲍勃", true, "interaction", HostTransportKind.WebSocket, 0), (o.Model, o.ModelGiven, o.Mode, o.Host, o.Port));
        Assert.Equal([IPAddress.IPv6Loopback], o.Bind);
        Assert.Equal(("t.txt", true, 720, 1280, 5, "s.png"), (o.TokenFile, o.Headless, o.Width, o.Height, o.ScreenshotAfter, o.ScreenshotPath));
        // Zero slow-frame milliseconds is a given value, distinct from the null that means the
        // option was absent.
        Assert.Equal((LogLevel.Warning, "l.log", 2.5, true, 0.0), (o.LogLevel, o.LogFile, o.Seconds, o.TestReceiver, o.SlowFrameMilliseconds));
        Assert.Null(d.SlowFrameMilliseconds);

        var file = AppOptions.Parse(["--model", "models/Alice.vrm"], out _)!;
        // A plain file path becomes an upload request with the full path and the file name without
        // its extension.
        Assert.Equal("upload|" + Path.GetFullPath("models/Alice.vrm") + "|Alice", file.Model);
        Assert.Equal(HostTransportKind.Stdio, AppOptions.Parse(["--host", "stdio"], out _)!.Host);
        Assert.Equal(HostTransportKind.Mcp, AppOptions.Parse(["--host", "mcp"], out _)!.Host);
    }

    /// <summary>
    /// Each row is split at spaces, so no value here can contain one. A bare "--host" checks that a
    /// missing value gets the same reason as a wrong one.
    /// </summary>
    [Theory]
    [InlineData("--bind 0.0.0.0", "refusing to listen on 0.0.0.0")]
    [InlineData("--bind 192.168.1.2", "refusing to listen on 192.168.1.2")]
    [InlineData("--bind ::", "refusing to listen on ::")]
    [InlineData("--bind localhost", "--bind needs an IP address")]
    [InlineData("--host tcp", "--host is stdio, ws or mcp")]
    [InlineData("--host", "--host is stdio, ws or mcp")]
    [InlineData("--port 70000", "--port is a number")]
    [InlineData("--port -1", "--port is a number")]
    [InlineData("--mode side", "--mode is preview or interaction")]
    [InlineData("--model Builtin|A|B", "--model: a load request")]
    [InlineData("--size 10x10", "--size is WIDTHxHEIGHT")]
    [InlineData("--screenshot-after 0", "--screenshot-after is a frame count")]
    [InlineData("--log-level loud", "--log-level is debug, info, warning or error")]
    [InlineData("--seconds -3", "--seconds is a positive number")]
    [InlineData("--test-slow-frames -1", "--test-slow-frames is a number of milliseconds")]
    [InlineData("--frobnicate", "unknown option: --frobnicate")]
    public void RefusesWithAReason(string args, string reason)
    {
        Assert.Null(AppOptions.Parse(args.Split(' '), out var error));
        // Only the start of the message is compared, leaving the rest of its wording free.
        Assert.StartsWith(reason, error);
    }

    /// <summary>
    /// Both --desktop and --size are dropped, and --desktop is put back at the end when wanted. So
    /// "--desktop --fps 20 --size 420x640" leaves just "--fps 20", and an existing --desktop isn't
    /// doubled.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--model", "builtin|Leo|Leo", "--size", "1280x720" }, true, new[] { "--model", "builtin|Leo|Leo", "--desktop" })]
    [InlineData(new[] { "--desktop", "--fps", "20", "--size", "420x640" }, false, new[] { "--fps", "20" })]
    [InlineData(new[] { "--desktop" }, true, new[] { "--desktop" })]
    public void Switching_window_mode_starts_again_without_the_other_modes_size(string[] args, bool desktop, string[] again)
    {
        Assert.Equal(again, AppOptions.ArgumentsFor(args, desktop));
    }
}
