namespace Pelacor.Engine;

/// <summary>
/// A named state of an animator layer: the clip it plays, how fast, and whether it loops.
/// A state without a clip (or with a clip of no length) counts as one second long, so its
/// normalized time still advances and transitions into it still take time.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "A state's speed must be a finite number.");
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }

    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length => Clip is { Length: > 0f and var length } && float.IsFinite(length) ? length : 1f;

    /// <summary>
    /// Seconds into the clip for a normalized time: wrapped when the state loops, held at the
    /// first or last frame when it does not.
    /// </summary>
    public float GetClipTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return 0f;
        if (Loop)
        {
            float wrapped = normalizedTime - MathF.Floor(normalizedTime);
            return wrapped * Length;
        }
        return MathUtil.Clamp01(normalizedTime) * Length;
    }

    public override string ToString() => Name;
}
