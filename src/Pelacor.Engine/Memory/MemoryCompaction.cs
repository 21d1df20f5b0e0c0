using System.Runtime;
using System.Runtime.InteropServices;

namespace Pelacor.Engine;

/// <summary>
/// A load leaves its garbage (file bytes, parsed JSON, pixels that went to the GPU, decoder
/// buffers) in collector regions and C heap arenas that the process would otherwise keep for the
/// next burst that never comes. After a load, once the frames have settled, one compacting
/// collection that includes the large objects gives that memory back to the system, and glibc's
/// arenas are trimmed after it; the program's own code and data that only start-up and loading
/// touched leave the resident set some frames later (<see cref="ImagePages"/>). Process-wide, as the heaps are; frame hosts call
/// <see cref="AfterFrame"/>, and nothing happens in a process whose loop does not.
/// </summary>
public static class MemoryCompaction
{
    /// <summary>Frames after the last request before compacting: the doll is drawn and its textures uploaded by then.</summary>
    public const int SettleFrames = 3;

    private static int _countdown;
    private static int _running;
    private static int _completed;
    private static bool _noTrim;

    /// <summary>Compactions finished in this process.</summary>
    public static int Completed => Volatile.Read(ref _completed);

    /// <summary>True while a request waits for its frames or its compaction runs.</summary>
    public static bool Pending => Volatile.Read(ref _countdown) > 0 || Volatile.Read(ref _running) != 0;

    /// <summary>
    /// How long a compaction <see cref="Postpone"/> held back still waits when no request follows (a
    /// load that ended without a result): it is not lost, only kept off the load.
    /// </summary>
    public const int PostponedFrames = 90;

    /// <summary>Asks for one compaction <see cref="SettleFrames"/> frames from now; each request restarts the wait. Any thread.</summary>
    public static void Request() => Volatile.Write(ref _countdown, SettleFrames);

    /// <summary>
    /// A load has begun: a compaction still waiting for its frames waits for that load's result (its
    /// <see cref="Request"/>) instead, so it neither stops the load's threads halfway nor hands back
    /// the memory the load is about to take again. Nothing changes when none waits. Any thread.
    /// </summary>
    public static void Postpone()
    {
        int c = Volatile.Read(ref _countdown);
        if (c > 0 && c < PostponedFrames) Interlocked.CompareExchange(ref _countdown, PostponedFrames, c);
    }

    /// <summary>Once per frame, after drawing: counts the wait down and starts the compaction on a worker. Allocates nothing while idle.</summary>
    public static void AfterFrame()
    {
        ImagePages.AfterFrame();
        int c = Volatile.Read(ref _countdown);
        if (c == 0 || Interlocked.CompareExchange(ref _countdown, c - 1, c) != c || c > 1) return;
        if (Interlocked.Exchange(ref _running, 1) != 0)
        {
            Volatile.Write(ref _countdown, 1); // one still runs: try again next frame
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { CompactNow(); }
            finally { Volatile.Write(ref _running, 0); }
        }, null);
    }

    /// <summary>The compaction itself, on the calling thread (it pauses every managed thread while the collector runs).</summary>
    public static void CompactNow()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        ImagePages.Request();
        Interlocked.Increment(ref _completed);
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
