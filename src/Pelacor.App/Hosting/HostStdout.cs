using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pelacor.App.Hosting;

/// <summary>
/// Gives the stdio channel standard output for itself. Native libraries (raylib's audio and
/// window code, for one) print to file descriptor 1 whatever the managed console says, which
/// would put stray text into the host's JSON stream; so the host gets a duplicate of the
/// original descriptor and descriptor 1 is pointed at standard error.
/// </summary>
internal static class HostStdout
{
    private const int StdOut = 1, StdErr = 2;

    public static Stream Take()
    {
        if (OperatingSystem.IsWindows()) return Console.OpenStandardOutput();
        try
        {
            int copy = dup(StdOut);
            if (copy < 0) return Console.OpenStandardOutput();
            if (dup2(StdErr, StdOut) < 0)
            {
                close(copy);
                return Console.OpenStandardOutput();
            }
            return new FileStream(new SafeFileHandle(copy, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Console.OpenStandardOutput();
        }
    }

#pragma warning disable SYSLIB1054 // three plain int calls; nothing to marshal
    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
#pragma warning restore SYSLIB1054
}
