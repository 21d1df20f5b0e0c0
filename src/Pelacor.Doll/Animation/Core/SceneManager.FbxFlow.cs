using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Pelacor.Engine;

namespace Pelacor.Animation;

// The FBX flow: a file the host names, imported by an FBX loader component found by its type name.
public sealed partial class SceneManager
{
    public const string FBX_LOADER_TYPE_NAME = "Pelacor.FbxLoader";
    public const string FBX_LOAD_METHOD = "LoadFbxAsync";
    public const string GLTF_LOAD_METHOD = "LoadGltfAsync";

    /// <summary>Finds the FBX loader type; tests point it at a stand-in.</summary>
    internal static Func<Type?> FbxLoaderTypeResolver { get; set; } = ResolveFbxLoaderType;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A program that brings its own loader references it to add it; one it trimmed away gets the loader-missing error.")]
    private static Type? ResolveFbxLoaderType() =>
        Type.GetType(FBX_LOADER_TYPE_NAME + ", Pelacor.Doll")
        ?? Assembly.GetEntryAssembly()?.GetType(FBX_LOADER_TYPE_NAME);

    /// <summary>
    /// An FBX model, or a glTF or GLB that is not VRM (<paramref name="loadMethod"/> says which): the
    /// FBX loader reads it and makes it a doll.
    /// </summary>
    private async Task FbxFlowAsync(DollLoadRequest request, string path, HostFileInfo file, string loadMethod)
    {
        string displayName = request.DisplayName;
        if (file.Kind == HostFileKind.Missing)
        {
            Log.Error(LOG_PREFIX + "FBX file not found: " + path);
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.FILE_NOT_FOUND, displayName));
            return;
        }

        var loaderType = FbxLoaderTypeResolver();
        if (loaderType is null || !typeof(Component).IsAssignableFrom(loaderType))
        {
            Log.Error(LOG_PREFIX + "Cannot find FbxLoader type. Make sure FbxLoader is compiled in the default assembly.");
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.FBX_LOADER_TYPE_NOT_FOUND, displayName));
            return;
        }

        Component? loader;
        try { loader = SceneObject.AddComponent(loaderType); }
        catch (Exception) { loader = null; }
        if (loader == null)
        {
            Log.Error(LOG_PREFIX + "Failed to create FbxLoader component");
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.FBX_LOADER_CREATION_FAILED, displayName));
            return;
        }

        SceneObject? root;
        try
        {
            // A newer request stops this load where it is: the loader goes, and with it its import.
            using (request.Token.Register(() => DestroyLoader(loader)))
                root = await InvokeFbxLoaderAsync(loader, path, loadMethod);
        }
        finally
        {
            // One loader per load, gone when the load is: it has handed over its model.
            DestroyLoader(loader);
        }
        if (request.IsAbandoned)
        {
            DiscardImportedModel(root);
            request.ThrowIfAbandoned();
        }
        if (root == null)
        {
            Log.Error(LOG_PREFIX + "FbxLoader.LoadFbxAsync() returned null");
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.FBX_LOAD_FAILED, displayName));
            return;
        }

        UnwrapImportedModel(root);
        PlaceImportedModel(request, root);
        await RunModelSetupAsync(request, root);

        int moved = MoveCollidersToDefaultLayer(root);
        if (moved >= 1) Log.Info(LOG_PREFIX + "ImportedFBX: Fixed " + moved + " colliders to Default layer");
        CompleteLoad(request, root, addMissing: false, SetupFbxLipSyncComponents);
    }

    private void DestroyLoader(Component loader)
    {
        if (loader != null && !loader.IsDestroyed) Scene.DestroyImmediate(loader);
    }

    /// <summary>The doll stands at the top of the scene; the empty parent the loader imported into goes.</summary>
    private void UnwrapImportedModel(SceneObject root)
    {
        var parent = root.Transform.Parent;
        if (parent is null) return;
        root.Transform.SetParent(null, keepWorld: false);
        if (parent.ChildCount == 0 && parent.SceneObject.Name.EndsWith("_Loading_Wrapper", StringComparison.Ordinal))
            Scene.DestroyImmediate(parent.SceneObject);
    }

    private void DiscardImportedModel(SceneObject? root)
    {
        if (root == null) return;
        var parent = root.Transform.Parent;
        Scene.DestroyImmediate(root);
        if (parent is not null && parent.ChildCount == 0 && parent.SceneObject.Name.EndsWith("_Loading_Wrapper", StringComparison.Ordinal))
            Scene.DestroyImmediate(parent.SceneObject);
    }

    /// <summary>Calls the loader's LoadFbxAsync(path, no progress receiver) and awaits its model root.</summary>
    private static async Task<SceneObject?> InvokeFbxLoaderAsync(Component loader, string path, string loadMethod)
    {
        var method = loader.GetType().GetMethod(loadMethod, BindingFlags.Instance | BindingFlags.Public)
                     ?? throw new MissingMethodException(loader.GetType().Name, loadMethod);
        var args = new object?[method.GetParameters().Length];
        if (args.Length > 0) args[0] = path;
        return method.Invoke(loader, args) is Task<SceneObject?> task ? await task : null;
    }

    /// <summary>Gives an FBX face without a mouth proxy one on its first skinned mesh and hands it to the lip-sync receiver.</summary>
    private void SetupFbxLipSyncComponents()
    {
        if (currentDollPrefab == null) return;
        var proxy = currentDollPrefab.GetComponent<FbxBlendShapeProxy>() ?? currentDollPrefab.GetComponentInChildren<FbxBlendShapeProxy>();
        if (proxy == null)
        {
            var face = currentDollPrefab.GetComponentInChildren<SkinnedMeshRenderer>();
            if (face == null || face.BlendShapeCount == 0)
            {
                Log.Warning(LOG_PREFIX + "FBX模型没有BlendShape，无法设置口型同步");
                return;
            }
            proxy = currentDollPrefab.AddComponent<FbxBlendShapeProxy>();
            proxy.faceRenderer = face;
            proxy.AutoDetectBlendShapes();
            int count = face.BlendShapeCount;
            Log.Info(LOG_PREFIX + "FBX BlendShape 检测结果: faceRenderer=" + face.SceneObject.Name + ", blendShapeCount=" + count
                     + ", A=" + proxy.aIndex + ", I=" + proxy.iIndex + ", U=" + proxy.uIndex + ", E=" + proxy.eIndex + ", O=" + proxy.oIndex);
            for (int i = 0; i < Math.Min(count, 20); i++)
                Log.Info(LOG_PREFIX + "  BlendShape[" + i + "] = '" + face.GetBlendShapeName(i) + "'");
        }

        FbxLoader.AttachFbxExpressions(currentDollPrefab, proxy);

        var receiver = Scene.FindFirst<LipSyncAudioReceiver>(includeInactive: true);
        if (receiver == null)
        {
            Log.Warning(LOG_PREFIX + "未找到 LipSyncAudioReceiver，FBX口型同步可能不工作");
            return;
        }
        receiver.SetFbxBlendShapeProxy(proxy);
        Log.Info(LOG_PREFIX + "FBX BlendShapeProxy 已连接到 LipSyncAudioReceiver");
    }
}
