using System.Runtime.InteropServices;

namespace Pelacor.Engine;

/// <summary>
/// Files whose path comes from a host (models, audio). The path is resolved through its symbolic
/// links and must lead to a regular file before anything opens it: opening a pipe blocks until a
/// writer comes, a device may never end, and a link's own size says nothing about its target.
/// Call from a worker; even the checks touch the file system.
/// </summary>
public static class HostFile
{
    /// <summary>Where the path leads and what is there; never opens it.</summary>
    public static HostFileInfo Inspect(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new HostFileInfo(path, path, HostFileKind.Missing, 0);
        }
        string resolved = Resolve(full);
        if (OperatingSystem.IsLinux() && TryStat(resolved, out var kind, out long length))
            return new HostFileInfo(path, resolved, kind, kind == HostFileKind.Regular ? length : 0);

        // Elsewhere the file's type is not exposed: pipes and devices report no length there either.
        if (Directory.Exists(resolved)) return new HostFileInfo(path, resolved, HostFileKind.Directory, 0);
        var info = new FileInfo(resolved);
        if (!info.Exists) return new HostFileInfo(path, resolved, HostFileKind.Missing, 0);
        return info.Length > 0
            ? new HostFileInfo(path, resolved, HostFileKind.Regular, info.Length)
            : new HostFileInfo(path, resolved, HostFileKind.Special, 0);
    }

    /// <summary>
    /// Reads the whole regular file behind <paramref name="path"/>, at most <paramref name="maxBytes"/>.
    /// Throws <see cref="FileNotFoundException"/> when nothing is there and <see cref="IOException"/>
    /// with a plain message for anything else that is not a readable, non-empty regular file.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes, string what, CancellationToken cancel = default)
    {
        var info = Inspect(path);
        switch (info.Kind)
        {
            case HostFileKind.Missing: throw new FileNotFoundException($"The {what} does not exist: {path}", path);
            case HostFileKind.Directory: throw new IOException($"The {what} is a directory, not a file: {path}");
            case HostFileKind.Special: throw new IOException($"The {what} is not a regular file (a pipe, socket or device): {path}");
        }
        if (info.Length == 0) throw new IOException($"The {what} is empty: {path}");
        if (info.Length > maxBytes) throw new IOException($"The {what} is too large ({info.Length} bytes, at most {maxBytes}): {path}");
        try
        {
            using var stream = new FileStream(info.ResolvedPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var bytes = new byte[info.Length];
            int total = 0;
            while (total < bytes.Length)
            {
                cancel.ThrowIfCancellationRequested();
                int n = stream.Read(bytes, total, Math.Min(bytes.Length - total, 1 << 20));
                if (n <= 0) break;
                total += n;
            }
            return total == bytes.Length ? bytes : bytes[..total];
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException and not FileNotFoundException)
        {
            throw new IOException($"The {what} cannot be read: {e.Message}", e);
        }
    }

    private static string Resolve(string full)
    {
        try
        {
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target?.FullName ?? full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop or a link we may not read: what the system itself says about the path decides below.
            return full;
        }
    }

    // statx(2) has one layout on every Linux architecture, unlike stat(2).
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40, StatxBytes = 256;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;
    private const int NoEntry = 2, NotDirectory = 20, NameTooLong = 36, LinkLoop = 40;

    private static bool TryStat(string path, out HostFileKind kind, out long length)
    {
        kind = HostFileKind.Missing;
        length = 0;
        var buffer = new byte[StatxBytes];
        int result;
        try { result = statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is NoEntry or NotDirectory or NameTooLong or LinkLoop) return true; // nothing usable there
            return false;
        }
        // The fields are in the machine's own byte order.
        int mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(ModeOffset)) & TypeMask;
        kind = mode switch { TypeRegular => HostFileKind.Regular, TypeDirectory => HostFileKind.Directory, _ => HostFileKind.Special };
        length = (long)MemoryMarshal.Read<ulong>(buffer.AsSpan(SizeOffset));
        return true;
    }

#pragma warning disable SYSLIB1054 // one plain call with a byte buffer
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054
}
