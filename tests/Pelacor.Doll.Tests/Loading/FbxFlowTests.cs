/*
 * Checks what the host is told, and what is left in the scene, when a doll is loaded from an FBX
 * or GLB path. Some tests swap in FakeFbxLoader through the static type resolver to control what
 * the loader returns or throws; the others import real model files. Requests go in as way, path
 * and name joined by bars, and results come back as SUCCESS or ERROR lines gathered by the rig.
 * Tests that expect one result use rig.Load, while those that expect several call LoadDoll and
 * step until that many have arrived. Leftovers are found by comparing the scene's objects with a
 * count or set taken before the load.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// The resolver and the fake's behaviour are static, so a test running at the same time would see
/// them change. xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class FbxFlowTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this holds the resolver as it stood before the
    /// test body replaced it.
    /// </summary>
    private readonly Func<Type?> _resolver = SceneManager.FbxLoaderTypeResolver;

    public void Dispose()
    {
        SceneManager.FbxLoaderTypeResolver = _resolver;
        // A test that installs the fake without giving it a behaviour counts on this null result,
        // so a behaviour set by one test must not outlive it.
        FakeFbxLoader.Behaviour = (_, _) => Task.FromResult<SceneObject?>(null);
    }

    [Fact]
    public void Without_an_FBX_loader_an_FBX_upload_reports_FbxLoaderTypeNotFound()
    {
        SceneManager.FbxLoaderTypeResolver = () => null;
        using var rig = new SceneRig();
        rig.Template("Alice");
        // A doll has to be on show before the failing upload, or the last check could not tell
        // whether a failed load leaves it in place.
        rig.Load("builtin|Alice|Alice");

        Assert.Equal("ERROR|FbxLoaderTypeNotFound|Box", rig.Load("upload|" + TestModels.Model("fbx/box.fbx") + "|Box"));
        Assert.True(rig.Log.Contains("[SceneManager] Cannot find FbxLoader type. Make sure FbxLoader is compiled in the default assembly.", LogLevel.Error));
        Assert.Equal("Alice", rig.SM.currentDollPrefab!.Name); // the doll on show stays
    }

    [Fact]
    public void A_missing_FBX_file_reports_FileNotFound()
    {
        using var dir = new ScratchDir();
        using var rig = new SceneRig();
        var path = dir.Missing("gone.fbx");
        Assert.Equal("ERROR|FileNotFound|F", rig.Load("upload|" + path + "|F"));
        Assert.True(rig.Log.Contains("[SceneManager] FBX file not found: " + path, LogLevel.Error));
    }

    [Fact]
    public void A_loader_that_yields_nothing_reports_FbxLoadFailed_and_no_loader_stays()
    {
        SceneManager.FbxLoaderTypeResolver = () => typeof(FakeFbxLoader);
        using var rig = new SceneRig();
        var box = "upload|" + TestModels.Model("fbx/box.fbx") + "|Box";

        Assert.Equal("ERROR|FbxLoadFailed|Box", rig.Load(box));
        // The second identical request shows that a failed load does not block the next one, and
        // gives a leftover loader component the chance to pile up before the check below.
        Assert.Equal("ERROR|FbxLoadFailed|Box", rig.Load(box));
        Assert.True(rig.Log.Contains("[SceneManager] FbxLoader.LoadFbxAsync() returned null", LogLevel.Error));
        Assert.Empty(rig.SM.SceneObject.GetComponents<FakeFbxLoader>());
    }

    [Fact]
    public void A_loader_failure_reaches_the_host_with_its_message()
    {
        SceneManager.FbxLoaderTypeResolver = () => typeof(FakeFbxLoader);
        FakeFbxLoader.Behaviour = async (_, _) =>
        {
            // Yielding first lets the loader return before it throws, so the failure comes through
            // the awaited task later and not within the call itself.
            await Task.Yield();
            throw new TimeoutException("FBX加载超时 (90秒)");
        };
        using var rig = new SceneRig();
        // The exception's message becomes the middle field of the result word for word, Chinese
        // text included.
        Assert.Equal("ERROR|FBX加载超时 (90秒)|Box", rig.Load("upload|" + TestModels.Model("fbx/box.fbx") + "|Box"));
        Assert.True(rig.Log.Contains("[SceneManager] Failed to load FBX: FBX加载超时 (90秒)", LogLevel.Error));
    }

    [Fact]
    public void A_loaded_FBX_model_is_placed_set_up_and_its_collider_layers_fixed()
    {
        SceneManager.FbxLoaderTypeResolver = () => typeof(FakeFbxLoader);
        FakeFbxLoader.Behaviour = (loader, _) =>
        {
            var model = HumanoidModel.Build(loader.Scene, new HumanoidModel.Options { RootName = "Imported" });
            var prop = loader.Scene.CreateObject("Prop", model.Root.Transform);
            prop.AddComponent<BoxCollider>();
            // Any layer other than 0 would do. This is the one collider that the log line below
            // counts as fixed.
            prop.Layer = 5;
            return Task.FromResult<SceneObject?>(model.Root);
        };
        using var rig = new SceneRig();

        Assert.Equal("SUCCESS|种子", rig.Load("upload|" + TestModels.Model("fbx/box.fbx") + "|种子"));

        var doll = rig.SM.currentDollPrefab!;
        Assert.Equal("种子", doll.Name);
        Assert.NotNull(rig.SM.dollAnimationController);
        Assert.All(doll.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Equal(0, c.SceneObject.Layer));
        Assert.True(rig.Log.Contains("[SceneManager] ImportedFBX: Fixed 1 colliders to Default layer"));
        // The built model has no blend shapes for lip sync to use. That is logged as a warning and
        // the load still ends in SUCCESS.
        Assert.True(rig.Log.Contains("[SceneManager] FBX模型没有BlendShape，无法设置口型同步", LogLevel.Warning));
    }

    [Fact]
    public void A_humanoid_FBX_file_loads_through_the_FBX_loader()
    {
        using var rig = new SceneRig();
        Assert.Equal("SUCCESS|Kenney", rig.Load("upload|" + TestModels.Model("fbx/maya_kenney_character_7700_binary.fbx") + "|Kenney"));
        var doll = rig.SM.currentDollPrefab!;
        Assert.Equal("Kenney", doll.Name);
        Assert.NotNull(rig.SM.dollAnimationController);
        // The touch detector must point at the new doll's transform, otherwise taps would be
        // tested against something other than the doll on show.
        Assert.Same(doll.Transform, rig.SM.touchDetector!.dollTransform);
        Assert.All(doll.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Equal(0, c.SceneObject.Layer));
        Assert.Contains(doll.GetComponentsInChildren<Collider>(), c => c.SceneObject.Tag == "Head");
    }

    [Fact]
    public void An_FBX_without_a_skeleton_reports_the_bone_error_and_then_the_flow_failure()
    {
        using var rig = new SceneRig();
        rig.SM.LoadDoll("upload|" + TestModels.Model("fbx/box.fbx") + "|Box");
        rig.StepUntilResults(2);
        // Two errors arrive for one request, in this order: the bone error, whose last field is a
        // message, then the flow's own failure, whose last field is the requested name.
        Assert.Equal(["ERROR|BONE_ERROR|模型骨骼信息错误", "ERROR|FBX加载失败，模型为空|Box"], rig.Results);
        Assert.Null(rig.SM.currentDollPrefab);
    }

    [Fact]
    public void A_corrupt_FBX_reports_the_loader_message_and_leaves_nothing()
    {
        using var rig = new SceneRig();
        var before = rig.Scene.AllObjects().ToHashSet();
        var result = rig.Load("upload|" + TestModels.Model("fbx/broken/fuzz_0017.fbx") + "|Fuzz");
        output.WriteLine(result);
        // Nothing of the model stays, nor the parent it was imported into.
        Assert.DoesNotContain(rig.Scene.AllObjects(), o => !before.Contains(o));
        // The wording depends on how the loader fails on this file, so the test pins the shape:
        // ERROR first, the name last and three fields in all, which also means the message itself
        // holds no bar.
        Assert.StartsWith("ERROR|", result);
        Assert.EndsWith("|Fuzz", result);
        Assert.Equal(3, result.Split('|').Length);
    }

    [Fact]
    public void Two_fbx_loads_back_to_back_then_a_builtin_one_each_get_one_result_in_order_and_leave_one_doll()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        int baseline = rig.ObjectCount;

        rig.SM.LoadDoll("upload|" + TestModels.Model("fbx/new_seedsan_betterfbx.fbx") + "|Seed");
        // Sent before the scene has stepped, so it overtakes the first load while that is still
        // under way. The first request still gets its one result, Superseded.
        rig.SM.LoadDoll("upload|" + TestModels.Model("fbx/maya_kenney_character_7700_binary.fbx") + "|Kenney");
        rig.StepUntilResults(2);
        rig.SM.LoadDoll("builtin|Alice|Alice");
        // The number is the total since the rig was made, not the number of new results: two from
        // the FBX loads and one from the built-in doll.
        rig.StepUntilResults(3);
        rig.Settle(100); // the stopped import's worker finishes in the meantime

        Assert.Equal(["ERROR|Superseded|Seed", "SUCCESS|Kenney", "SUCCESS|Alice"], rig.Results);
        Assert.Equal("Alice", rig.SM.currentDollPrefab!.Name);
        Assert.Single(rig.Scene.FindAll<DollAnimationController>(includeInactive: true));
        Assert.Empty(rig.Scene.FindAll<Pelacor.FbxLoader>(includeInactive: true));
        Assert.DoesNotContain(rig.Scene.AllObjects(), o => o.Name.EndsWith("_Loading_Wrapper", StringComparison.Ordinal)
                                                         || o.Name is "Seed" or "Kenney" or "new_seedsan_betterfbx" or "maya_kenney_character_7700_binary");
        // Allows one object for the doll's root and one for each direct child on top of the count
        // taken before the loads. Deeper objects are not counted, so the sum fits a template doll
        // that is one level deep.
        Assert.Equal(baseline + rig.SM.currentDollPrefab.Transform.ChildCount + 1, rig.ObjectCount);
        // Nothing reaches the host after the last success: no late bone error of the stopped load.
        Assert.Contains("SUCCESS|Alice", rig.Host.Calls.Select(c => c.ToString()).Last());
    }

    [Fact]
    public void A_loaded_fbx_doll_has_its_face_and_stands_at_the_standing_height()
    {
        using var rig = new SceneRig();
        Assert.Equal("SUCCESS|Seed", rig.Load("upload|" + TestModels.Model("fbx/new_seedsan_betterfbx.fbx") + "|Seed"));
        var doll = rig.SM.currentDollPrefab!;
        Assert.Null(doll.Transform.Parent);
        Assert.NotNull(doll.GetComponent<FbxExpressionController>());
        Assert.True(doll.GetComponent<Animator>()!.IsHuman);
        // Below the root the model is 1.7 units tall; the root carries only the layout's scale.
        var renderers = doll.GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var r in renderers) if (r is SkinnedMeshRenderer smr) smr.Deform();
        // Starts from a real renderer's bounds, because an empty box would draw the origin into
        // the result. The model must have at least one renderer.
        var b = renderers[0].Bounds;
        foreach (var r in renderers) b.Encapsulate(r.Bounds);
        // Dividing by the root's scale takes the layout out again: a doll 3.4 units tall at scale
        // 2 counts as 1.7. The comparison is made to one decimal place.
        Assert.Equal(1.7f, b.Size.Y / doll.Transform.LossyScale.Y, 1);
    }

    [Fact]
    public void Seed_san_blinks_and_shows_joy_when_her_head_is_touched()
    {
        using var rig = new SceneRig();
        Assert.Equal("SUCCESS|Seed", rig.Load("upload|" + TestModels.Model("fbx/new_seedsan_betterfbx.fbx") + "|Seed"));
        var doll = rig.SM.currentDollPrefab!;
        var proxy = doll.GetComponent<FbxBlendShapeProxy>()!;
        var face = (SkinnedMeshRenderer)proxy.faceRenderer!;
        float Shape(string name) => face.GetBlendShapeWeight(face.GetBlendShapeIndex(name));

        // Blinks come on their own within a few seconds.
        float blink = 0f;
        // A blink is over quickly, so the highest weight seen is kept instead of the last one. The
        // loop ends early at full closure, 100, and gives up after 60 steps.
        for (int i = 0; i < 60 && blink < 100f; i++) { rig.Step(); blink = MathF.Max(blink, Shape("blink_L")); }
        Assert.Equal(100f, blink);

        rig.SM.dollAnimationController!.HandleTouch(BodyPart.Head, Vector3.Zero);
        float joy = 0f;
        // Keeps the peak over the 40 steps, so the check does not depend on when the expression
        // fades in or out again.
        for (int i = 0; i < 40; i++) { rig.Step(); joy = MathF.Max(joy, Shape("face_happy")); }
        Assert.True(joy > 50f, "face_happy peaked at " + joy);
    }

    [Fact]
    public void A_humanoid_glb_loads_as_a_doll_through_the_fbx_path()
    {
        using var rig = new SceneRig();
        int baseline = rig.ObjectCount;
        Assert.Equal("SUCCESS|Figure", rig.Load("upload|" + TestModels.Model("gltf/RiggedFigure.glb") + "|Figure"));
        var doll = rig.SM.currentDollPrefab!;
        Assert.Equal("Figure", doll.Name);
        Assert.True(doll.GetComponent<Animator>()!.IsHuman);
        Assert.NotNull(rig.SM.dollAnimationController);
        Assert.Contains(doll.GetComponentsInChildren<Collider>(), c => c.SceneObject.Tag == "Head");
        Assert.Empty(rig.Scene.FindAll<Pelacor.FbxLoader>(includeInactive: true));
        // Here the whole tree under the doll is counted, so the scene may have grown by the doll
        // and nothing else: no wrapper, loader or second copy.
        Assert.Equal(baseline + CountUnder(doll.Transform), rig.ObjectCount);
    }

    /// <summary>
    /// Counts the transform itself plus everything below it: a leaf gives 1, a root with two leaves
    /// gives 3.
    /// </summary>
    private static int CountUnder(Transform t) => 1 + t.Children.Sum(CountUnder);

    [Fact]
    public void A_superseded_glb_load_leaves_nothing_and_sends_nothing_late()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        int baseline = rig.ObjectCount;
        rig.SM.LoadDoll("upload|" + TestModels.Model("gltf/RiggedFigure.glb") + "|Figure");
        rig.SM.LoadDoll("builtin|Alice|Alice");
        rig.StepUntilResults(2);
        rig.Settle(60); // the stopped import's worker finishes in the meantime

        Assert.Equal(["ERROR|Superseded|Figure", "SUCCESS|Alice"], rig.Results);
        Assert.Empty(rig.Scene.FindAll<Pelacor.FbxLoader>(includeInactive: true));
        // The imported model would carry its file's name, not the requested one, so the search
        // uses RiggedFigure.
        Assert.Null(rig.Scene.FindObject("RiggedFigure", includeInactive: true));
        Assert.Equal(baseline + rig.SM.currentDollPrefab!.Transform.ChildCount + 1, rig.ObjectCount);
    }

    /// <summary>
    /// Each row is a file and the exact results expected for it, in order. The second error speaks
    /// of glTF where the same flow for an .fbx file speaks of FBX.
    /// </summary>
    public static TheoryData<string, string[]> RefusedGltf => new()
    {
        // Four legs: not a humanoid, whatever its bones are called.
        { "gltf/Fox.glb", ["ERROR|BONE_ERROR|模型骨骼信息错误", "ERROR|glTF加载失败，模型为空|F"] },
        // No skeleton at all.
        { "gltf/AnimatedMorphCube.glb", ["ERROR|BONE_ERROR|模型骨骼信息错误", "ERROR|glTF加载失败，模型为空|F"] },
    };

    [Theory]
    [MemberData(nameof(RefusedGltf))]
    public void A_glb_that_is_no_humanoid_gets_the_bone_error_and_leaves_nothing(string file, string[] results)
    {
        using var rig = new SceneRig();
        var before = rig.Scene.AllObjects().ToHashSet();
        rig.SM.LoadDoll("upload|" + TestModels.Model(file) + "|F");
        rig.StepUntilResults(2);
        Assert.Equal(results, rig.Results);
        Assert.Null(rig.SM.currentDollPrefab);
        Assert.DoesNotContain(rig.Scene.AllObjects(), o => !before.Contains(o));
    }

    [Fact]
    public void The_mouth_wiring_of_a_face_with_30_blend_shapes_lists_the_first_20()
    {
        SceneManager.FbxLoaderTypeResolver = () => typeof(FakeFbxLoader);
        FakeFbxLoader.Behaviour = (loader, _) =>
        {
            var model = HumanoidModel.Build(loader.Scene, new HumanoidModel.Options { RootName = "Imported" });
            var mesh = SceneRig.Cube();
            // The shapes are named mouth_a, shape1 and so on up to shape29, so the twentieth is
            // shape19. Their offsets are all zero, as names and count are what the test looks at.
            for (int i = 0; i < 30; i++) mesh.AddBlendShape(i == 0 ? "mouth_a" : "shape" + i, new System.Numerics.Vector3[mesh.VertexCount]);
            var face = loader.Scene.CreateObject("FaceMesh", model.Root.Transform);
            face.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
            return Task.FromResult<SceneObject?>(model.Root);
        };
        using var rig = new SceneRig();

        Assert.Equal("SUCCESS|F", rig.Load("upload|" + TestModels.Model("fbx/box.fbx") + "|F"));

        var proxy = rig.SM.currentDollPrefab!.GetComponent<FbxBlendShapeProxy>()!;
        Assert.Same(proxy, rig.Receiver!.lipSyncScript!.fbxBlendShapeProxy);
        // The index is read from the proxy instead of being written out, so the log has to agree
        // with what the proxy really holds.
        Assert.True(rig.Log.Contains("[SceneManager] FBX BlendShape 检测结果: faceRenderer=FaceMesh, blendShapeCount=30, A=" + proxy.aIndex));
        var listed = rig.Log.Messages().Where(m => m.StartsWith("[SceneManager]   BlendShape[", StringComparison.Ordinal)).ToList();
        Assert.Equal(20, listed.Count);
        Assert.Equal("[SceneManager]   BlendShape[0] = 'mouth_a'", listed[0]);
        Assert.Equal("[SceneManager]   BlendShape[19] = 'shape19'", listed[19]);
        Assert.True(rig.Log.Contains("[SceneManager] FBX BlendShapeProxy 已连接到 LipSyncAudioReceiver"));
    }
}
