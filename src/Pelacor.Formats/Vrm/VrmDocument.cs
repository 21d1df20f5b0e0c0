using System.Text.Json;
using Pelacor.Engine;

namespace Pelacor.Formats.Vrm;

/// <summary>The VRM layer of a file, read from its glTF extensions; node, mesh and material numbers index the glTF model.</summary>
public sealed record VrmDocument
{
    public required VrmVersion Version { get; init; }

    /// <summary>"0.0", "1.0" ...</summary>
    public string SpecVersion { get; init; } = string.Empty;

    public VrmMeta Meta { get; init; } = new();

    /// <summary>Humanoid bones by the file's bone name ("hips", "leftThumbProximal") to node index.</summary>
    public IReadOnlyDictionary<string, int> HumanBoneNodes { get; init; } = new Dictionary<string, int>();

    /// <summary>The same bones by the engine's humanoid bone (VRM 0.x thumbs translated to 1.0's).</summary>
    public IReadOnlyDictionary<HumanoidBone, int> Humanoid { get; init; } = new Dictionary<HumanoidBone, int>();

    public IReadOnlyList<VrmExpressionData> Expressions { get; init; } = [];

    /// <summary>The spheres of the file's collider groups (VRM 0.x secondary animation, VRM 1.0 spring-bone sphere colliders).</summary>
    public IReadOnlyList<VrmColliderSphere> ColliderSpheres { get; init; } = [];

    /// <summary>Per glTF material: its VRM shader settings, or null where the file gives none (VRM 1.0 non-MToon).</summary>
    public IReadOnlyList<VrmMaterialProperties?> Materials { get; init; } = [];

    /// <summary>The whole VRM extension, for the parts this reader does not model (first person, look-at, spring bones).</summary>
    public JsonElement Raw { get; init; }

    /// <summary>VRMC_springBone of a VRM 1.0 file, when present.</summary>
    public JsonElement? SpringBone { get; init; }
}
