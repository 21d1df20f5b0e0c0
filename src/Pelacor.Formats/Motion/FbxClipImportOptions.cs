using Pelacor.Engine;

namespace Pelacor.Formats.Motion;

public sealed record FbxClipImportOptions
{
    public static FbxClipImportOptions Default { get; } = new();

    /// <summary>The clip's name; by default the stack's (the file's name when the stack has none).</summary>
    public string? Name { get; init; }

    /// <summary>Which stack of the file: by name, else by <see cref="StackIndex"/>.</summary>
    public string? StackName { get; init; }

    public int StackIndex { get; init; }

    public bool Loop { get; init; }

    /// <summary>Samples per second between keys; by default the file's frame rate.</summary>
    public float? SampleRate { get; init; }

    /// <summary>
    /// Finds the humanoid in the imported node tree (the bone analyzer, as the model flows use it);
    /// when it gives a valid humanoid avatar the clip is humanoid, else generic by path.
    /// </summary>
    public Func<Transform, Avatar?>? HumanoidMapper { get; init; }

    /// <summary>Keep generic curves even where the humanoid mapping succeeded.</summary>
    public bool Generic { get; init; }

    /// <summary>Drop humanoid keys that interpolation reproduces within this many degrees.</summary>
    public float RotationToleranceDegrees { get; init; } = 0.05f;
}
