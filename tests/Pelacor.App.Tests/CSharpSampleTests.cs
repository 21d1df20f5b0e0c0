/*
 * Packs the host client into a local feed, then builds and runs the sample host, which starts the
 * doll program and prints the callbacks it hears. The order matters, as the sample restores the
 * package that the first step has just written. Both steps go through Run, which returns the exit
 * code and the combined output.
 */
using System.Diagnostics;
using Pelacor.Testing;

namespace Pelacor.App.Tests;

/// <summary>The C# sample host builds against the host-client package from the local feed and drives a doll it starts.</summary>
public sealed class CSharpSampleTests
{
    [Fact]
    public async Task The_sample_builds_from_the_package_and_hears_the_doll()
    {
        var root = FixturePaths.RepoRoot;
        var feed = Path.Combine(root, "artifacts", "packages");
        var pack = await Run("dotnet", ["pack", Path.Combine(root, "src", "Pelacor.HostClient"), "-c", "Debug", "-o", feed]);
        Assert.True(pack.Code == 0, pack.Output);
        Assert.True(File.Exists(Path.Combine(feed, "Pelacor.HostClient.0.1.0.nupkg")), "no package in " + feed);

        var sample = Path.Combine(root, "samples", "csharp-host");
        // A package rebuilt under the same version is taken fresh.
        var cache = Path.Combine(sample, ".packages", "pelacor.hostclient");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        var run = await Run("dotnet", ["run", "--project", sample, "--", DollRun.ProgramPath]);
        // The output doubles as the failure message, so a build error inside the child process
        // shows up in the test report.
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("<- bridge.OnUnityReady(\"\")", run.Output);
        Assert.Contains("<- bridge.OnDollLoaded(\"SUCCESS|Alice\")", run.Output);
        Assert.Contains("<- bridge.OnDollEvent(\"birthday\")", run.Output);
        Assert.Contains("doll exited with code 0", run.Output);
    }

    private static async Task<(int Code, string Output)> Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The subcommand has to come first, and the switch must precede the "--" in the caller's
        // arguments, or it would be handed to the sample instead of the SDK.
        psi.ArgumentList.Add(args[0]);
        psi.ArgumentList.Add("--disable-build-servers"); // none left holding this test's pipes
        foreach (var a in args[1..]) psi.ArgumentList.Add(a);
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. Waiting for exit first could hang,
        // because a child blocks once a pipe's buffer is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(5));
        return (p.ExitCode, await output + await error);
    }
}
