using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

[Collection(SingletonCollection.Name)]
public sealed class FbxFlowTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly Func<Type?> _resolver = SceneManager.FbxLoaderTypeResolver;

    public void Dispose()
    {
        SceneManager.FbxLoaderTypeResolver = _resolver;
        FakeFbxLoader.Behaviour = (_, _) => Task.FromResult<SceneObject?>(null);
    }

    [Fact]
    public void Without_an_FBX_loader_an_FBX_upload_reports_FbxLoaderTypeNotFound()
    {
        SceneManager.FbxLoaderTypeResolver = () => null;
        using var rig = new SceneRig();
        rig.Template("Alice");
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
    public void A_loader_that_yields_nothing_reports_FbxLoadFailed_and_each_load_attaches_a_loader()
    {
        SceneManager.FbxLoaderTypeResolver = () => typeof(FakeFbxLoader);
        using var rig = new SceneRig();
        var box = "upload|" + TestModels.Model("fbx/box.fbx") + "|Box";

        Assert.Equal("ERROR|FbxLoadFailed|Box", rig.Load(box));
        Assert.Equal("ERROR|FbxLoadFailed|Box", rig.Load(box));
        Assert.True(rig.Log.Contains("[SceneManager] FbxLoader.LoadFbxAsync() returned null", LogLevel.Error));
        Assert.Equal(2, rig.SM.SceneObject.GetComponents<FakeFbxLoader>().Count);
    }

    [Fact]
    public void A_loader_failure_reaches_the_host_with_its_message()
    {
        SceneManager.FbxLoaderTypeResolver = () => typeof(FakeFbxLoader);
        FakeFbxLoader.Behaviour = async (_, _) =>
        {
            await Task.Yield();
            throw new TimeoutException("FBX加载超时 (90秒)");
        };
        using var rig = new SceneRig();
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
        // The loader keeps the empty parent it imports into; nothing of the model stays.
        Assert.All(rig.Scene.AllObjects().Where(o => !before.Contains(o)), o => Assert.Equal("FBX_Loading_Wrapper", o.Name));
        Assert.StartsWith("ERROR|", result);
        Assert.EndsWith("|Fuzz", result);
        Assert.Equal(3, result.Split('|').Length);
    }

    [Fact]
    public void The_mouth_wiring_of_a_face_with_30_blend_shapes_lists_the_first_20()
    {
        SceneManager.FbxLoaderTypeResolver = () => typeof(FakeFbxLoader);
        FakeFbxLoader.Behaviour = (loader, _) =>
        {
            var model = HumanoidModel.Build(loader.Scene, new HumanoidModel.Options { RootName = "Imported" });
            var mesh = SceneRig.Cube();
            for (int i = 0; i < 30; i++) mesh.AddBlendShape(i == 0 ? "mouth_a" : "shape" + i, new System.Numerics.Vector3[mesh.VertexCount]);
            var face = loader.Scene.CreateObject("FaceMesh", model.Root.Transform);
            face.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
            return Task.FromResult<SceneObject?>(model.Root);
        };
        using var rig = new SceneRig();

        Assert.Equal("SUCCESS|F", rig.Load("upload|" + TestModels.Model("fbx/box.fbx") + "|F"));

        var proxy = rig.SM.currentDollPrefab!.GetComponent<FbxBlendShapeProxy>()!;
        Assert.Same(proxy, rig.Receiver!.lipSyncScript!.fbxBlendShapeProxy);
        Assert.True(rig.Log.Contains("[SceneManager] FBX BlendShape 检测结果: faceRenderer=FaceMesh, blendShapeCount=30, A=" + proxy.aIndex));
        var listed = rig.Log.Messages().Where(m => m.StartsWith("[SceneManager]   BlendShape[", StringComparison.Ordinal)).ToList();
        Assert.Equal(20, listed.Count);
        Assert.Equal("[SceneManager]   BlendShape[0] = 'mouth_a'", listed[0]);
        Assert.Equal("[SceneManager]   BlendShape[19] = 'shape19'", listed[19]);
        Assert.True(rig.Log.Contains("[SceneManager] FBX BlendShapeProxy 已连接到 LipSyncAudioReceiver"));
    }
}
