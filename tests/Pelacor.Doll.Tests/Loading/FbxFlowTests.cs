using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

[Collection(SingletonCollection.Name)]
public sealed class FbxFlowTests : IDisposable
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
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");

        Assert.Equal("ERROR|FbxLoaderTypeNotFound|Box", rig.Load("upload|" + TestModels.Model("fbx/box.fbx") + "|Box"));
        Assert.True(rig.Log.Contains("[SceneManager] Cannot find FbxLoader type. Make sure FbxLoader is compiled in the default assembly.", LogLevel.Error));
        Assert.Null(rig.SM.currentDollPrefab);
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
}
