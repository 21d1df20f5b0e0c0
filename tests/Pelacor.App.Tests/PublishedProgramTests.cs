using System.Diagnostics;
using Pelacor.Testing;

namespace Pelacor.App.Tests;

/// <summary>
/// The release program as a user gets it: published self-contained for linux-x64 into a folder
/// outside the repository, then run there with nothing but what the publish wrote.
/// </summary>
public sealed class PublishedProgramTests
{
    [Fact]
    public async Task The_published_program_runs_the_built_in_dolls_from_a_folder_outside_the_repository()
    {
        if (!OperatingSystem.IsLinux()) return; // the profile under test is linux-x64
        var folder = Path.Combine(Path.GetTempPath(), "pelacor-published-" + Guid.NewGuid().ToString("N"));
        try
        {
            var publish = await Run("dotnet", ["publish", Path.Combine(FixturePaths.RepoRoot, "src", "Pelacor.App"),
                "-p:PublishProfile=linux-x64", "-o", folder, "-nologo", "-v:q",
                // No build servers left behind holding this test's pipes open.
                "-nodeReuse:false", "-p:UseSharedCompilation=false", "--disable-build-servers"], input: null, TimeSpan.FromMinutes(8));
            Assert.True(publish.Code == 0, publish.Output + publish.Error);
            var program = Path.Combine(folder, "pelacor");
            Assert.True(File.Exists(program), "no program in " + folder);
            Assert.True(Directory.Exists(Path.Combine(folder, "assets", "Characters")), "no assets beside the program");

            // From a working folder that is neither the repository nor the program's own.
            string[] lines =
            [
                """{"target":"MessageManager","method":"LoadDoll","arg":"builtin|Alice|Alice"}""",
                """{"target":"MessageManager","method":"LoadDoll","arg":"builtin|Leo|Leo"}""",
                // A sound, so the program tries the sound card (it opens with the first one).
                """{"target":"LipSyncAudioReceiver","method":"ReceiveAudio","arg":"AAAAAAAA"}""",
            ];
            var run = await Run(program, ["--host", "stdio", "--headless"], lines, TimeSpan.FromMinutes(2), Path.GetTempPath(),
                until: o => o.Contains("SUCCESS|Leo"));
            var said = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"to\":\"bridge\"")).ToArray();
            Assert.True(said.Length >= 3, run.Output + run.Error);
            Assert.Equal("""{"to":"bridge","method":"OnUnityReady","args":[""]}""", said[0]);
            Assert.Equal("""{"to":"bridge","method":"OnDollLoaded","args":["SUCCESS|Alice"]}""", said[1]);
            Assert.Equal("""{"to":"bridge","method":"OnDollLoaded","args":["SUCCESS|Leo"]}""", said[2]);
            Assert.Equal(0, run.Code);
            // No sound server here (it is taken away): the native libraries' complaints stay out of the log.
            Assert.DoesNotContain("ALSA lib", run.Error);
            Assert.DoesNotContain("WARNING: AUDIO", run.Error);
            Assert.Contains("playing on the null output", run.Error);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<(int Code, string Output, string Error)> Run(string file, string[] args, string[]? input, TimeSpan patience,
        string? workingFolder = null, Func<string, bool>? until = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
            WorkingDirectory = workingFolder ?? FixturePaths.RepoRoot,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        psi.Environment.Remove("PULSE_SERVER");
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output)
            {
                output.Append(e.Data).Append('\n');
                if (until?.Invoke(output.ToString()) == true) seen.TrySetResult();
            }
        };
        p.BeginOutputReadLine();
        var error = p.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            // One request at a time, each after the one before has its answer, as a careful host sends them.
            await p.StandardInput.WriteLineAsync(input[0]);
            await p.StandardInput.FlushAsync();
            for (int i = 1; i < input.Length; i++)
            {
                var deadline = DateTime.UtcNow + patience;
                while (!Answered(output, i) && DateTime.UtcNow < deadline && !p.HasExited) await Task.Delay(20);
                await p.StandardInput.WriteLineAsync(input[i]);
                await p.StandardInput.FlushAsync();
            }
            await Task.WhenAny(seen.Task, Task.Delay(patience));
            p.StandardInput.Close(); // end of input: the program finishes and exits
        }
        if (!p.WaitForExit((int)patience.TotalMilliseconds)) { p.Kill(entireProcessTree: true); return (-1, output.ToString(), "timed out\n" + await error); }
        p.WaitForExit();
        string logged = await error;
        lock (output) return (p.ExitCode, output.ToString(), logged);
    }

    private static bool Answered(System.Text.StringBuilder output, int loads)
    {
        lock (output) return output.ToString().Split("OnDollLoaded").Length - 1 >= loads;
    }
}
