/*
 * Starts a program, feeds it optional input and gathers its output into a ProgramResult. Two
 * readers drain stdout and stderr while the input is written and the exit awaited. One linked
 * token carries the timeout, the caller's cancellation and the output cap; when it fires during
 * the wait, the process tree is killed. The result is built only after the process has ended and
 * both readers are done.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Pelacor.App.DemoHost;

/// <summary>
/// Runs a helper program (espeak-ng, zenity) from an argument list, never through a shell, so
/// no text we pass can be read as a command. Output is capped and the run is time-limited.
/// </summary>
public static class ProgramRunner
{
    public static async Task<ProgramResult> RunAsync(string program, IReadOnlyList<string> arguments, byte[]? input,
        TimeSpan timeout, long maxOutputBytes, CancellationToken cancel = default)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);

        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // A failed start is a result, not an exception; Started being false marks the -1 as no
            // real exit code.
            return new ProgramResult(false, -1, [], e.Message, false, false);
        }

        using (process)
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            limit.CancelAfter(timeout);
            var output = new MemoryStream();
            bool tooLarge = false;
            // Reading starts before the input is written: a child blocked on a full output pipe
            // might stop reading its input, and both sides would wait.
            var readOut = Task.Run(async () =>
            {
                var buffer = new byte[64 * 1024];
                var stream = process.StandardOutput.BaseStream;
                int n;
                while ((n = await stream.ReadAsync(buffer, CancellationToken.None).ConfigureAwait(false)) > 0)
                {
                    // Reaching the cap exactly is allowed. With a cap of 65,536 and 60,000 bytes
                    // held, a read of 8,000 trips it and cancels the wait below.
                    if (output.Length + n > maxOutputBytes) { tooLarge = true; limit.Cancel(); break; }
                    output.Write(buffer, 0, n);
                }
            }, CancellationToken.None);
            var readErr = process.StandardError.ReadToEndAsync(CancellationToken.None);
            if (input is not null)
            {
                // A child may exit or close its input early; the failed write is ignored and the
                // exit code tells the outcome.
                try
                {
                    await process.StandardInput.BaseStream.WriteAsync(input, limit.Token).ConfigureAwait(false);
                    process.StandardInput.Close();
                }
                catch (Exception e) when (e is IOException or OperationCanceledException) { }
            }

            bool timedOut = false;
            try { await process.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                // Cap and clock share one token, so this flag separates them. Cancellation by the
                // caller also lands here and is reported as TimedOut.
                timedOut = !tooLarge;
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                // ExitCode can be read only once the process has ended, so this wait ignores
                // cancellation.
                await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            }
            try { await readOut.ConfigureAwait(false); } catch (IOException) { }
            string error;
            try { error = await readErr.ConfigureAwait(false); } catch (IOException) { error = string.Empty; }
            if (error.Length > 2000) error = error[..2000];
            return new ProgramResult(true, process.ExitCode, tooLarge ? [] : output.ToArray(), error.Trim(), timedOut, tooLarge);
        }
    }
}
