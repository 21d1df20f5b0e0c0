using System.Text.Json;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// What the VRM 0.x data is checked against: how many nodes there are, each mesh's morph target count
/// and the material names, read from the converted model or, before SharpGLTF has parsed it, from the
/// file's JSON by the same rules. A parse made from the JSON's shape is kept only if the model's is the same.
/// </summary>
internal sealed class VrmModelShape
{
    private VrmModelShape(int nodes, int[] morphTargets, string[] materialNames)
    {
        Nodes = nodes;
        MorphTargets = morphTargets;
        MaterialNames = materialNames;
    }

    public int Nodes { get; }
    public IReadOnlyList<int> MorphTargets { get; }
    public IReadOnlyList<string> MaterialNames { get; }

    public static VrmModelShape Of(GltfModel model) => new(
        model.Nodes.Count,
        model.Meshes.Select(m => m.MorphTargets.Count).ToArray(),
        model.Materials.Select(m => m.Name).ToArray());

    /// <summary>The same from the JSON, as the reader would find it: targets of triangle primitives only, unnamed materials numbered.</summary>
    public static VrmModelShape Of(JsonElement root)
    {
        int nodes = Items(root, "nodes").Count();
        var morphs = Items(root, "meshes").Select(mesh => Items(mesh, "primitives")
            .Where(p => !p.TryGetProperty("mode", out var mode) || (mode.ValueKind == JsonValueKind.Number && mode.TryGetInt32(out int m) && m is 4 or 5 or 6))
            .Select(p => Items(p, "targets").Count()).DefaultIfEmpty(0).Max()).ToArray();
        var names = Items(root, "materials").Select((m, i) =>
            m.ValueKind == JsonValueKind.Object && m.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s
                ? s : $"material{i}").ToArray();
        return new VrmModelShape(nodes, morphs, names);
    }

    public bool SameAs(VrmModelShape other) =>
        Nodes == other.Nodes && MorphTargets.SequenceEqual(other.MorphTargets) && MaterialNames.SequenceEqual(other.MaterialNames, StringComparer.Ordinal);

    private static IEnumerable<JsonElement> Items(JsonElement owner, string name) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];
}
