using System.Runtime.InteropServices;

namespace Pelacor.Testing;

/// <summary>Files that are not plain files, for the paths a hostile host may name (Linux).</summary>
internal static class SpecialFiles
{
    /// <summary>A named pipe nobody writes to: opening it for reading would wait for ever.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo failed for {path} (errno {Marshal.GetLastPInvokeError()})");
    }

#pragma warning disable SYSLIB1054 // a test helper; no marshalling worth generating
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore SYSLIB1054
}
