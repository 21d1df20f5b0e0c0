using Pelacor.Testing;
using System.Diagnostics;

namespace Pelacor.App.Tests;

/// <summary>The Python sample host keeps working against the real program (skipped where python3 is absent).</summary>
public sealed class PythonSampleTests
{
    [Fact]
    public async Task TheSampleHostRunsToACleanEnd()
    {
        var sample = Path.Combine(FixturePaths.RepoRoot, "samples", "python-host", "host.py");
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Readiness and the first load now take real work at start; a loaded machine needs time.
        foreach (var a in new[] { sample, "--doll", DollRun.ProgramPath, "--wait", "30" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return; } // no python3 on this machine
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var log = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(DollRun.Patience);
            string said = await output, logged = await log;
            Assert.True(p.ExitCode == 0, logged);
            Assert.Contains("-> MessageManager.LoadDoll('builtin|Alice|Alice')", said);
            Assert.Contains("<- bridge.OnDollLoaded(\"SUCCESS|Alice\")", said);
            Assert.Matches("<- error on line [0-9]+: not valid JSON", said);
            Assert.Contains("doll exited with code 0", said);
        }
    }

}
