using Pelacor.Engine;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// One facial expression of the file (a VRM 0.x blend-shape group or a VRM 1.0 expression).
/// <see cref="Key"/> is how the blend-shape proxy knows it: VRM 1.0 presets map to the 0.x
/// presets (aa is A, happy is Joy, relaxed is Fun ...); the rest are custom keys by name.
/// </summary>
public sealed record VrmExpressionData
{
    /// <summary>The name in the file ("Joy", "happy", "Surprised").</summary>
    public required string Name { get; init; }

    /// <summary>The VRM 1.0 preset name ("happy"), the VRM 0.x preset name ("joy"), or empty for a custom expression.</summary>
    public string PresetName { get; init; } = string.Empty;

    public required VrmBlendShapeKey Key { get; init; }
    public bool IsBinary { get; init; }
    public IReadOnlyList<VrmMorphBind> MorphBinds { get; init; } = [];
    public IReadOnlyList<VrmMaterialBind> MaterialColorBinds { get; init; } = [];
    public IReadOnlyList<VrmMaterialBind> TextureTransformBinds { get; init; } = [];
    public VrmExpressionOverride OverrideBlink { get; init; }
    public VrmExpressionOverride OverrideLookAt { get; init; }
    public VrmExpressionOverride OverrideMouth { get; init; }

    /// <summary>How far (0 to 1) the expression's own shapes shut the eyes, as the file marks it (<see cref="VrmMarkers"/>).</summary>
    public float EyeClosure { get; init; }

    public bool HasOverrides =>
        OverrideBlink != VrmExpressionOverride.None || OverrideLookAt != VrmExpressionOverride.None || OverrideMouth != VrmExpressionOverride.None;
}
