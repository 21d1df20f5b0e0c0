using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>Opens a real window on the window thread for one test and captures its frames.</summary>
public static class TestWindow
{
    public const int Width = 400;
    public const int Height = 300;

    public static WindowOptions Options(string title = "pelacor-test") => new()
    {
        Title = title,
        Width = Width,
        Height = Height,
        Resizable = false,
        PaceFrames = false,
        DestroySceneOnExit = false,
    };

    /// <summary>Runs the scene for some frames in a window and returns the last frame drawn.</summary>
    public static Frame Render(Scene scene, int frames = 3, Action<WindowHost>? setup = null, string? save = null)
    {
        return WindowThread.Run(() =>
        {
            QualitySettings.For(scene).VSyncCount = 0;
            using var host = new WindowHost(scene, Options());
            setup?.Invoke(host);
            Frame? last = null;
            host.AfterDraw = _ =>
            {
                var rgba = ScreenCapture.Capture(out int w, out int h);
                last = new Frame(rgba, w, h);
            };
            for (int i = 0; i < frames; i++) host.Step();
            if (save is not null) last!.Save(save);
            return last!;
        });
    }
}
