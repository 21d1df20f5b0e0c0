namespace Pelacor.Engine;

/// <summary>
/// Names one blend-shape clip of a <see cref="VrmBlendShapeProxy"/>: a preset, or a custom name.
/// Preset keys compare by preset; custom keys by name, ignoring case (VRM files differ in case).
/// </summary>
public readonly struct VrmBlendShapeKey : IEquatable<VrmBlendShapeKey>
{
    // VRM 0.x spelling, indexed by preset.
    private static readonly string[] PresetNames =
    [
        "Unknown", "Neutral", "A", "I", "U", "E", "O", "Blink", "Joy", "Angry", "Sorrow", "Fun",
        "LookUp", "LookDown", "LookLeft", "LookRight", "Blink_L", "Blink_R",
    ];

    private readonly string? _name;

    private VrmBlendShapeKey(VrmBlendShapePreset preset, string name)
    {
        Preset = preset;
        _name = name;
    }

    public VrmBlendShapePreset Preset { get; }

    /// <summary>The VRM name of the preset ("Blink_L"), or the custom name.</summary>
    public string Name => _name ?? PresetNames[(int)Preset];

    public bool IsCustom => Preset == VrmBlendShapePreset.Unknown;

    /// <summary>False for <c>default</c>, which names no clip.</summary>
    public bool IsValid => _name is not null;

    public static VrmBlendShapeKey CreateFromPreset(VrmBlendShapePreset preset)
    {
        if ((uint)preset >= (uint)PresetNames.Length || preset == VrmBlendShapePreset.Unknown)
            throw new ArgumentOutOfRangeException(nameof(preset), "Use CreateCustom for clips without a preset.");
        return new VrmBlendShapeKey(preset, PresetNames[(int)preset]);
    }

    public static VrmBlendShapeKey CreateCustom(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new VrmBlendShapeKey(VrmBlendShapePreset.Unknown, name);
    }

    /// <summary>A preset when the text is a preset's VRM name in any case ("blink_l", "JOY"), else a custom key.</summary>
    public static VrmBlendShapeKey Parse(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        for (int i = 1; i < PresetNames.Length; i++)
            if (string.Equals(PresetNames[i], text, StringComparison.OrdinalIgnoreCase))
                return new VrmBlendShapeKey((VrmBlendShapePreset)i, PresetNames[i]);
        return CreateCustom(text);
    }

    /// <summary>The VRM 0.x name of a preset ("Blink_L" for <see cref="VrmBlendShapePreset.BlinkL"/>).</summary>
    public static string GetPresetName(VrmBlendShapePreset preset) =>
        (uint)preset < (uint)PresetNames.Length ? PresetNames[(int)preset] : preset.ToString();

    public bool Equals(VrmBlendShapeKey other) =>
        Preset == other.Preset && (Preset != VrmBlendShapePreset.Unknown || string.Equals(Name, other.Name, StringComparison.OrdinalIgnoreCase));

    public override bool Equals(object? obj) => obj is VrmBlendShapeKey k && Equals(k);

    public override int GetHashCode() =>
        Preset != VrmBlendShapePreset.Unknown ? (int)Preset : StringComparer.OrdinalIgnoreCase.GetHashCode(Name);

    public static bool operator ==(VrmBlendShapeKey a, VrmBlendShapeKey b) => a.Equals(b);
    public static bool operator !=(VrmBlendShapeKey a, VrmBlendShapeKey b) => !a.Equals(b);

    public override string ToString() => Name;
}
