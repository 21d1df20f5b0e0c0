using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Pelacor.Engine;

/// <summary>
/// Start-up and loading run a great deal of the program's own code and read-only data once (and the
/// kernel maps a touched page's neighbours with it), and all of it would stay resident: in the
/// window with a doll drawn, about 15 MiB of the published program's image, of which its frames touch
/// about 3. Some frames and seconds after each compaction, once the frames that follow a load have
/// run their first-time paths, the clean read-only mappings of the files in the program's own folder are
/// dropped from the process (the published program's image; under dotnet, the assemblies). The files stay in the system's page cache, so what a frame or the next
/// load touches again comes back with a minor fault, not a read from disk. Only mappings that cannot
/// be written and hold no privately written page are dropped (a written page would be lost: ld.so's relocated
/// read-only data is written once); Linux only, nothing elsewhere.
/// </summary>
public static class ImagePages
{
    /// <summary>Frames after a compaction before the release, at the least.</summary>
    public const int SettleFrames = 10;

    /// <summary>Seconds after a compaction before the release, at the least (slow frames, under MSAA or a busy machine, make it later).</summary>
    public const double SettleSeconds = 2;

    private static int _countdown;
    private static long _due;
    private static int _running;
    private static int _completed;
    private static bool _unavailable;

    /// <summary>Releases finished in this process.</summary>
    public static int Completed => Volatile.Read(ref _completed);

    /// <summary>Asks for one release <see cref="SettleFrames"/> frames and <see cref="SettleSeconds"/> from now; each request restarts the wait. Any thread.</summary>
    public static void Request()
    {
        Volatile.Write(ref _due, Stopwatch.GetTimestamp() + (long)(SettleSeconds * Stopwatch.Frequency));
        Volatile.Write(ref _countdown, SettleFrames);
    }

    /// <summary>Once per frame: counts the wait down and releases on a worker. Allocates nothing while idle.</summary>
    public static void AfterFrame() => AfterFrame(Stopwatch.GetTimestamp());

    /// <summary><see cref="AfterFrame()"/> at this <see cref="Stopwatch"/> time (tests).</summary>
    public static void AfterFrame(long now)
    {
        int c = Volatile.Read(ref _countdown);
        if (c == 0) return;
        if (c > 1)
        {
            Interlocked.CompareExchange(ref _countdown, c - 1, c);
            return;
        }
        if (now < Volatile.Read(ref _due) || Interlocked.CompareExchange(ref _countdown, 0, 1) != 1) return;
        if (Interlocked.Exchange(ref _running, 1) != 0) { Volatile.Write(ref _countdown, 1); return; }
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { ReleaseCold(); }
            finally { Volatile.Write(ref _running, 0); }
        }, null);
    }

    /// <summary>Drops the clean read-only mappings of the program's own files now; the bytes dropped (0 where it does not apply).</summary>
    public static long ReleaseCold()
    {
        if (!OperatingSystem.IsLinux() || _unavailable) return 0;
        string folder = AppContext.BaseDirectory;
        if (!folder.EndsWith('/')) folder += "/";
        var scan = new Scan(Encoding.UTF8.GetBytes(folder));
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            // smaps is read as bytes, line by line, into a fixed buffer: a process whose frames make no
            // garbage must not be left with a megabyte of line strings until its next collection.
            using var file = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            int held = 0;
            while (true)
            {
                int read = file.Read(buffer, held, buffer.Length - held);
                if (read <= 0) break;
                held += read;
                var text = buffer.AsSpan(0, held);
                int used = 0;
                for (int nl; (nl = text[used..].IndexOf((byte)'\n')) >= 0; used += nl + 1) scan.Line(text.Slice(used, nl));
                if (used == 0 && held == buffer.Length) { used = held; } // a line longer than the buffer: nothing of ours
                text[used..].CopyTo(buffer);
                held -= used;
            }
            if (held > 0) scan.Line(buffer.AsSpan(0, held));
            scan.End();
        }
        catch (IOException) { _unavailable = true; return 0; }
        catch (UnauthorizedAccessException) { _unavailable = true; return 0; }
        finally { ArrayPool<byte>.Shared.Return(buffer); }

        long released = 0;
        try
        {
            for (int i = 0; i < scan.Count; i++)
                if (madvise(scan.Starts[i], scan.Lengths[i], MADV_DONTNEED) == 0) released += scan.Lengths[i];
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
        Interlocked.Increment(ref _completed);
        return released;
    }

    /// <summary>The mappings <see cref="ReleaseCold"/> would drop, from /proc/PID/smaps text (tests).</summary>
    public static List<(nint Start, nint Length)> ColdMappings(string smaps, string folder)
    {
        var scan = new Scan(Encoding.UTF8.GetBytes(folder));
        foreach (var line in smaps.Split('\n')) scan.Line(Encoding.UTF8.GetBytes(line));
        scan.End();
        var found = new List<(nint, nint)>();
        for (int i = 0; i < scan.Count; i++) found.Add((scan.Starts[i], scan.Lengths[i]));
        return found;
    }

    /// <summary>
    /// Reads smaps a line at a time: a mapping counts when its file lies under the folder, it is not
    /// writable, some page is resident and none is privately dirty, copied on write or swapped.
    /// </summary>
    private sealed class Scan(byte[] folder)
    {
        public nint[] Starts = new nint[16];
        public nint[] Lengths = new nint[16];
        public int Count;
        private nint _start, _length;
        private bool _candidate, _written;
        private long _resident;

        public void Line(ReadOnlySpan<byte> line)
        {
            if (Header(line)) return;
            if (!_candidate) return;
            if (Field(line, "Rss:"u8, out long kb)) _resident = kb;
            else if ((Field(line, "Private_Dirty:"u8, out kb) || Field(line, "Anonymous:"u8, out kb) || Field(line, "Swap:"u8, out kb)) && kb != 0)
                _written = true;
        }

        public void End()
        {
            if (_candidate && !_written && _resident > 0)
            {
                if (Count == Starts.Length)
                {
                    Array.Resize(ref Starts, Count * 2);
                    Array.Resize(ref Lengths, Count * 2);
                }
                Starts[Count] = _start;
                Lengths[Count++] = _length;
            }
            _candidate = false;
        }

        // "55b0394e0000-55b039ef4000 r-xp 00021000 fe:00 5365936    /path/to/file"
        private bool Header(ReadOnlySpan<byte> line)
        {
            int dash = line.IndexOf((byte)'-');
            int space = line.IndexOf((byte)' ');
            if (dash <= 0 || space < dash) return false;
            if (!Utf8Parser.TryParse(line[..dash], out ulong start, out int a, 'x') || a != dash
                || !Utf8Parser.TryParse(line[(dash + 1)..space], out ulong end, out int b, 'x') || b != space - dash - 1)
                return false;
            End();
            (_start, _length) = ((nint)start, (nint)(end - start));
            _written = false;
            _resident = 0;
            var rest = line[(space + 1)..];
            // perms, offset, device, inode, then the path after spaces
            // Private or shared alike: a mapping that cannot be written holds nothing the file lacks
            // unless a page of it was copied (checked below).
            bool readOnly = rest.Length >= 4 && rest[1] == (byte)'-';
            for (int field = 0; field < 4 && rest.Length > 0; field++)
            {
                int s = rest.IndexOf((byte)' ');
                rest = s < 0 ? default : rest[(s + 1)..];
            }
            rest = rest.TrimStart((byte)' ');
            _candidate = readOnly && rest.StartsWith(folder);
            return true;
        }

        private static bool Field(ReadOnlySpan<byte> line, ReadOnlySpan<byte> name, out long kb)
        {
            kb = 0;
            if (!line.StartsWith(name)) return false;
            var value = line[name.Length..].TrimStart((byte)' ');
            return Utf8Parser.TryParse(value, out kb, out _);
        }
    }

    private const int MADV_DONTNEED = 4;

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int madvise(nint address, nint length, int advice);
}
