using System.Diagnostics;
using System.Text.Json;
using Pelacor.Testing;

namespace Pelacor.App.Tests;

/// <summary>
/// The release program as a user gets it: published for linux-x64 (compiled ahead of time, trimmed)
/// into a folder outside the repository, then run there with nothing but what the publish wrote. The
/// loads and sounds reach the third-party readers (SharpGLTF, StbImageSharp, NLayer) and the JSON
/// assets that trimming could break.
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
            // The baseline CPU has no FMA: an exact fused multiply-add compiles to a C call per lane there
            // (skinning ran 15-30x slower); hot code takes the estimate kind, which needs no call.
            var imports = await Run("nm", ["-D", "--undefined-only", program], input: null, TimeSpan.FromMinutes(1));
            Assert.True(imports.Code == 0, imports.Error);
            Assert.DoesNotMatch(@"\bfmaf?@", imports.Output);

            var mp3 = Path.Combine(folder, "silence.mp3");
            File.WriteAllBytes(mp3, SilentMp3.Frames(20));
            // From a working folder that is neither the repository nor the program's own.
            string[] dolls = ["builtin|Alice|Alice", "builtin|Leo|Leo", $"upload|{FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm")}|Godette",
                $"upload|{FixturePaths.Get("models/fbx/maya_kenney_character_7700_binary.fbx")}|Kenney",
                $"upload|{FixturePaths.Get("models/gltf/RiggedFigure.glb")}|RiggedFigure"];
            string[] lines =
            [
                .. dolls.Select(d => $$"""{"target":"MessageManager","method":"LoadDoll","arg":{{JsonSerializer.Serialize(d)}}}"""),
                // A sound, so the program tries the sound card (it opens with the first one); then an MP3 file.
                """{"target":"LipSyncAudioReceiver","method":"ReceiveAudio","arg":"AAAAAAAA"}""",
                $$"""{"target":"LipSyncAudioReceiver","method":"ReceiveAudioUrl","arg":{{JsonSerializer.Serialize(new Uri(mp3).AbsoluteUri)}}}""",
            ];
            const string Ended = "onUnityAudioPlaybackEnded";
            var run = await Run(program, ["--host", "stdio", "--headless"], lines, TimeSpan.FromMinutes(2), Path.GetTempPath(),
                until: o => o.Split(Ended).Length - 1 >= 2);
            var said = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"to\":\"bridge\"")).ToArray();
            Assert.True(said.Length >= 1 + dolls.Length, run.Output + run.Error);
            Assert.Equal("""{"to":"bridge","method":"OnUnityReady","args":[""]}""", said[0]);
            foreach (var (doll, i) in dolls.Select((d, i) => (d, i)))
                Assert.Equal($$"""{"to":"bridge","method":"OnDollLoaded","args":["SUCCESS|{{doll[(doll.LastIndexOf('|') + 1)..]}}"]}""", said[1 + i]);
            // Both sounds played to their end (the MP3 decoded).
            Assert.True(run.Output.Split(Ended).Length - 1 >= 2, run.Output + run.Error);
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
            // One request at a time, each after the one before has its answer, as a careful host sends them
            // (a load is answered by OnDollLoaded, a sound by the end of its playback).
            await p.StandardInput.WriteLineAsync(input[0]);
            await p.StandardInput.FlushAsync();
            for (int i = 1; i < input.Length; i++)
            {
                var deadline = DateTime.UtcNow + patience;
                int loads = input.Take(i).Count(l => l.Contains("\"LoadDoll\"")), sounds = i - loads;
                while (!Answered(output, loads, sounds) && DateTime.UtcNow < deadline && !p.HasExited) await Task.Delay(20);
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

    private static bool Answered(System.Text.StringBuilder output, int loads, int sounds)
    {
        lock (output)
        {
            var text = output.ToString();
            return text.Split("OnDollLoaded").Length - 1 >= loads && text.Split("onUnityAudioPlaybackEnded").Length - 1 >= sounds;
        }
    }
}
