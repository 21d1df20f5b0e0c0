/*
 * Checks how a dropped path turns into a load request, first through DroppedModel.TryRequest alone
 * and then through DroppedModel.Handle with a scene. The TryRequest tests compare the whole
 * request, upload|path|name, or look for a piece of the refusal's reason. The last test puts
 * LoadRecorder where the request arrives and a demo host panel beside it, so an accepted and a
 * refused drop can be told apart by where each ends up.
 */
using Pelacor.App.Desktop;
using Pelacor.App.DemoHost;
using Pelacor.App.Hosting;
using Pelacor.Engine;

namespace Pelacor.App.Tests.Desktop;

public sealed class DroppedModelTests
{
    [Theory]
    [InlineData("/home/ana/Models/Alice.vrm", "upload|/home/ana/Models/Alice.vrm|Alice")]
    [InlineData("/home/ana/Models/Bob.FBX", "upload|/home/ana/Models/Bob.FBX|Bob")]
    [InlineData("/tmp/pack with spaces.zip", "upload|/tmp/pack with spaces.zip|pack with spaces")]
    [InlineData("/tmp/robot.glb", "upload|/tmp/robot.glb|robot")]
    [InlineData("/tmp/scene.gltf", "upload|/tmp/scene.gltf|scene")]
    [InlineData("/tmp/模型.vrm", "upload|/tmp/模型.vrm|模型")]
    [InlineData("file:///tmp/from%20a%20browser.vrm", "upload|/tmp/from a browser.vrm|from a browser")]
    public void A_model_becomes_the_hosts_load_request(string dropped, string request)
    {
        // The expected paths are Unix ones, so on other systems each case returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(DroppedModel.TryRequest(dropped, out var r, out var problem), problem);
        Assert.Equal(request, r);
    }

    [Theory]
    [InlineData("/tmp/photo.png", "is not a model")]
    [InlineData("/tmp/motion.bvh", "is not a model")]
    [InlineData("/tmp/noextension", "is not a model")]
    [InlineData("/tmp/a|b.vrm", "'|'")]
    [InlineData("", "type a model file path first")]
    public void Anything_else_is_refused_with_a_reason(string dropped, string reason)
    {
        Assert.False(DroppedModel.TryRequest(dropped, out var r, out var problem));
        Assert.Equal(string.Empty, r);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_dropped_folder_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("pelacor-drop-").FullName;
        try
        {
            // The folder's name ends in .vrm, so the extension alone cannot refuse it; the reason
            // has to come from what is on the disk.
            var folder = Directory.CreateDirectory(Path.Combine(dir, "looks.vrm")).FullName;
            Assert.False(DroppedModel.TryRequest(folder, out _, out var problem));
            Assert.Contains("is a folder", problem);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Stands where the scene manager is and hears what a host would send it.</summary>
    private sealed class LoadRecorder : Component
    {
        /// <summary>
        /// Filled only when a message finds the object named "SceneManager" and its method
        /// LoadDoll, so renaming either leaves this list empty.
        /// </summary>
        public readonly List<string> Requests = new();
        public void LoadDoll(string request) => Requests.Add(request);
    }

    [Fact]
    public void A_drop_sends_the_scene_manager_a_load_request_and_a_refusal_reaches_the_panel()
    {
        var log = new EngineLog();
        var ring = new RingLogSink(64);
        log.AddSink(ring);
        var scene = new Scene(log);
        var recorder = scene.CreateObject<LoadRecorder>("SceneManager");
        var panel = DemoHostSetup.Attach(scene, new DemoHostEndpoint(log));

        DroppedModel.Handle(scene, "/tmp/Dropped Doll.vrm");
        DroppedModel.Handle(scene, "/tmp/holiday.jpg");
        scene.Step(1f / 30, 1f / 30);

        // A list of exactly one request also shows that the .jpg never got this far.
        Assert.Equal(["upload|" + Path.GetFullPath("/tmp/Dropped Doll.vrm") + "|Dropped Doll"], recorder.Requests);
        Assert.True(panel.StatusIsProblem);
        Assert.Contains("'holiday.jpg' is not a model", panel.Status);
        Assert.Contains(ring.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("holiday.jpg"));
    }
}
