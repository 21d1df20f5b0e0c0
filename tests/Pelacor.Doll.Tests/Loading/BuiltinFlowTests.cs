/*
 * Checks how requests of the form "builtin|template|display name" become the doll on show, from
 * finding the template under Characters to the result sent to the host. Each test makes its own
 * SceneRig and supplies templates by registering scene objects, by copying model files into a
 * scratch assets folder, or by using the shipped ones. Most then compare the string from rig.Load
 * and inspect the current doll and the log. Tests that care when the result arrives, or whether it
 * can be delivered, call LoadDoll and look at the rig themselves.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in the same collection.
/// </summary>
[Collection(SingletonCollection.Name)]
public class BuiltinFlowTests
{
    /// <summary>
    /// The third field is the display name; without it the template's name is used, and fields
    /// after it are ignored.
    /// </summary>
    [Theory]
    [InlineData("builtin|Alice|爱丽丝", "爱丽丝")]
    [InlineData("builtin|Alice|Alice the Brave", "Alice the Brave")]
    [InlineData("builtin|Alice", "Alice")]
    [InlineData("builtin|Alice|爱丽丝|extra|fields", "爱丽丝")]
    public void A_template_loads_under_its_display_name(string request, string name)
    {
        using var rig = new SceneRig();
        var template = rig.Template("Alice");

        Assert.Equal("SUCCESS|" + name, rig.Load(request));

        var doll = rig.SM.currentDollPrefab!;
        Assert.Equal(name, doll.Name);
        // The doll is a separate active object, while the registered template stays inactive and
        // ready for the next load.
        Assert.NotSame(template, doll);
        Assert.False(template.ActiveSelf);
        Assert.True(doll.ActiveInHierarchy);
        Assert.NotNull(doll.GetComponent<DollAnimationController>());
        Assert.NotNull(doll.GetComponent<TouchDetector>());
        Assert.Same(doll.GetComponent<DollAnimationController>(), rig.SM.dollAnimationController);
        // The touch detector must point at the new doll's controller, or touches would drive
        // another one.
        Assert.Same(rig.SM.dollAnimationController, rig.SM.touchDetector!.dollAnimationController);
        Assert.Same(rig.Camera, rig.SM.touchDetector.mainCamera);
        // A mask of 1 has only bit 0 set, so touch rays see only layer 0, Default. Colliders on
        // other layers would be missed.
        Assert.Equal(1, rig.SM.touchDetector.dollLayerMask);
        Assert.True(rig.Log.Contains("[SceneManager] Loaded builtin doll: " + name));
    }

    /// <summary>
    /// An empty template name fails in the same way as an unknown one.
    /// </summary>
    [Theory]
    [InlineData("Bob")]
    [InlineData("alice")] // template names are case-sensitive
    [InlineData("")]
    public void A_template_that_does_not_exist_reports_PrefabNotFound_and_keeps_the_doll_on_show(string missing)
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        var alice = rig.SM.currentDollPrefab!;
        var controller = rig.SM.dollAnimationController;

        // The error carries the display name from the request, while the log line below names the
        // resource path that was tried.
        Assert.Equal("ERROR|PrefabNotFound|鲍勃", rig.Load("builtin|" + missing + "|鲍勃"));
        Assert.True(rig.Log.Contains("[SceneManager] Failed to load prefab from Characters/" + missing, LogLevel.Error));
        // A failed lookup must leave the old doll, its scene object and its controller in place,
        // so the template has to be found before anything is torn down.
        Assert.Same(alice, rig.SM.currentDollPrefab);
        Assert.False(alice.IsDestroyed);
        Assert.Same(alice, rig.Scene.FindObject("Alice"));
        Assert.Same(controller, rig.SM.dollAnimationController);
        Assert.Null(rig.Scene.FindObject("鲍勃"));
    }

    [Theory]
    [InlineData("../Secret")]
    [InlineData("../../Secret")]
    [InlineData("..\\Secret")]
    [InlineData("sub/../../Secret")]
    [InlineData("/tmp/Secret")]
    [InlineData("C:/Secret")]
    public void A_template_name_never_leaves_the_characters_folder(string name)
    {
        // A real model file right beside the Characters folder, and one outside every root.
        using var dir = new ScratchDir();
        var assets = Path.Combine(dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Characters"));
        // These copies sit where the climbing names lead: from Characters, "../Secret" and
        // "sub/../../Secret" reach the assets folder, and "../../Secret" reaches the scratch
        // folder. A name that was followed there would find a real model instead of reporting
        // PrefabNotFound.
        File.Copy(TestModels.Model("vrm1/debug_robot_vrm1.vrm"), Path.Combine(assets, "Secret.vrm"));
        File.Copy(TestModels.Model("vrm1/debug_robot_vrm1.vrm"), Path.Combine(dir.Path, "Secret.vrm"));
        using var rig = new SceneRig(assetsRoot: assets);

        Assert.Equal("ERROR|PrefabNotFound|X", rig.Load("builtin|" + name + "|X"));
        Assert.Null(rig.SM.currentDollPrefab);
    }

    [Fact]
    public void A_template_file_under_Characters_loads_through_the_model_loader()
    {
        // Declared before the rig and therefore disposed after it, so the folder outlives the
        // scene that reads from it.
        using var dir = new ScratchDir();
        var assets = Path.Combine(dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Characters"));
        // The request gives no file extension, so the lookup has to find both the .vrm and the
        // .glb by bare name.
        File.Copy(TestModels.Model("vrm0/sphere.vrm"), Path.Combine(assets, "Characters", "Sphere.vrm"));
        File.Copy(TestModels.Model("gltf/RiggedFigure.glb"), Path.Combine(assets, "Characters", "Figure.glb"));
        using var rig = new SceneRig(assetsRoot: assets);

        Assert.Equal("SUCCESS|球", rig.Load("builtin|Sphere|球"));
        var sphere = rig.SM.currentDollPrefab!;
        Assert.NotNull(sphere.GetComponentInChildren<VrmBlendShapeProxy>());
        // Loading also connects the doll's blend shape proxy to the lip-sync script, so speech
        // moves the new mouth.
        Assert.Same(sphere.GetComponentInChildren<VrmBlendShapeProxy>(), rig.Receiver!.lipSyncScript!.blendShapeProxy);
        Assert.True(rig.Log.Contains("[SceneManager] VRM BlendShapeProxy 已连接到 LipSyncAudioReceiver"));

        Assert.Equal("SUCCESS|Figure", rig.Load("builtin|Figure|Figure"));
        Assert.True(rig.SM.currentDollPrefab!.GetComponentsInChildren<Renderer>().Count > 0);
        // The second load replaces the first doll, and the replaced copy is destroyed.
        Assert.True(sphere.IsDestroyed);

        // Each template is read once, kept inactive, and survives scene loads.
        var template = rig.Scene.Resources.Load<SceneObject>("Characters/Sphere")!;
        Assert.False(template.ActiveSelf);
        rig.Scene.LoadScene();
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void A_template_prepared_ahead_is_read_once_for_its_first_load()
    {
        using var dir = new ScratchDir();
        var assets = Path.Combine(dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Characters"));
        File.Copy(TestModels.Model("vrm0/sphere.vrm"), Path.Combine(assets, "Characters", "Sphere.vrm"));
        using var rig = new SceneRig(assetsRoot: assets);
        int reads = 0;
        // The delegate counts the reads made through it. The increment is interlocked so that the
        // count holds even if the read happens on another thread.
        Pelacor.Core.CharacterTemplates.PrepareAhead(rig.Scene, "Characters/Sphere", p => { Interlocked.Increment(ref reads); return File.ReadAllBytes(p); });
        Pelacor.Core.CharacterTemplates.PrepareAhead(rig.Scene, "Characters/Nobody"); // no file: nothing to do

        Assert.Equal("SUCCESS|球", rig.Load("builtin|Sphere|球"));
        Assert.Equal(1, reads);
        Assert.NotNull(rig.SM.currentDollPrefab!.GetComponentInChildren<VrmBlendShapeProxy>());
        // Taken once: a later load copies the built template and reads nothing.
        Assert.Equal("SUCCESS|Again", rig.Load("builtin|Sphere|Again"));
        Assert.Equal(1, reads);
    }

    [Theory]
    [InlineData("Alice")]
    [InlineData("Leo")]
    public void The_built_in_dolls_have_a_humanoid_body_part_colliders_and_a_face(string template)
    {
        using var rig = new SceneRig();
        Assert.Equal("SUCCESS|" + template, rig.Load("builtin|" + template + "|" + template));
        rig.Step(); // what the load added starts

        var doll = rig.SM.currentDollPrefab!;
        Assert.True(doll.GetComponent<Animator>()!.IsHuman);
        var tags = doll.GetComponentsInChildren<Collider>().Select(c => c.SceneObject.Tag).ToHashSet();
        // Superset asks only that these five tags are present; colliders with other tags do not
        // fail the test.
        Assert.Superset(new HashSet<string> { "Head", "Body", "Arm", "Hand", "Leg" }, tags);

        var proxy = doll.GetComponent<VrmBlendShapeProxy>()!;
        Assert.Same(proxy, rig.Receiver!.lipSyncScript!.blendShapeProxy);
        var meshes = doll.GetComponentsInChildren<SkinnedMeshRenderer>();
        foreach (var preset in new[] { VrmBlendShapePreset.A, VrmBlendShapePreset.I, VrmBlendShapePreset.U, VrmBlendShapePreset.E,
                     VrmBlendShapePreset.O, VrmBlendShapePreset.Blink, VrmBlendShapePreset.Joy, VrmBlendShapePreset.Sorrow })
        {
            // Each preset is set alone and put back to 0 before the next, so a shape still raised
            // by the previous preset cannot satisfy the check. Preset values run to 1 and mesh
            // weights to 100, so 50 is half-way.
            proxy.ImmediatelySetValue(preset, 1f);
            Assert.Contains(meshes, m => Enumerable.Range(0, m.BlendShapeCount).Any(i => m.GetBlendShapeWeight(i) > 50f));
            proxy.ImmediatelySetValue(preset, 0f);
        }
    }

    [Fact]
    public void A_template_with_colliders_gets_no_set_up_and_its_collider_layers_go_to_Default()
    {
        using var rig = new SceneRig();
        rig.Template("Alice", build: t =>
        {
            // One collider is on an active child and one on an inactive child, on different
            // layers, so the layer change has to reach both.
            var head = rig.Scene.CreateObject("Head", t.Transform);
            head.AddComponent<SphereCollider>();
            head.Layer = 5;
            var hidden = rig.Scene.CreateObject("Hidden", t.Transform);
            hidden.AddComponent<BoxCollider>();
            hidden.Layer = 9;
            hidden.SetActive(false);
        });

        rig.SM.LoadDoll("builtin|Alice|Alice");

        // No frame is waited: the result is there before the next step.
        Assert.Equal(["SUCCESS|Alice"], rig.Results);
        var doll = rig.SM.currentDollPrefab!;
        Assert.Null(doll.GetComponent<VrmAutoSetup>());
        // This looks only at the root, where the fallback box would go; the box on the Hidden
        // child does not count.
        Assert.Null(doll.GetComponent<BoxCollider>());
        // Without includeInactive the Hidden collider, which started on layer 9, would go
        // unchecked.
        Assert.All(doll.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Equal(0, c.SceneObject.Layer));
        Assert.True(rig.Log.Contains("[SceneManager] BuiltinModel: hasPreColliders=True hasAnimator=False isHumanoid=False"));
        Assert.True(rig.Log.Contains("[SceneManager] BuiltinModel: Moving collider 'Head' from layer UI to Default"));
        Assert.True(rig.Log.Contains("[SceneManager] BuiltinModel: FINAL collider count=2 layersFixed=2"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_template_the_set_up_gives_no_collider_gets_a_trigger_box_around_its_renderers(float rootScale)
    {
        using var rig = new SceneRig();
        rig.Template("Alice", build: t => t.Transform.LocalScale = new Vector3(rootScale));

        rig.SM.interactionScale = rootScale; // the layout keeps the template's scale
        Assert.Equal("SUCCESS|Alice", rig.Load("builtin|Alice|Alice"));

        var doll = rig.SM.currentDollPrefab!;
        var box = doll.GetComponent<BoxCollider>()!;
        // The fallback box is a trigger, unlike the head collider that the set-up makes for a
        // humanoid.
        Assert.True(box.IsTrigger);
        // The cube spans 0.5..1.5 up in the template's units; with the root at the origin the box
        // also takes in the root itself, so it spans 0..1.5 in the doll's own units.
        var world = box.Bounds;
        var drawn = doll.GetComponentInChildren<Renderer>()!.Bounds;
        Assert.True(world.Contains(drawn.Min) && world.Contains(drawn.Max));
        // At scale 2 the 1.5 local units measure 3 in the world. A box sized from world bounds
        // without undoing the root's scale would come out at 6.
        Assert.Equal(1.5f * rootScale, world.Size.Y, 3);
        Assert.True(rig.Log.Contains("[SceneManager] BuiltinModel: colliders after VrmAutoSetup=0"));
    }

    /// <summary>
    /// With no renderer there are no bounds to build a box from, and the load still succeeds.
    /// </summary>
    [Fact]
    public void A_template_without_renderers_or_colliders_stays_without_colliders()
    {
        using var rig = new SceneRig();
        rig.Template("Ghost", withRenderer: false);
        Assert.Equal("SUCCESS|Ghost", rig.Load("builtin|Ghost|Ghost"));
        Assert.Empty(rig.SM.currentDollPrefab!.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    [Fact]
    public void A_humanoid_template_gets_body_part_colliders_from_the_set_up_one_frame_later()
    {
        using var rig = new SceneRig();
        var model = HumanoidModel.Build(rig.Scene);
        // Made inactive and registered under its resource path, the built model serves as a
        // template like those from rig.Template.
        model.Root.SetActive(false);
        rig.Scene.Resources.Register("Characters/Alice", model.Root);

        // LoadDoll is called directly so that the test can look at Results before and after the
        // one step it allows.
        rig.SM.LoadDoll("builtin|Alice|Alice");
        Assert.Empty(rig.Results); // waits for the set-up, which runs at the start of the next frame
        rig.Step();
        Assert.Equal(["SUCCESS|Alice"], rig.Results);

        var tags = rig.SM.currentDollPrefab!.GetComponentsInChildren<Collider>().Select(c => c.SceneObject.Tag).ToHashSet();
        Assert.Superset(new HashSet<string> { "Head", "Body", "Arm", "Hand", "Leg" }, tags);
        Assert.True(rig.Log.Contains("[SceneManager] BuiltinModel: hasPreColliders=False hasAnimator=True isHumanoid=True"));
        Assert.True(rig.Log.Contains("[SceneManager]   Collider on Head layer=Default isTrigger=False"));
    }

    [Fact]
    public void The_touch_handler_records_the_new_doll()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        rig.Step(6); // its search runs 0.5 s after the load
        Assert.True(rig.Handler!.HasRecordedInitialState);
    }

    [Fact]
    public void Debug_lines_need_showDebugInfo_but_errors_never_do()
    {
        // With debug off, one load that succeeds and one that fails show both sides: the progress
        // lines vanish and the error line stays.
        using var rig = new SceneRig(debug: false);
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        rig.Load("builtin|Nobody|N");
        Assert.False(rig.Log.Contains("BuiltinModel:"));
        Assert.False(rig.Log.Contains("Loaded builtin doll"));
        Assert.True(rig.Log.Contains("[SceneManager] Failed to load prefab from Characters/Nobody", LogLevel.Error));
    }

    [Fact]
    public void A_host_that_cannot_take_the_result_does_not_break_the_flow()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        // Makes only the result callback fail, so the load itself runs to its end and the test can
        // check what is left behind.
        rig.Host.FailMethod(HostCallbacks.ON_DOLL_LOADED, "bridge gone");
        rig.SM.LoadDoll("builtin|Alice|Alice");
        rig.Step(3);
        Assert.NotNull(rig.SM.currentDollPrefab);
        Assert.True(rig.Log.Contains("[SceneManager] Could not report the load result to the host: ", LogLevel.Error));
        // The loading flag must clear even though the report failed, or the manager would go on
        // looking busy.
        Assert.False(rig.SM.IsLoading);
    }
}
