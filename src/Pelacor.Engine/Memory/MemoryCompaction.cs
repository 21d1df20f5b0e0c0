using System.Runtime;
using System.Runtime.InteropServices;

namespace Pelacor.Engine;

/// <summary>
/// A load leaves its garbage (file bytes, parsed JSON, pixels that went to the GPU, decoder
/// buffers) in collector regions and C heap arenas that the process would otherwise keep for the
/// next burst that never comes. After a load, once the frames have settled, one compacting
/// collection that includes the large objects gives that memory back to the system, and glibc's
/// arenas are trimmed after it. A compaction also hands back what the next load would use again,
/// so that load pays for fresh pages: it runs only when there is enough to give back, the resident
/// memory grown by <see cref="GrowthThresholdBytes"/> since the last one or that much of the managed
/// heap free. Process-wide, as the heaps are; frame hosts call <see cref="AfterFrame"/>, and nothing
/// happens in a process whose loop does not.
/// </summary>
public static class MemoryCompaction
{
    /// <summary>Frames after the last request before compacting: the doll is drawn and its textures uploaded by then.</summary>
    public const int SettleFrames = 3;

    /// <summary>Growth of the resident memory (or free managed heap) below which a request lets the memory be.</summary>
    public static long GrowthThresholdBytes { get; set; } = 24L << 20;

    private static int _countdown;
    private static int _skipped;
    private static long _residentAfterLast = -1;
    private static int _running;
    private static int _completed;
    private static bool _noTrim;

    /// <summary>Compactions finished in this process.</summary>
    public static int Completed => Volatile.Read(ref _completed);

    /// <summary>Requests that found too little to give back.</summary>
    public static int Skipped => Volatile.Read(ref _skipped);

    /// <summary>True while a request waits for its frames or its compaction runs.</summary>
    public static bool Pending => Volatile.Read(ref _countdown) > 0 || Volatile.Read(ref _running) != 0;

    /// <summary>Asks for one compaction <see cref="SettleFrames"/> frames from now; each request restarts the wait. Any thread.</summary>
    public static void Request() => Volatile.Write(ref _countdown, SettleFrames);

    /// <summary>Once per frame, after drawing: counts the wait down and starts the compaction on a worker. Allocates nothing while idle.</summary>
    public static void AfterFrame()
    {
        int c = Volatile.Read(ref _countdown);
        if (c == 0 || Interlocked.CompareExchange(ref _countdown, c - 1, c) != c || c > 1) return;
        if (Interlocked.Exchange(ref _running, 1) != 0)
        {
            Volatile.Write(ref _countdown, 1); // one still runs: try again next frame
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                if (Worthwhile(ResidentBytes(), Interlocked.Read(ref _residentAfterLast), FreeManagedBytes(), GrowthThresholdBytes)) CompactNow();
                else Interlocked.Increment(ref _skipped);
            }
            finally { Volatile.Write(ref _running, 0); }
        }, null);
    }

    /// <summary>The compaction itself, on the calling thread (it pauses every managed thread while the collector runs).</summary>
    public static void CompactNow()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        Interlocked.Exchange(ref _residentAfterLast, ResidentBytes());
        Interlocked.Increment(ref _completed);
    }

    /// <summary>
    /// Whether a compaction gives back enough: always when nothing is known of the last one (or the
    /// resident size is unknown, -1), else when the resident memory grew by the threshold since then or
    /// the managed heap holds that much free.
    /// </summary>
    internal static bool Worthwhile(long residentNow, long residentAfterLast, long freeManaged, long threshold) =>
        residentAfterLast < 0 || residentNow < 0 || residentNow - residentAfterLast >= threshold || freeManaged >= threshold;

    private static long ResidentBytes()
    {
        try { return Environment.WorkingSet; }
        catch (PlatformNotSupportedException) { return -1; }
    }

    // Committed by the collector but holding no live object at its last collection.
    private static long FreeManagedBytes()
    {
        var info = GC.GetGCMemoryInfo();
        return info.TotalCommittedBytes - info.HeapSizeBytes + info.FragmentedBytes;
    }

    /// <summary>
    /// Caps glibc's malloc arenas at <paramref name="arenas"/> for the threads that first allocate
    /// from now on. glibc gives threads that contend their own arena (up to eight per core), and each
    /// keeps its freed memory; a program whose C heap is a GL driver and a few decoders gains nothing
    /// from them. Call at start, before the program's own threads run. False where it does not apply.
    /// </summary>
    public static bool LimitNativeArenas(int arenas = 2)
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return false;
        try { return mallopt(M_ARENA_MAX, arenas) == 1; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; return false; } // not glibc
    }

    private const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    // glibc keeps freed C heap (the native image decoder's buffers, the GL driver's) in its arenas.
    private static void TrimNativeHeap()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; } // not glibc
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
