using System.Diagnostics;

namespace Pelacor.Bench;

/// <summary>
/// Time from a host message to its callback, one message at a time at random moments in the
/// frame, through each transport: percentiles over many samples, which a mean hides.
/// Run with: dotnet run -c Release --project bench/Pelacor.Bench -- host-latency [samples]
/// </summary>
public static class HostLatencyReport
{
    public static async Task<int> RunAsync(int samples)
    {
        foreach (var transport in new[] { "stdio", "ws" })
        {
            await using var doll = await HostDoll.StartAsync(transport);
            var random = new Random(1);
            var times = new double[samples];
            for (int i = -20; i < samples; i++)
            {
                // Spread the sends over the frame so the wait for the next frame is sampled evenly.
                await Task.Delay(random.Next(0, 34));
                string mark = "t" + i;
                var wait = doll.Client.WaitForCallbackAsync(c => c.Text == mark, TimeSpan.FromSeconds(30));
                var clock = Stopwatch.StartNew();
                await doll.Client.SendAsync("Echo", "Echo", mark);
                await wait;
                if (i >= 0) times[i] = clock.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
            Console.WriteLine($"{transport,-6} n={samples} mean={times.Average():0.0} ms  p50={P(0.50):0.0}  p90={P(0.90):0.0}  p99={P(0.99):0.0}  max={times[^1]:0.0} ms");
        }
        return 0;
    }
}
