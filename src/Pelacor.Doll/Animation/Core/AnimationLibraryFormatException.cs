namespace Pelacor.Animation;

/// <summary>A catalogue file that cannot be loaded; <see cref="Errors"/> lists every problem found.</summary>
public sealed class AnimationLibraryFormatException : Exception
{
    public AnimationLibraryFormatException(IReadOnlyList<string> errors)
        : base("The animation catalogue is malformed:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", errors))
    {
        Errors = errors;
    }

    public AnimationLibraryFormatException(string error) : this([error]) { }

    public IReadOnlyList<string> Errors { get; }
}
