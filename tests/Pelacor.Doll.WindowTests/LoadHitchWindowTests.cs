using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Xunit.Abstractions;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// A doll loaded while the window runs costs no frame more than the hitch bound. What is counted is
/// the main thread's own work in each frame (logic and drawing, GPU uploads included), not the time
/// from one frame start to the next: on a busy machine the scheduler alone can stretch a frame.
/// </summary>
[Collection("window")]
public class LoadHitchWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Uploading_Godette_while_Alice_is_on_show_keeps_every_frame_under_the_hitch_bound()
    {
        var frames = WindowThread.Run(() =>
        {
            var decoder = ImageDecoding.Current;
            var preparation = TexturePreparation.Current;
            // The program's window decodes with raylib and makes mip levels ahead where it must; so does this one.
            RaylibImageDecoder.Register();
            try
            {
                using var stage = new AppStage("pelacor-load-hitch", 480, 640);
                TextureMipChains.Decide();
                Assert.Equal("SUCCESS|Alice", stage.Load("builtin|Alice|Alice"));
                stage.Step(10);

                var work = new List<(double Logic, double Draw)>();
                int before = stage.Results.Count;
                stage.Scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", "upload|" + Paths.Godette + "|Godette");
                var until = DateTime.UtcNow.AddSeconds(60);
                int after = -1;
                while (DateTime.UtcNow < until && after < 15)
                {
                    stage.Window.Step();
                    work.Add((stage.Window.LastLogicMilliseconds, stage.Window.LastRenderMilliseconds));
                    if (after >= 0 || stage.Results.Count > before) after++;
                }
                Assert.Equal("SUCCESS|Godette", stage.Results.Count > before ? stage.Results[before] : "none");
                return work;
            }
            finally
            {
                ImageDecoding.Current = decoder;
                TexturePreparation.Current = preparation;
            }
        });

        var worst = frames.MaxBy(f => f.Logic + f.Draw);
        output.WriteLine($"{frames.Count} frames from the request to 15 frames after the result; most work in one: "
            + $"{worst.Logic + worst.Draw:0.0} ms (logic {worst.Logic:0.0}, drawing {worst.Draw:0.0})");
        var over = frames.Where(f => f.Logic + f.Draw > FrameTimeOverlay.HitchMilliseconds).ToList();
        Assert.True(over.Count == 0, $"{over.Count} frames over {FrameTimeOverlay.HitchMilliseconds} ms of main-thread work: "
            + string.Join(", ", over.Select(f => $"logic {f.Logic:0.0} + drawing {f.Draw:0.0}")));
    }
}
