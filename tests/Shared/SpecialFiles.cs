using System.Diagnostics;

namespace Pelacor.Testing;

/// <summary>Files that are not plain files, for the paths a hostile host may name.</summary>
internal static class SpecialFiles
{
    /// <summary>A named pipe nobody writes to: opening it for reading would wait for ever.</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException("mkfifo failed for " + path);
    }
}
