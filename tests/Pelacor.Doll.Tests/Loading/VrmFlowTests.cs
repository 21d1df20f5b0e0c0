/*
 * Drives VRM uploads through the scene manager from request to result and checks the doll, the VRM
 * context, the log and the host's messages on the way. A request starts work on a worker thread,
 * while the scene moves on only when the rig is stepped, so tests step until a result comes or
 * poll against a wall-clock limit. Failure tests compare the object count and the current doll
 * with those before the request. Timing tests set ModelSetupOverride before LoadDoll and use
 * WaitForPlacement to find the moment when the new model exists but is not yet swapped in.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// xUnit does not run two classes of one collection at the same time, so these tests do not overlap
/// with the collection's others.
/// </summary>
[Collection(SingletonCollection.Name)]
public class VrmFlowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData("vrm0/sphere.vrm")]
    [InlineData("vrm0/Godette_vrm_v4.vrm")]
    [InlineData("vrm1/debug_robot_vrm1.vrm")]
    [InlineData("vrm1/VRMC_materials_mtoon_UV_Animation_Test.vrm")]
    public void A_VRM_file_becomes_the_doll(string fixture)
    {
        using var rig = new SceneRig();
        Assert.Equal("SUCCESS|小夜", rig.Load("upload|" + TestModels.Model(fixture) + "|小夜"));

        var doll = rig.SM.currentDollPrefab!;
        Assert.Equal("小夜", doll.Name);
        Assert.Equal(Vector3.Zero, doll.Transform.Position);
        // By the time success is reported the set-up component is gone from the root and what it
        // added is wired together.
        Assert.Null(doll.GetComponent<VrmAutoSetup>());
        Assert.NotNull(rig.SM.currentVrmContext);
        Assert.Same(doll.GetComponent<DollAnimationController>(), rig.SM.dollAnimationController);
        Assert.Same(doll.GetComponent<TouchDetector>(), rig.SM.touchDetector);
        Assert.Same(doll.Transform, rig.SM.touchDetector!.dollTransform);
        Assert.Same(rig.Camera, rig.SM.touchDetector.mainCamera);
        Assert.Same(doll.GetComponent<VrmBlendShapeProxy>(), rig.Receiver!.lipSyncScript!.blendShapeProxy);
        Assert.Contains(doll.GetComponentsInChildren<Collider>(), c => c.SceneObject.Tag == "Head");
    }

    [Fact]
    public void An_uploaded_VRM_is_reported_two_frames_after_its_file_is_read_and_checked()
    {
        // Format, file, parse and model preparation happen on one worker from the request on; the
        // main thread then waits only for the import's hop and for the set-up's start.
        using var rig = new SceneRig();
        // Also the index at which the new result will appear.
        int before = rig.Results.Count;
        rig.SM.LoadDoll("upload|" + TestModels.Model("vrm0/sphere.vrm") + "|Ball");
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // Queued once the worker is done: the flow's look at the format found, and the import's hop.
        while (rig.Scene.MainThread.Pending < 2 && limit.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(1);
        int frames = 0;
        // Each pass is exactly one frame, and the cap of ten turns a lost result into a failure
        // instead of an endless loop.
        while (rig.Results.Count == before && frames < 10)
        {
            rig.Step();
            frames++;
        }
        Assert.Equal("SUCCESS|Ball", rig.Results[before]);
        Assert.Equal(2, frames);
    }

    [Fact]
    public void A_missing_file_reports_FileNotFound_and_keeps_the_doll_on_show()
    {
        using var dir = new ScratchDir();
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        var path = dir.Missing("model.vrm");

        Assert.Equal("ERROR|FileNotFound|Bob", rig.Load("upload|" + path + "|Bob"));
        Assert.True(rig.Log.Contains("[SceneManager] VRM file not found: " + path, LogLevel.Error));
        Assert.Equal("Alice", rig.SM.currentDollPrefab!.Name);
    }

    [Theory]
    [InlineData(12_000)]   // inside the JSON, after the VRM mention
    [InlineData(300_000)]  // inside the binary chunk
    [InlineData(591_000)]  // a few hundred bytes short
    public void A_corrupt_VRM_reports_its_error_keeps_the_doll_on_show_and_leaves_nothing_behind(int length)
    {
        using var dir = new ScratchDir();
        // The slice throws if the fixture is shorter than the length, so each length above must
        // lie within the file.
        var path = dir.File("cut.vrm", TestModels.Bytes("vrm0/Godette_vrm_v4.vrm")[..length]);
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        // Taken with Alice already loaded, so it includes her objects, and any leftover of the
        // failed import would raise the later count.
        int baseline = rig.ObjectCount;
        var alice = rig.SM.currentDollPrefab!;
        var controller = rig.SM.dollAnimationController;

        var result = rig.Load("upload|" + path + "|Bad");
        rig.Settle();

        output.WriteLine(result);
        var fields = result.Split('|');
        Assert.Equal(3, fields.Length);
        Assert.Equal("ERROR", fields[0]);
        Assert.NotEmpty(fields[1]);
        Assert.Equal("Bad", fields[2]);
        Assert.True(rig.Log.Contains("[SceneManager] Failed to load VRM: " + fields[1], LogLevel.Error));
        Assert.Same(alice, rig.SM.currentDollPrefab);
        Assert.False(alice.IsDestroyed);
        Assert.True(alice.GetComponentsInChildren<Renderer>().All(r => r.Enabled), "the doll on show stays drawn");
        Assert.Null(rig.SM.currentVrmContext);
        Assert.Same(controller, rig.SM.dollAnimationController);
        Assert.Equal(baseline, rig.ObjectCount);
        Assert.False(rig.SM.IsLoading);
    }

    [Fact]
    public void A_VRM_whose_accessors_overrun_their_buffers_fails_in_the_import_and_leaves_nothing_behind()
    {
        // Same length, intact container: every accessor count becomes all nines, so the mesh data
        // runs past its buffers and the import itself fails, after the context was made.
        var bytes = TestModels.Bytes("vrm0/Godette_vrm_v4.vrm");
        // A GLB has a 12-byte header, then the JSON chunk's length at byte 12, its type at 16 and
        // its text from byte 20.
        int jsonLength = BitConverter.ToInt32(bytes, 12);
        var json = System.Text.Encoding.UTF8.GetString(bytes, 20, jsonLength);
        // A count of 24 becomes 99 and one of 1234 becomes 9999, so the text keeps its length and
        // the chunk sizes stay true.
        var broken = System.Text.RegularExpressions.Regex.Replace(json, "\"count\":(\\d+)", m => "\"count\":" + new string('9', m.Groups[1].Length));
        // Written over the old JSON in place; a longer text would run into the binary chunk.
        System.Text.Encoding.UTF8.GetBytes(broken).CopyTo(bytes, 20);
        using var dir = new ScratchDir();
        var path = dir.File("overrun.vrm", bytes);
        using var rig = new SceneRig();
        int baseline = rig.ObjectCount;

        var result = rig.Load("upload|" + path + "|Bad");
        rig.Settle();

        output.WriteLine(result);
        Assert.StartsWith("ERROR|", result);
        Assert.EndsWith("|Bad", result);
        Assert.Equal(3, result.Split('|').Length);
        Assert.Null(rig.SM.currentDollPrefab);
        Assert.Null(rig.SM.currentVrmContext);
        Assert.Equal(baseline, rig.ObjectCount);
    }

    [Fact]
    public void An_empty_file_or_a_pipe_is_refused_without_being_read()
    {
        using var dir = new ScratchDir();
        var empty = dir.File("empty.vrm", []);
        var pipe = dir.Missing("pipe.vrm");
        bool hasPipe = OperatingSystem.IsLinux();
        // Reading a pipe without a writer blocks, so a loader that tried it would hang instead of
        // answering.
        if (hasPipe) Pelacor.Testing.SpecialFiles.MakeFifo(pipe);
        using var rig = new SceneRig();

        Assert.StartsWith("ERROR|The model file is empty: ", rig.Load("upload|" + empty + "|E"));
        if (hasPipe) Assert.StartsWith("ERROR|The model file is not a regular file (a pipe, socket or device): ", rig.Load("upload|" + pipe + "|P"));
    }

    [Fact]
    public void A_plain_glTF_named_vrm_is_not_a_VRM()
    {
        using var dir = new ScratchDir();
        var path = dir.File("fox.vrm", TestModels.Bytes("gltf/Fox.glb"));
        using var rig = new SceneRig();
        rig.SM.LoadDoll("upload|" + path + "|Fox");
        // Two results are awaited because the skeleton's own complaint comes before the upload's
        // answer.
        rig.StepUntilResults(2);
        // Content wins: the file is read as the glTF it is, and a fox is no humanoid.
        Assert.Equal(["ERROR|BONE_ERROR|模型骨骼信息错误", "ERROR|glTF加载失败，模型为空|Fox"], rig.Results);
    }

    [Fact]
    public void The_flow_waits_for_the_model_set_up_at_most_three_seconds_of_frame_time()
    {
        using var rig = new SceneRig();
        rig.SM.ModelSetupOverride = root => root.AddComponent<StuckSetup>();
        rig.SM.LoadDoll("upload|" + TestModels.Model("vrm0/sphere.vrm") + "|S");

        WaitForPlacement(rig);
        // Scene time, not wall time: the limit under test counts stepped frames, however long they
        // take to run.
        float placedAt = rig.Scene.Clock.Time;
        while (rig.Results.Count == 0)
        {
            rig.Step();
            // Checked on every frame so that a wait without end fails the test rather than hanging
            // it.
            Assert.True(rig.Scene.Clock.Time - placedAt < 3.3f, "no result 3 s after the model was placed");
        }
        float waited = rig.Scene.Clock.Time - placedAt;

        // The lower bound shows that the full three seconds were used; the quarter second above it
        // allows for the frames around the limit.
        Assert.InRange(waited, 3f, 3.25f);
        Assert.Equal(["SUCCESS|S"], rig.Results);
        Assert.True(rig.Log.Contains("Model set-up did not finish within 3 s", LogLevel.Warning));
        // The set-up added nothing: no controller, so the detector is not wired and success is still reported.
        Assert.Null(rig.SM.dollAnimationController);
        Assert.Null(rig.SM.touchDetector);
        Assert.Equal(Vector3.One, rig.SM.currentDollPrefab!.Transform.LocalScale); // the preview layout still places the root
    }

    [Fact]
    public void The_doll_on_show_stays_drawn_and_addressed_while_the_next_one_is_built_and_goes_at_the_swap()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        var alice = rig.SM.currentDollPrefab!;
        // The stuck set-up holds the flow between placement and swap, which leaves time to look at
        // both dolls.
        rig.SM.ModelSetupOverride = root => root.AddComponent<StuckSetup>();
        rig.SM.LoadDoll("upload|" + TestModels.Model("vrm0/sphere.vrm") + "|S");
        WaitForPlacement(rig);
        var built = rig.SM.DollBeingBuilt!;

        rig.Step(10);
        Assert.Same(alice, rig.SM.CurrentDoll);
        Assert.True(alice.GetComponentsInChildren<Renderer>().All(r => r.Enabled));
        // Inactive children are included, so no renderer of the new model can be enabled
        // unnoticed.
        Assert.All(built.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.False(r.Enabled));
        Assert.Single(rig.Results); // only Alice's

        // The second result comes once the three-second limit gives up on the set-up.
        rig.StepUntilResults(2);
        Assert.Equal("SUCCESS|S", rig.Results[1]);
        Assert.True(alice.IsDestroyed);
        Assert.Same(built, rig.SM.CurrentDoll);
        Assert.Null(rig.SM.DollBeingBuilt);
        Assert.True(built.GetComponentsInChildren<Renderer>().All(r => r.Enabled));
        Assert.NotNull(rig.SM.currentVrmContext);
    }

    [Fact]
    public void A_set_up_that_finishes_early_ends_the_wait_early()
    {
        using var rig = new SceneRig();
        rig.SM.ModelSetupOverride = root =>
        {
            var s = root.AddComponent<SlowSetup>();
            // One second lies well under the three-second limit, so a wait of about that length
            // shows that the flow noticed the set-up's end.
            s.Seconds = 1f;
            return s;
        };
        rig.SM.LoadDoll("upload|" + TestModels.Model("vrm0/sphere.vrm") + "|S");
        WaitForPlacement(rig);
        float placedAt = rig.Scene.Clock.Time;
        rig.StepUntilResults();
        Assert.InRange(rig.Scene.Clock.Time - placedAt, 0.99f, 1.35f); // float clock: 1 s can read as 0.99999994
        Assert.False(rig.Log.Contains("did not finish"));
    }

    [Fact]
    public void A_success_result_the_host_refuses_goes_to_the_error_branch_and_keeps_the_doll()
    {
        using var rig = new SceneRig();
        rig.Host.FailMethod(HostCallbacks.ON_DOLL_LOADED, "bridge gone");
        rig.SM.LoadDoll("upload|" + TestModels.Model("vrm0/sphere.vrm") + "|S");
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // The host refuses the result, so the log is watched instead of rig.Results; after a
        // timeout the assertions below fail.
        while (!rig.Log.Contains("[SceneManager] Failed to load VRM: ") && limit.Elapsed < TimeSpan.FromSeconds(30))
        {
            rig.Step();
            Thread.Sleep(2);
        }
        Assert.True(rig.Log.Contains("[SceneManager] Failed to load VRM: Host method com.pelacor.ai.unity.UnityBridge.OnDollLoaded failed: bridge gone", LogLevel.Error));
        // Reporting the error to the host fails as well, and that has to end in a log line rather
        // than an exception.
        Assert.True(rig.Log.Contains("[SceneManager] Could not report the load result to the host: ", LogLevel.Error));
        // The swap comes before the report, so the new doll is already current and stays.
        Assert.Equal("S", rig.SM.currentDollPrefab!.Name);
    }

    /// <summary>
    /// Steps the rig until DollBeingBuilt is set. Call it after LoadDoll and with a set-up that
    /// outlasts a frame: the property is null again after the swap, so a model placed and swapped
    /// within one step would be missed. The limit is wall time because the file is read on a
    /// worker. A load that fails before placement also ends in the timeout, whose message lists the
    /// results received.
    /// </summary>
    internal static void WaitForPlacement(SceneRig rig)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (rig.SM.DollBeingBuilt == null)
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the model was never placed: " + string.Join("; ", rig.Results));
            rig.Step();
            Thread.Sleep(2);
        }
    }
}
