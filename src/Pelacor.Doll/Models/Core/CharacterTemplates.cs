using Pelacor.Animation;
using System.Runtime.CompilerServices;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Core;

/// <summary>
/// Character templates from model files: "Characters/Alice" is assets/Characters/Alice.vrm (or
/// .glb). A VRM template is imported exactly as an uploaded VRM is (read, checked and prepared on
/// the import worker, one hop, then built, with the touch colliders and eye closure the file marks,
/// see <see cref="FileTouchColliders"/> and <see cref="VrmMarkers"/>), built once, kept inactive
/// and across scene loads, and copied for every doll made from it.
/// </summary>
public static class CharacterTemplates
{
    private static readonly ConditionalWeakTable<ResourceStore, object> Registered = new();
    private static readonly string[] Extensions = [".vrm", ".glb"];
    private static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, VrmImportContext>> Ahead = new();

    /// <summary>
    /// Starts reading and preparing the VRM template at a resource path on a worker now, so the first
    /// <see cref="LoadAsync"/> of it only waits for that and builds (the program does this for its
    /// start doll while its window opens). Nothing happens for a path without a VRM file. The file is
    /// read as the load flows read model files unless <paramref name="readFile"/> says otherwise.
    /// </summary>
    public static void PrepareAhead(Scene scene, string path, Func<string, byte[]>? readFile = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        readFile ??= SceneManager.ReadModelFile;
        var file = scene.Resources.FindFile(path, ".vrm");
        if (file is null) return;
        var context = VrmLoader.CreateContext(file, readFile, Options(file));
        context.PrepareAhead();
        VrmImportContext? replaced;
        lock (Ahead)
        {
            var pending = Ahead.GetOrCreateValue(scene.Resources);
            pending.Remove(path, out replaced);
            pending[path] = context;
        }
        replaced?.Dispose();
    }

    private static VrmImportContext? TakeAhead(ResourceStore store, string path)
    {
        lock (Ahead)
            return Ahead.TryGetValue(store, out var pending) && pending.Remove(path, out var context) ? context : null;
    }

    /// <summary>
    /// Teaches the scene's resources to build templates at <see cref="ResourceStore.Load{T}"/>, on the
    /// calling thread; for tools and tests that own the main thread. The load flows use <see cref="LoadAsync"/>.
    /// </summary>
    public static void Register(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var store = scene.Resources;
        lock (Registered)
        {
            if (Registered.TryGetValue(store, out _)) return;
            Registered.Add(store, scene);
        }
        store.RegisterLoader(".vrm", file => Finish(scene, VrmLoader.CreateContext(VrmLoader.Parse(file.FullPath, file.ReadAllBytes()), Options(file.FullPath)).Load(scene)));
        store.RegisterLoader(".glb", file => Finish(scene, GltfImporter.Load(scene, file.ReadAllBytes(), NameOf(file.FullPath)).Root));
    }

    /// <summary>
    /// The template at a resource path ("Characters/Alice"): the one already built, or one imported
    /// now; null when no root holds its file or the file does not import (logged).
    /// </summary>
    public static async Task<SceneObject?> LoadAsync(Scene scene, string path, Func<string, byte[]> readFile, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var file = scene.Resources.FindFile(path, Extensions);
        if (file is null) return null;
        SceneObject root;
        try
        {
            root = file.EndsWith(".vrm", StringComparison.OrdinalIgnoreCase)
                ? Finish(scene, await (TakeAhead(scene.Resources, path) ?? VrmLoader.CreateContext(file, readFile, Options(file))).LoadAsync(scene, cancel))
                : Finish(scene, (await GltfImporter.LoadFileAsync(scene, file, readFile, null, cancel)).Root);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            scene.Log.Error($"Resource '{path}' ({Path.GetFileName(file)}) failed to load: {e.Message}");
            return null;
        }
        scene.Resources.Add(path, root);
        return root;
    }

    private static string NameOf(string file) => Path.GetFileNameWithoutExtension(file);

    private static VrmImportOptions Options(string file) => new() { RootName = NameOf(file) };

    private static SceneObject Finish(Scene scene, VrmModel model)
    {
        FileTouchColliders.Apply(model);
        // A template is complete: with its colliders in place the load flow skips the model
        // set-up, so the template brings the default animator controller itself.
        if (model.Animator is { } animator && animator.Controller == null)
        {
            animator.Controller = scene.Resources.Load<AnimatorController>(VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH);
            if (animator.Controller == null)
                scene.Log.Error("[CharacterTemplates] " + VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH + " not found; template '" + model.Root.Name + "' will stand still.");
        }
        return Finish(scene, model.Root);
    }

    private static SceneObject Finish(Scene scene, SceneObject root)
    {
        root.SetActive(false);
        scene.KeepAcrossLoads(root);
        return root;
    }
}
