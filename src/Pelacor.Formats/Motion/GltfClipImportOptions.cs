using Pelacor.Engine;

namespace Pelacor.Formats.Motion;

public sealed record GltfClipImportOptions
{
    public static GltfClipImportOptions Default { get; } = new();

    /// <summary>The clip's name; by default the animation's.</summary>
    public string? Name { get; init; }

    /// <summary>Which animation of the file: by name, else by <see cref="AnimationIndex"/>.</summary>
    public string? AnimationName { get; init; }

    public int AnimationIndex { get; init; }

    public bool Loop { get; init; }

    /// <summary>Samples per second where keys are curves.</summary>
    public float SampleRate { get; init; } = 30f;

    /// <summary>
    /// Finds the humanoid in the imported node tree (the bone analyzer, as the model flows use it);
    /// when it gives a valid humanoid avatar the clip is humanoid, else generic by path.
    /// </summary>
    public Func<Transform, Avatar?>? HumanoidMapper { get; init; }

    /// <summary>Keep generic curves even where the humanoid mapping succeeded.</summary>
    public bool Generic { get; init; }
}
