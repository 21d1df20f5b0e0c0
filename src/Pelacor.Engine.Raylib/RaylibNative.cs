namespace Pelacor.Engine.Raylib;

/// <summary>What the program tells the native libraries underneath before it starts them.</summary>
public static class RaylibNative
{
    /// <summary>
    /// Raylib's log (and the Linux sound library's errors) go to <paramref name="log"/>; their
    /// routine lines only when <paramref name="verbose"/>.
    /// </summary>
    public static void RouteLogs(EngineLog log, bool verbose)
    {
        RaylibLog.Verbose = verbose;
        RaylibLog.Attach(log);
    }
}
