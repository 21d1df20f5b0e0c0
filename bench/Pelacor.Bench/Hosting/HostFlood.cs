using System.Diagnostics;
using System.Globalization;
using Pelacor.HostClient;

namespace Pelacor.Bench.Hosting;

/// <summary>
/// A host flooding 1 MiB messages for a number of seconds on each channel: the peak resident
/// memory of the program (target: under 300 MB; exit 3 when not) and the rate it took them at.
/// The messages are speech (1 MiB of base64 PCM each, 16 s of sound), which takes the doll longer
/// to play than the host takes to send; "nop" floods the echo receiver's empty method instead.
/// </summary>
public static class HostFlood
{
    private const long LimitBytes = 300L * 1024 * 1024;

    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        bool nop = args.Length > 1 && args[1] == "nop";
        bool ok = true;
        var message = nop
            ? HostWire.FormatMessage("Echo", "Nop", new string('n', 1 << 20))
            : HostWire.FormatMessage("MessageManager", "ReceiveAudio", Convert.ToBase64String(new byte[3 << 18]));
        foreach (var channel in new[] { "stdio", "ws" })
        {
            await using var doll = await HostDoll.StartAsync(channel);
            long peak = 0, sent = 0;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    peak = Math.Max(peak, ResidentMemory.Of(doll.ProcessId) ?? 0);
                    await Task.Delay(100);
                }
            });
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                await doll.Client.SendRawAsync(message);
                sent++;
            }
            var answer = doll.Client.WaitForCallbackAsync(c => c.Text == "done", TimeSpan.FromSeconds(60));
            await doll.Client.SendAsync("Echo", "Echo", "done");
            await answer;
            double took = clock.Elapsed.TotalSeconds;
            await stop.CancelAsync();
            await sampler;
            Console.WriteLine($"{channel}: {sent} MiB in {took:0.0} s ({sent / took:0} MiB/s); peak resident {peak / (1024 * 1024)} MiB");
            ok &= peak < LimitBytes;
        }
        return ok ? 0 : 3;
    }
}
