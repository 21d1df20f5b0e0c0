/*
 * Runs two doll programs side by side, one per transport, and drives each with its own Traffic
 * loop while RunAsync samples the resident memory of both. Each loop waits for the callbacks of
 * one request before it sends the next and counts results in a Counts of its own, which RunAsync
 * reads once sampling has stopped. Error lines from both programs meet in one concurrent queue.
 * The verdict joins the counts, the unexpected error lines and the memory spread at the end of the
 * run: each can turn ok false, and none turns it back.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Pelacor.HostClient;

namespace Pelacor.Bench.Hosting;

/// <summary>
/// Mixed host traffic on both channels at once for a number of minutes: loads (built-in, uploaded,
/// unsupported), speech as PCM, simulated lip sync, touch-handler lock toggles, moods and bad lines.
/// Every request's callbacks are waited for; resident memory of both programs is sampled. Passes
/// (exit 0) when nothing crashed, no callback went missing, the only error lines are the expected
/// ones and resident memory over the last ten minutes (the last third of a shorter run) stays
/// within 5 %; else exit 3.
/// </summary>
public static class HostSoak
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Matched as substrings, since a queued line has the channel name and "[error]" in front. An
    /// entry excuses its text on both channels, however often it comes.
    /// </summary>
    private static readonly string[] ExpectedErrors = ["[SceneManager] Unsupported model format"];

    /// <summary>
    /// Arguments go by position: minutes, seconds between samples, upload path. Numbers use the
    /// invariant culture, so "0.5" reads the same in any locale, and text that is no number throws
    /// before a program is started.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        double sampleSeconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var upload = args.Length > 2 ? args[2] : FindUpload();
        // OBJ is a format no load flow takes: its request is answered UnsupportedFormat.
        var unsupported = Path.Combine(Path.GetTempPath(), $"pelacor-soak-{Environment.ProcessId}.obj");
        // The process id in the name keeps two soaks running at once from deleting each other's
        // file.
        await File.WriteAllTextAsync(unsupported, "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");

        var errors = new ConcurrentQueue<string>();
        await using var stdio = await HostDoll.StartAsync("stdio");
        await using var ws = await HostDoll.StartAsync("ws"); // info lines name the port
        foreach (var (name, doll) in new[] { ("stdio", stdio), ("ws", ws) })
            doll.Log += line => { if (line.StartsWith("[error]", StringComparison.Ordinal)) errors.Enqueue(name + ": " + line); };

        // The loops test this moment only between cycles, so a run goes past it by the rest of the
        // current cycle.
        var end = DateTime.UtcNow.AddMinutes(minutes);
        var samples = new List<(double Minutes, long Stdio, long Ws)>();
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"soak: {minutes} min on stdio and WebSocket, resident memory every {sampleSeconds} s; upload {upload}");
        // Both loops start here. Their order, stdio then ws, is what results[0] and results[1]
        // rely on below.
        var traffic = new[] { Traffic("stdio", stdio.Client, end, upload, unsupported), Traffic("ws", ws.Client, end, upload, unsupported) };
        while (!traffic.All(t => t.IsCompleted))
        {
            // Wakes at the sample interval or when both loops are over, so one more sample follows
            // the end of traffic. A loop that failed does not throw here; its exception is read
            // from the task further down.
            await Task.WhenAny(Task.WhenAll(traffic), Task.Delay(TimeSpan.FromSeconds(sampleSeconds)));
            if (ResidentMemory.Of(stdio.ProcessId) is not { } a || ResidentMemory.Of(ws.ProcessId) is not { } b) break; // a program is gone
            samples.Add((clock.Elapsed.TotalMinutes, a, b));
            Console.WriteLine($"{clock.Elapsed.TotalMinutes,6:0.0} min  stdio {a / (1024 * 1024),5} MiB  ws {b / (1024 * 1024),5} MiB");
        }
        // Result is read only from a finished loop, as it would block on a running one. A loop
        // still running after the break above has no exception, so its Failure stays null and its
        // Cycles of 0 fails the run.
        var results = traffic.Select(t => t.IsCompletedSuccessfully ? t.Result : new Counts { Failure = t.Exception?.GetBaseException().Message }).ToArray();
        File.Delete(unsupported);

        bool ok = true;
        foreach (var (name, c) in new[] { ("stdio", results[0]), ("ws", results[1]) })
        {
            Console.WriteLine($"{name}: {c.Cycles} cycles, {c.Loads} loads, {c.Speeches} speeches, {c.LipSyncs} lip syncs, {c.Toggles} lock toggles, {c.BadLines} bad lines; missing {c.Missing}" +
                              (c.Failure is null ? "" : "; failed: " + c.Failure));
            ok &= c.Failure is null && c.Missing == 0 && c.Cycles > 0;
        }
        var unexpected = errors.Where(e => !ExpectedErrors.Any(e.Contains)).ToList();
        Console.WriteLine($"error lines: {errors.Count}, unexpected {unexpected.Count}");
        foreach (var e in unexpected.Take(20)) Console.WriteLine("  " + e);
        ok &= unexpected.Count == 0;

        // A 30-minute run is judged on its last 10 minutes, a 6-minute run on its last 2. Growth
        // before that does not count.
        double tail = Math.Min(10, minutes / 3);
        // The cast on the first lambda gives the array its element type, which the second then
        // converts to.
        foreach (var (name, pick) in new[] { ("stdio", (Func<(double, long, long), long>)(s => s.Item2)), ("ws", s => s.Item3) })
        {
            // The window counts back from the last sample taken, not from the planned end. With no
            // samples the predicate never runs, so samples[^1] is not reached and the list is
            // empty.
            var last = samples.Where(s => s.Minutes >= samples[^1].Minutes - tail).Select(pick).ToList();
            // One sample would give a spread of 0 and pass, so fewer than two fail the run.
            if (last.Count < 2) { ok = false; continue; }
            // Relative to the lowest sample, whichever way memory moved: 200 to 209 MiB is 4.5 %
            // and passes, 200 to 211 MiB is 5.5 % and fails.
            double spread = (last.Max() - last.Min()) / (double)last.Min();
            Console.WriteLine($"{name}: resident memory over the last {tail:0.#} min {last.Min() / (1024 * 1024)}..{last.Max() / (1024 * 1024)} MiB ({spread:P1}); peak {samples.Max(pick) / (1024 * 1024)} MiB");
            ok &= spread <= 0.05;
        }
        Console.WriteLine(ok ? "soak passed" : "soak FAILED");
        return ok ? 0 : 3;
    }

    private sealed class Counts
    {
        public int Cycles, Loads, Speeches, LipSyncs, Toggles, BadLines, Missing;
        public string? Failure;
    }

    /// <summary>
    /// Throws when a load gets an answer other than the expected one, which ends this channel's
    /// loop and becomes its Failure. A callback that does not come is only counted, and the loop
    /// goes on.
    /// </summary>
    private static async Task<Counts> Traffic(string name, DollClient doll, DateTime end, string upload, string unsupported)
    {
        var c = new Counts();
        var speech = Convert.ToBase64String(Pcm(12000)); // half a second at 24 kHz
        string[] loads = ["builtin|Alice|Alice", "builtin|Leo|Leo", $"upload|{upload}|Up", $"upload|{unsupported}|Nope"];
        while (DateTime.UtcNow < end)
        {
            var request = loads[c.Cycles % loads.Length];
            // The third field is the label the answer must carry: "builtin|Leo|Leo" expects
            // "SUCCESS|Leo".
            string expected = request.EndsWith("|Nope", StringComparison.Ordinal) ? "ERROR|UnsupportedFormat|Nope" : "SUCCESS|" + request.Split('|')[2];
            // The wait is set up before the request goes out, else a quick answer could pass
            // unseen.
            var loaded = doll.WaitForCallbackAsync(HostCallbacks.DollLoaded, Patience);
            await doll.SendAsync("MessageManager", "LoadDoll", request);
            if (await Expect(loaded, c) is { } result)
            {
                c.Loads++;
                if (result.Text != expected) throw new InvalidOperationException($"{name}: {request} answered {result.Text}");
            }

            var started = doll.WaitForCallbackAsync(HostCallbacks.AudioStarted, Patience);
            var ended = doll.WaitForCallbackAsync(HostCallbacks.AudioEnded, Patience);
            await doll.SendAsync("MessageManager", "ReceiveAudio", speech);
            // When the start is missing the end is not awaited, so one lost speech adds one to
            // Missing, not two.
            if (await Expect(started, c) is not null && await Expect(ended, c) is not null) c.Speeches++;

            started = doll.WaitForCallbackAsync(HostCallbacks.AudioStarted, Patience);
            ended = doll.WaitForCallbackAsync(HostCallbacks.AudioEnded, Patience);
            await doll.SendAsync("MessageManager", "StartLipSync", "300");
            if (await Expect(started, c) is not null && await Expect(ended, c) is not null) c.LipSyncs++;

            // Two toggles, so that each cycle leaves the lock as it found it.
            for (int i = 0; i < 2; i++)
            {
                var toggled = doll.WaitForCallbackAsync(HostCallbacks.LockChanged, Patience);
                await doll.SendAsync("TouchHandler", "TogglePositionLock", "");
                if (await Expect(toggled, c) is not null) c.Toggles++;
            }
            await doll.SendAsync("Doll", "SetMood", c.Cycles % 2 == 0 ? "happy" : "sad");

            // Asynchronous continuations keep the rest of this loop off the thread that raises
            // ErrorReceived.
            var error = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnError(object? sender, HostError e) => error.TrySetResult();
            // Taken off again in the finally, else a handler would pile up with each cycle.
            doll.ErrorReceived += OnError;
            await doll.SendRawAsync("{\"target\":\"Doll\""u8.ToArray());
            try
            {
                await error.Task.WaitAsync(Patience);
                c.BadLines++;
            }
            catch (TimeoutException) { c.Missing++; }
            finally { doll.ErrorReceived -= OnError; }
            c.Cycles++;
        }
        return c;
    }

    /// <summary>
    /// Null means a timeout, already counted in Missing. Other exceptions pass through and end the
    /// loop.
    /// </summary>
    private static async Task<HostCallback?> Expect(Task<HostCallback> wait, Counts c)
    {
        try { return await wait; }
        catch (TimeoutException)
        {
            c.Missing++;
            return null;
        }
    }

    /// <summary>The shared fixture avatar when it is there, else the built-in Alice as an upload.</summary>
    private static string FindUpload()
    {
        // Climbs from the program's directory to the root. This search ends before the next
        // begins, so the fixture wins even when an Alice lies nearer.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fixture = Path.Combine(dir.FullName, "..", "shared", "fixtures", "models", "vrm0", "sphere.vrm");
            if (File.Exists(fixture)) return Path.GetFullPath(fixture);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var alice = Path.Combine(dir.FullName, "assets", "Characters", "Alice.vrm");
            if (File.Exists(alice)) return alice;
        }
        throw new FileNotFoundException("no VRM to upload; pass one as the third argument");
    }

    /// <summary>
    /// A sine as 16-bit samples: 0.05 radians a sample is about 191 Hz at 24 kHz, with a peak of
    /// 6000 out of 32767.
    /// </summary>
    private static byte[] Pcm(int samples)
    {
        var bytes = new byte[samples * 2];
        for (int i = 0; i < samples; i++) BitConverter.TryWriteBytes(bytes.AsSpan(2 * i), (short)(6000 * Math.Sin(i * 0.05)));
        return bytes;
    }

    private static class HostCallbacks
    {
        public const string DollLoaded = "OnDollLoaded";
        public const string AudioStarted = "onUnityAudioPlaybackStarted";
        public const string AudioEnded = "onUnityAudioPlaybackEnded";
        public const string LockChanged = "OnPositionLockChanged";
    }
}
