using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Animation;

/// <summary>
/// What every doll's first load needs whatever the model (the default animator controller and its
/// clips, the catalogue, the expression presets) read and parsed on workers when the scene is set up,
/// and the model reader's code run once per process on a small built-in model, so the first load's
/// frames do not pay for either. The model is also built once into a scratch scene the worker owns
/// (scene objects, avatar, expressions, springs, colliders fitted to the mesh): the code the main
/// thread runs when a doll arrives is compiled there, not in one of the window's frames.
/// </summary>
public static class DollWarmUp
{
    public const string WARM_MODEL_PATH = "Characters/Alice";

    private static int _readerWarmed;

    public static Task Start(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        DollAssetLoaders.Register(scene);
        var store = scene.Resources;
        var log = scene.Log;
        return Task.WhenAll(
            store.PreloadAsync<AnimatorController>(VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH),
            store.PreloadAsync<AnimationLibrary>(DollAssetLoaders.ANIMATION_LIBRARY_PATH),
            store.PreloadAsync<ExpressionPresets>(DollAssetLoaders.EXPRESSION_PRESETS_PATH),
            Interlocked.Exchange(ref _readerWarmed, 1) == 0 ? Task.Run(() => WarmReader(store.FindFile(WARM_MODEL_PATH, ".vrm"), log)) : Task.CompletedTask);
    }

    private static void WarmReader(string? path, EngineLog log)
    {
        if (path is null) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            GltfReader.Read(bytes);
            // A scene made on this worker is this worker's: nothing of it reaches the app's scene.
            var scratch = new Scene(new EngineLog());
            DollSceneSetup.EnsureTags(scratch);
            using var context = VrmLoader.CreateContext(VrmLoader.Parse(path, bytes));
            var model = context.Load(scratch);
            if (model.Animator is { } animator) Pelacor.Core.MeshColliders.Apply(animator);
        }
        catch (Exception e)
        {
            // Only speed is lost: the first load reads the model its own way.
            log.Warning($"[WarmUp] '{Path.GetFileName(path)}' could not be read ahead: {e.Message}");
        }
    }
}
