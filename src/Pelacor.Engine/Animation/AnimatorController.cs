using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelacor.Engine;

/// <summary>
/// An animator controller asset: layers of named states. Shared by every animator that uses it
/// (loaded once per resource path); each <see cref="Animator"/> keeps its own progress.
/// <para>JSON form, by resource path (e.g. "AnimationConfigs/DefaultAnimatorController"):</para>
/// <code>
/// { "name": "Default",
///   "layers": [ { "name": "Base", "defaultState": "Idle", "weight": 1,
///                 "states": [ { "name": "Idle", "clip": "Animation/Clips/Idle", "speed": 1, "loop": true },
///                             { "name": "Wave", "length": 2.5, "loop": false } ] } ] }
/// </code>
/// A state's "clip" is a resource path to an <see cref="AnimationClip"/>; "length" (seconds)
/// stands in for a clip that is not (yet) available as a resource.
/// </summary>
public sealed partial class AnimatorController
{
    public AnimatorController(string name, IEnumerable<AnimatorLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        Name = name ?? string.Empty;
        Layers = layers.ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Lets <c>Resources.Load&lt;AnimatorController&gt;(path)</c> read controller JSON files.</summary>
    public static void RegisterLoader(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterLoader(".json", file => FromJson(File.ReadAllText(file.FullPath), file.Name, store));
    }

    /// <summary>
    /// Reads the JSON form. Clip paths are looked up in <paramref name="clips"/> when given.
    /// Throws <see cref="System.Text.Json.JsonException"/> or <see cref="InvalidDataException"/> for a bad file.
    /// </summary>
    public static AnimatorController FromJson(string json, string fallbackName = "", ResourceStore? clips = null)
    {
        var doc = JsonObjectReader.FromJson(json, ControllerJsonContext.Default.ControllerJson);
        if (doc.Layers is null || doc.Layers.Count == 0)
            throw new InvalidDataException("An animator controller needs at least one layer.");
        var name = string.IsNullOrEmpty(doc.Name) ? fallbackName : doc.Name;
        var layers = new List<AnimatorLayer>();
        for (int l = 0; l < doc.Layers.Count; l++)
        {
            var layer = doc.Layers[l] ?? throw new InvalidDataException($"Layer {l} is empty.");
            var states = new List<AnimatorState>();
            foreach (var s in layer.States ?? [])
            {
                if (s is null || string.IsNullOrEmpty(s.Name))
                    throw new InvalidDataException($"Layer '{layer.Name}' has a state without a name.");
                if (s.Length is { } len && !(len >= 0f && float.IsFinite(len)))
                    throw new InvalidDataException($"State '{s.Name}' has an invalid length {len}.");
                if (!float.IsFinite(s.Speed))
                    throw new InvalidDataException($"State '{s.Name}' has an invalid speed.");
                states.Add(new AnimatorState(s.Name, ResolveClip(s, clips), s.Speed, s.Loop));
            }
            try
            {
                layers.Add(new AnimatorLayer(layer.Name ?? $"Layer {l}", states, layer.DefaultState, layer.Weight ?? 1f));
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }
        return new AnimatorController(name, layers);
    }

    private static AnimationClip? ResolveClip(StateJson s, ResourceStore? store)
    {
        if (!string.IsNullOrEmpty(s.Clip) && store?.Load<AnimationClip>(s.Clip) is { } loaded) return loaded;
        if (s.Length is { } length)
        {
            var clipName = string.IsNullOrEmpty(s.Clip) ? s.Name! : s.Clip[(s.Clip.LastIndexOf('/') + 1)..];
            return new AnimationClip(clipName, length);
        }
        return null;
    }

    [JsonSerializable(typeof(ControllerJson))]
    [JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UseStringEnumConverter = true, WriteIndented = true, MaxDepth = 64,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    private sealed partial class ControllerJsonContext : JsonSerializerContext;

    private sealed class ControllerJson
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("layers")] public List<LayerJson?>? Layers { get; set; }
    }

    private sealed class LayerJson
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("defaultState")] public string? DefaultState { get; set; }
        [JsonPropertyName("weight")] public float? Weight { get; set; }
        [JsonPropertyName("states")] public List<StateJson?>? States { get; set; }
    }

    private sealed class StateJson
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("clip")] public string? Clip { get; set; }
        [JsonPropertyName("length")] public float? Length { get; set; }
        [JsonPropertyName("speed")] public float Speed { get; set; } = 1f;
        [JsonPropertyName("loop")] public bool Loop { get; set; } = true;
    }
}
