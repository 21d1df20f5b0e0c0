using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelacor.HostClient;

namespace Pelacor.Bench;

/// <summary>
/// Messages through the real program: a burst of no-op messages closed by one echo, whose callback
/// marks the end (so each op is one message delivered on the doll's main thread), and one echo on
/// its own (host message to callback line, frame wait included).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[Config(typeof(MessagesPerSecondConfig))]
public class HostChannelBenchmark
{
    private const int Burst = 20_000;
    private HostDoll _doll = null!;
    private byte[][] _nops = null!;
    private int _round;

    [Params("stdio", "ws")]
    public string Transport { get; set; } = "stdio";

    [GlobalSetup]
    public void Setup()
    {
        _doll = HostDoll.StartAsync(Transport).GetAwaiter().GetResult();
        _nops = Enumerable.Range(0, Burst).Select(i => HostWire.FormatMessage("Echo", "Nop", i.ToString())).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _doll.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = Burst + 1)]
    public async Task NoOpMessages()
    {
        string mark = "burst" + _round++;
        var done = _doll.Client.WaitForCallbackAsync(c => c.Text == mark, TimeSpan.FromSeconds(60));
        if (_doll.Client is DollProcessClient p) await p.SendBatchAsync(_nops.Select(_ => ("Echo", "Nop", "")).Take(Burst));
        else foreach (var m in _nops) await _doll.Client.SendRawAsync(m);
        await _doll.Client.SendAsync("Echo", "Echo", mark);
        await done;
    }
}

/// <summary>Adds the messages-a-second column.</summary>
public sealed class MessagesPerSecondConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public MessagesPerSecondConfig() => AddColumn(new MessagesPerSecondColumn());
}
