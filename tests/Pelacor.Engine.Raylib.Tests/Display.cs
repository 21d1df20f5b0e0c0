using Pelacor.Testing;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>
/// Finds an X display for the window tests: the DISPLAY this process was given (as under
/// xvfb-run), or else a private Xvfb started here and stopped when the tests end.
/// </summary>
public static class Display
{
    private static readonly object Gate = new();
    private static string? _display;

    /// <summary>The display name in use (":99"); throws with the reason when there is none.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            if (_display is not null) return _display;
            var given = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(given) && XvfbServer.SocketExists(given)) return _display = given;
            return _display = XvfbServer.Start(90, 140, "1280x720x24",
                "No DISPLAY and no Xvfb: install xvfb xauth libgl1-mesa-dri libglx-mesa0, or run under xvfb-run -a.");
        }
    }
}
