using Pelacor.Testing;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// A private Xvfb server for these tests alone. The pointer and the keyboard of an X server are
/// shared by every client, so injected clicks and a held Control key must not meet another test
/// run's windows on the same display.
/// </summary>
internal static class PrivateDisplay
{
    private static readonly object Gate = new();
    private static string? _display;

    public static string Ensure()
    {
        lock (Gate)
        {
            return _display ??= XvfbServer.Start(150, 200, "1024x768x24",
                "No Xvfb: install xvfb xauth libgl1-mesa-dri libglx-mesa0 xdotool.");
        }
    }
}
