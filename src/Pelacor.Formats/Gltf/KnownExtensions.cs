using SharpGLTF.Schema2;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// The glTF extensions we read. SharpGLTF handles the KHR ones itself; the VRM family is kept
/// raw (<see cref="RawJsonExtension"/>). Anything else a file requires is refused up front.
/// </summary>
public static class KnownExtensions
{
    public const string Vrm0 = "VRM";
    public const string VrmcVrm = "VRMC_vrm";
    public const string VrmcMaterialsMtoon = "VRMC_materials_mtoon";
    public const string VrmcSpringBone = "VRMC_springBone";
    public const string VrmcNodeConstraint = "VRMC_node_constraint";
    public const string VrmcVrmAnimation = "VRMC_vrm_animation";
    public const string KhrMaterialsUnlit = "KHR_materials_unlit";
    public const string KhrTextureTransform = "KHR_texture_transform";

    private static readonly HashSet<string> Supported = new(StringComparer.Ordinal)
    {
        Vrm0, VrmcVrm, VrmcMaterialsMtoon, VrmcSpringBone, VrmcNodeConstraint, VrmcVrmAnimation,
        KhrMaterialsUnlit, KhrTextureTransform,
        "KHR_materials_emissive_strength", "KHR_mesh_quantization",
    };

    // Kept raw on the root and on materials: the names registered below.
    private static readonly HashSet<string> RawOnRoot = new(StringComparer.Ordinal) { Vrm0, VrmcVrm, VrmcSpringBone, VrmcVrmAnimation };
    private static readonly HashSet<string> RawOnMaterial = new(StringComparer.Ordinal) { VrmcMaterialsMtoon };

    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Whether a file that lists this name in <c>extensionsRequired</c> can be loaded.</summary>
    public static bool IsSupported(string name) => Supported.Contains(name);

    internal static bool IsRawOnRoot(string name) => RawOnRoot.Contains(name);
    internal static bool IsRawOnMaterial(string name) => RawOnMaterial.Contains(name);

    /// <summary>SharpGLTF's registry is global: register our raw keepers once, before the first parse.</summary>
    internal static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered) return;
            ExtensionsFactory.RegisterExtension<ModelRoot, VrmRootExtension>(Vrm0, p => new VrmRootExtension());
            ExtensionsFactory.RegisterExtension<ModelRoot, VrmcVrmExtension>(VrmcVrm, p => new VrmcVrmExtension());
            ExtensionsFactory.RegisterExtension<ModelRoot, VrmcSpringBoneExtension>(VrmcSpringBone, p => new VrmcSpringBoneExtension());
            ExtensionsFactory.RegisterExtension<ModelRoot, VrmcVrmAnimationExtension>(VrmcVrmAnimation, p => new VrmcVrmAnimationExtension());
            ExtensionsFactory.RegisterExtension<Material, VrmcMtoonExtension>(VrmcMaterialsMtoon, p => new VrmcMtoonExtension());
            ExtensionsFactory.RegisterExtension<Node, VrmcNodeConstraintExtension>(VrmcNodeConstraint, p => new VrmcNodeConstraintExtension());
            _registered = true;
        }
    }

    private sealed class VrmRootExtension : RawJsonExtension { public override string ExtensionName => Vrm0; }
    private sealed class VrmcVrmExtension : RawJsonExtension { public override string ExtensionName => VrmcVrm; }
    private sealed class VrmcSpringBoneExtension : RawJsonExtension { public override string ExtensionName => VrmcSpringBone; }
    private sealed class VrmcVrmAnimationExtension : RawJsonExtension { public override string ExtensionName => VrmcVrmAnimation; }
    private sealed class VrmcMtoonExtension : RawJsonExtension { public override string ExtensionName => VrmcMaterialsMtoon; }
    private sealed class VrmcNodeConstraintExtension : RawJsonExtension { public override string ExtensionName => VrmcNodeConstraint; }
}
