using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class AntiAliasingTests
{
    /// <summary>
    /// A white box turned on its corner before a black sky: without multisampling its slanted edges
    /// are stairs of pure white and black; with it the edge pixels take the shades in between.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(8, true)]
    public void Multisampling_smooths_slanted_edges(int samples, bool smooth)
    {
        var (scene, cam) = Scenes.WithCamera();
        cam.BackgroundColor = Color.Black;
        var box = Scenes.Add(scene, "box", PrimitiveMeshes.Box(new Vector3(1.5f, 1.5f, 1.5f)), Scenes.Unlit(Color.White), Vector3.Zero);
        box.Transform.LocalEulerAngles = new Vector3(0f, 0f, 27f);
        var frame = WindowThread.Run(() =>
        {
            QualitySettings.For(scene).VSyncCount = 0;
            var options = TestWindow.Options("pelacor-msaa-" + samples);
            options.Msaa = samples;
            using var host = new WindowHost(scene, options);
            Frame? last = null;
            host.AfterDraw = _ => last = new Frame(ScreenCapture.Capture(out int w, out int h), w, h);
            for (int i = 0; i < 3; i++) host.Step();
            return last!;
        });
        frame.Save($"msaa-{samples}-edge");
        int between = 0, edge = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                int v = frame.At(x, y).R;
                if (v is > 20 and < 235) between++;
                if (v >= 235 && x > 0 && frame.At(x - 1, y).R <= 20) edge++;
            }
        // Every row through the box crosses its left edge once; smooth edges grade most of those crossings.
        Assert.True(smooth ? between > edge : between < edge / 10, $"{between} in-between pixels, {edge} hard steps (MSAA {samples})");
    }
}
