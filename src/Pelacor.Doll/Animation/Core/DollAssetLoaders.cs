using System.Runtime.CompilerServices;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Teaches a scene's resource store to read the doll's data assets from JSON, so
/// <c>Resources.Load&lt;AnimationLibrary&gt;(path)</c> and <c>Load&lt;ExpressionPresets&gt;(path)</c>
/// work anywhere and every user of a path shares one object. Registering twice is harmless.
/// </summary>
public static class DollAssetLoaders
{
    public const string ANIMATION_LIBRARY_PATH = "AnimationConfigs/AnimationLibrary";
    public const string EXPRESSION_PRESETS_PATH = "AnimationConfigs/ExpressionPresets";

    private static readonly ConditionalWeakTable<ResourceStore, object> Registered = new();

    public static void Register(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var store = scene.Resources;
        lock (Registered)
        {
            if (Registered.TryGetValue(store, out _)) return;
            Registered.Add(store, scene);
        }
        var random = scene.Random;
        store.RegisterLoader(".json", file =>
        {
            var library = AnimationLibraryLoader.Parse(System.Text.Encoding.UTF8.GetString(file.ReadAllBytes()).TrimStart('\uFEFF'));
            library.Random = random;
            return library;
        });
        store.RegisterLoader(".json", file =>
        {
            var presets = JsonObjectReader.FromJson(System.Text.Encoding.UTF8.GetString(file.ReadAllBytes()).TrimStart('\uFEFF'),
                ExpressionPresets.Json.Default.ExpressionPresets);
            foreach (var slot in presets.AllSlots())
                if (slot is not null) slot.layers ??= new List<ExpressionLayer>();
            presets.InitializePresets();
            return presets;
        });
    }

    /// <summary>The catalogue at a path, or null (with the loader's error in the log) when absent or malformed.</summary>
    public static AnimationLibrary? LoadAnimationLibrary(Scene scene, string path = ANIMATION_LIBRARY_PATH)
    {
        Register(scene);
        return scene.Resources.Load<AnimationLibrary>(path);
    }

    /// <summary>
    /// The presets at a path. A missing or unreadable asset yields the built-in set, which is then
    /// kept under the path so later users share it too.
    /// </summary>
    public static ExpressionPresets LoadExpressionPresets(Scene scene, string path = EXPRESSION_PRESETS_PATH)
    {
        Register(scene);
        var presets = scene.Resources.Load<ExpressionPresets>(path);
        if (presets is not null) return presets;
        scene.Log.Warning($"[ExpressionPresets] '{path}' not found or unreadable; using the built-in presets.");
        presets = ExpressionPresets.CreateBuiltIn();
        scene.Resources.Register(path, presets);
        return presets;
    }
}
