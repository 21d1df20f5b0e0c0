using System.Runtime.CompilerServices;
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
/// thread runs when a doll arrives is compiled there, not in one of the window's frames: with a copy
/// of it stepped for a few frames and skinned once, and the first built-in load waits for all that.
/// </summary>
public static class DollWarmUp
{
    public const string WARM_MODEL_PATH = "Characters/Alice";

    private static int _readerWarmed;
    private static Task _reader = Task.CompletedTask;

    /// <summary>
    /// What a first load waits for before its main-thread steps: the warm-up model's run, done once it has
    /// finished (or failed) and before any began; done at once where code is compiled ahead of time.
    /// </summary>
    public static Task FirstLoadReady => RuntimeFeature.IsDynamicCodeCompiled ? Volatile.Read(ref _reader) : Task.CompletedTask;

    public static Task Start(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        DollAssetLoaders.Register(scene);
        var store = scene.Resources;
        var log = scene.Log;
        var controller = store.PreloadAsync<AnimatorController>(VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH);
        var reader = Task.CompletedTask;
        if (Interlocked.Exchange(ref _readerWarmed, 1) == 0)
            Volatile.Write(ref _reader, reader = Task.Run(() => WarmReader(store.FindFile(WARM_MODEL_PATH, ".vrm"), store, controller, log)));
        return Task.WhenAll(
            controller,
            store.PreloadAsync<AnimationLibrary>(DollAssetLoaders.ANIMATION_LIBRARY_PATH),
            store.PreloadAsync<ExpressionPresets>(DollAssetLoaders.EXPRESSION_PRESETS_PATH),
            reader);
    }

    private static void WarmReader(string? path, ResourceStore store, Task controller, EngineLog log)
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
            // What a doll's first frames run on the main thread, compiled here where code is compiled at
            // run time (not in a program compiled ahead of time): the copy of a template, its animator with
            // the default controller, springs and look-at starting and stepping, and CPU skinning.
            if (!RuntimeFeature.IsDynamicCodeCompiled) return;
            Pelacor.Core.FileTouchColliders.Apply(model);
            var copy = scratch.Instantiate(model.Root);
            copy.SetActive(true);
            if (copy.GetComponent<Animator>() is { } copied && controller.Wait(TimeSpan.FromSeconds(5)))
                copied.Controller = store.Load<AnimatorController>(VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH);
            for (int frame = 0; frame < 3; frame++) scratch.Step(1f / 30f);
            foreach (var skinned in copy.GetComponentsInChildren<SkinnedMeshRenderer>()) skinned.Deform();
        }
        catch (Exception e)
        {
            // Only speed is lost: the first load reads the model its own way.
            log.Warning($"[WarmUp] '{Path.GetFileName(path)}' could not be read ahead: {e.Message}");
        }
    }
}
