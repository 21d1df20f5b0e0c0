namespace Pelacor.Engine;

/// <summary>
/// Where a layer is in one of its states. <see cref="NormalizedTime"/> counts passes: 0 at the
/// start, 1 after one pass, 2.5 halfway through the third loop; it keeps growing past 1 for a
/// state that does not loop (the pose then holds the last frame). Default when there is no state.
/// </summary>
public readonly struct AnimatorStateInfo(AnimatorState? state, float normalizedTime)
{
    public AnimatorState? State { get; } = state;
    public bool IsValid => State is not null;
    public string Name => State?.Name ?? string.Empty;
    public int NameHash => State?.NameHash ?? 0;
    public float NormalizedTime { get; } = normalizedTime;

    /// <summary>Seconds of one pass at speed 1 (0 when there is no state).</summary>
    public float Length => State?.Length ?? 0f;

    public bool Loop => State?.Loop ?? false;

    public bool IsName(string name) => State is not null && State.NameHash == Animator.StringToHash(name);

    public override string ToString() => IsValid ? $"{Name} @ {NormalizedTime:0.###}" : "(none)";
}
