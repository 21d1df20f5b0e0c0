/*
 * Calls the C library's mkfifo directly to create a FIFO; it returns -1 on failure, with errno
 * kept for Marshal.GetLastPInvokeError.
 */
using System.Runtime.InteropServices;

namespace Pelacor.Doll.Tests;

internal static class Native
{
    /// <summary>Makes a named pipe (Linux only).</summary>
#pragma warning disable SYSLIB1054 // a test helper; no marshalling worth generating
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    public static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore SYSLIB1054
}
