namespace Pelacor.App.DemoHost;

/// <summary>What a helper program gave back.</summary>
public sealed record ProgramResult(bool Started, int ExitCode, byte[] Output, string Error, bool TimedOut, bool OutputTooLarge)
{
    public bool Succeeded => Started && !TimedOut && !OutputTooLarge && ExitCode == 0;
}
