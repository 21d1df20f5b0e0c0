/*
 * Sends a load request while an earlier one is at different stages: just queued, importing,
 * waiting for its set-up, or finished. The tests compare the full, ordered list of results, in
 * which a replaced load reports ERROR|Superseded before the newer request reports its own outcome,
 * and then search the scene for leftovers, inactive objects included. Imports run on a worker, so
 * tests that interrupt one call Settle afterwards to let late work surface. StuckSetup holds a
 * load in its set-up wait so that it can be interrupted at a known point.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>A newer load request replaces a running one, which ends without touching the new doll.</summary>
[Collection(SingletonCollection.Name)]
public class SupersedeTests
{
    private static readonly string Godette = TestModels.Model("vrm0/Godette_vrm_v4.vrm");
    private static readonly string Sphere = TestModels.Model("vrm0/sphere.vrm");

    [Fact]
    public void A_builtin_request_during_a_VRM_import_wins_and_the_import_leaves_nothing()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        // Taken after the template is registered, so the template's own objects are part of the
        // baseline and do not count as leftovers.
        int baseline = rig.ObjectCount;

        rig.SM.LoadDoll("upload|" + Godette + "|Godette");
        rig.SM.LoadDoll("builtin|Alice|Alice");
        rig.StepUntilResults(2);
        rig.Settle(); // the cancelled import's worker finishes in the meantime

        Assert.Equal(["ERROR|Superseded|Godette", "SUCCESS|Alice"], rig.Results);
        Assert.Equal("Alice", rig.SM.currentDollPrefab!.Name);
        Assert.Null(rig.SM.currentVrmContext);
        Assert.Empty(rig.Scene.FindAll<VrmBlendShapeProxy>(includeInactive: true));
        Assert.Null(rig.Scene.FindObject("Godette", includeInactive: true));
        // The new doll accounts for its root, the + 1, and its direct children. Any further object
        // would have to be left over from the cancelled import.
        Assert.Equal(baseline + rig.SM.currentDollPrefab.Transform.ChildCount + 1, rig.ObjectCount);
        Assert.True(rig.Log.Contains("[SceneManager] Load of 'Godette' superseded by a request for 'Alice'", LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]  // the second request comes in the same frame
    [InlineData(1)]  // while the first file is read or imported
    [InlineData(3)]
    public void Of_two_VRM_requests_only_the_newer_doll_remains(int framesBetween)
    {
        using var rig = new SceneRig();
        rig.SM.LoadDoll("upload|" + Godette + "|A");
        // With 0 this steps no frame at all, so both requests reach the manager before either can
        // advance.
        rig.Step(framesBetween);
        rig.SM.LoadDoll("upload|" + Sphere + "|B");
        rig.StepUntilResults(2);
        rig.Settle();

        Assert.Equal(["ERROR|Superseded|A", "SUCCESS|B"], rig.Results);
        Assert.Equal("B", rig.SM.currentDollPrefab!.Name);
        Assert.Single(rig.Scene.FindAll<VrmBlendShapeProxy>(includeInactive: true));
        Assert.Single(rig.Scene.FindAll<DollAnimationController>(includeInactive: true));
        Assert.Null(rig.Scene.FindObject("A", includeInactive: true));
    }

    [Fact]
    public void A_request_during_the_set_up_wait_removes_the_placed_doll_and_the_old_flow_never_reports_again()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        // StuckSetup never removes itself, so the load stays in its set-up wait after the doll is
        // placed and can be interrupted there reliably.
        rig.SM.ModelSetupOverride = root => root.AddComponent<StuckSetup>();
        rig.SM.LoadDoll("upload|" + Sphere + "|A");
        VrmFlowTests.WaitForPlacement(rig);
        // The reference is taken before the second request, because afterwards the manager no
        // longer leads to this object and its destruction could not be checked.
        var placed = rig.SM.DollBeingBuilt!;

        rig.SM.ModelSetupOverride = null;
        rig.SM.LoadDoll("builtin|Alice|Alice");
        rig.StepUntilResults(2);
        // 40 frames of 0.1 s are 4 s of game time, enough for a timeout still running in the old
        // flow to fire and add a third result.
        rig.Step(40); // past the old flow's 3 s limit

        Assert.Equal(["ERROR|Superseded|A", "SUCCESS|Alice"], rig.Results);
        Assert.True(placed.IsDestroyed);
        Assert.Equal("Alice", rig.SM.currentDollPrefab!.Name);
        Assert.Null(rig.SM.currentVrmContext);
    }

    [Fact]
    public void A_newer_request_that_fails_at_once_still_leaves_no_half_loaded_doll()
    {
        using var dir = new ScratchDir();
        using var rig = new SceneRig();
        rig.SM.ModelSetupOverride = root => root.AddComponent<StuckSetup>();
        rig.SM.LoadDoll("upload|" + Sphere + "|A");
        VrmFlowTests.WaitForPlacement(rig);

        // The missing file makes this request fail without producing a doll, so the removal of A
        // cannot depend on a successor taking its place.
        rig.SM.LoadDoll("upload|" + dir.Missing("gone.vrm") + "|B");
        rig.StepUntilResults(2);

        Assert.Equal(["ERROR|Superseded|A", "ERROR|FileNotFound|B"], rig.Results);
        Assert.Null(rig.SM.currentDollPrefab);
        Assert.Empty(rig.Scene.FindAll<VrmBlendShapeProxy>(includeInactive: true));
    }

    [Fact]
    public void A_builtin_request_waiting_for_its_set_up_is_superseded_by_the_next_one()
    {
        using var rig = new SceneRig();
        var humanoid = HumanoidModel.Build(rig.Scene);
        humanoid.Root.SetActive(false);
        // Registered by hand under the same "Characters/" prefix that Template uses, so the
        // builtin request for "Human" finds it.
        rig.Scene.Resources.Register("Characters/Human", humanoid.Root);
        rig.Template("Alice");

        rig.SM.LoadDoll("builtin|Human|H");
        rig.SM.LoadDoll("builtin|Alice|Alice");
        rig.Step(3);

        Assert.Equal(["ERROR|Superseded|H", "SUCCESS|Alice"], rig.Results);
        Assert.Null(rig.Scene.FindObject("H", includeInactive: true));
        Assert.Single(rig.Scene.FindAll<DollAnimationController>(includeInactive: true));
    }

    /// <summary>
    /// Neither request is accepted: the first has no fields, and the second has a type word in the
    /// wrong case. Rejection must come before the running load is cancelled.
    /// </summary>
    [Theory]
    [InlineData("builtin")]
    [InlineData("Upload|x.vrm|X")]
    public void A_malformed_request_does_not_stop_a_running_load(string request)
    {
        using var rig = new SceneRig();
        rig.SM.LoadDoll("upload|" + Sphere + "|A");
        rig.SM.LoadDoll(request);
        rig.StepUntilResults();
        Assert.Equal(["SUCCESS|A"], rig.Results);
    }

    [Fact]
    public void A_request_after_a_finished_load_just_replaces_the_doll()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("upload|" + Sphere + "|A");
        // Held here because loading Alice replaces the manager's doll, and the old context must
        // still be reachable to see that it was disposed.
        var context = rig.SM.currentVrmContext!;
        Assert.Equal("SUCCESS|Alice", rig.Load("builtin|Alice|Alice"));
        Assert.True(context.IsDisposed);
        Assert.Equal(["SUCCESS|A", "SUCCESS|Alice"], rig.Results);
    }
}
