namespace Pelacor.Formats.Motion;

public sealed record VrmaImportOptions
{
    public static VrmaImportOptions Default { get; } = new();

    /// <summary>The clip's name; by default the file's name without extension.</summary>
    public string? Name { get; init; }

    /// <summary>Whether the clip is marked as looping (the file does not say).</summary>
    public bool Loop { get; init; }

    /// <summary>Samples per second where the file's keys are curves.</summary>
    public float SampleRate { get; init; } = 30f;

    /// <summary>Keys the interpolation of their neighbours reproduces within this are dropped.</summary>
    public float RotationToleranceDegrees { get; init; } = 0.05f;
}
