namespace Pelacor.Engine;

/// <summary>
/// What every doll of a scene does after its animation: whether and how it looks at things, and
/// whether its hair and clothes swing. One instance per scene (<see cref="For"/>); host messages
/// and the command line change it, dolls read it each frame.
/// </summary>
public sealed class SecondaryMotionSettings
{
    private float _headFollow = 0.5f, _maxYaw = 50f, _maxPitch = 30f, _springStrength = 1f;

    public static SecondaryMotionSettings For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var s = scene.Services.Get<SecondaryMotionSettings>();
        if (s is null) scene.Services.Set(s = new SecondaryMotionSettings());
        return s;
    }

    public bool LookAtEnabled { get; set; } = true;
    public LookAtTargetMode LookAtTarget { get; set; } = LookAtTargetMode.Pointer;

    /// <summary>How much of a turn towards the target the head, neck and upper spine take (0 to 1); the eyes do the rest.</summary>
    public float HeadFollow { get => _headFollow; set => _headFollow = Clamp(value, 0f, 1f, _headFollow); }

    /// <summary>How far left or right (degrees) a target can draw the gaze; beyond it the doll looks as far as it may.</summary>
    public float MaxYaw { get => _maxYaw; set => _maxYaw = Clamp(value, 0f, 90f, _maxYaw); }

    /// <summary>How far up or down (degrees) a target can draw the gaze.</summary>
    public float MaxPitch { get => _maxPitch; set => _maxPitch = Clamp(value, 0f, 60f, _maxPitch); }

    public bool SpringsEnabled { get; set; } = true;

    /// <summary>0 holds hair and clothes at rest, 1 swings them as the model's file says, up to 2 swings them further.</summary>
    public float SpringStrength { get => _springStrength; set => _springStrength = Clamp(value, 0f, 2f, _springStrength); }

    /// <summary>Goes up by one per <see cref="RequestSpringReset"/>; each doll settles its springs when it sees a new value.</summary>
    public int SpringResetCount { get; private set; }

    /// <summary>Every doll's springs settle in place at its next frame (a view reset, a teleport).</summary>
    public void RequestSpringReset() => SpringResetCount++;

    private static float Clamp(float v, float lo, float hi, float fallback) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;
}
