namespace Pelacor.Core;

/// <summary>How a model's arms stood, and whether they were straightened.</summary>
public sealed class TPoseValidationResult
{
    /// <summary>The arms are (now) in T-pose.</summary>
    public bool IsTPose { get; set; }

    /// <summary>The arms were found hanging at about 45 degrees.</summary>
    public bool IsVPose { get; set; }

    /// <summary>The upper arms were rotated.</summary>
    public bool AutoCorrected { get; set; }

    /// <summary>Degrees between the left arm and the spine's up direction, as measured before any correction.</summary>
    public float LeftArmAngle { get; set; }

    /// <summary>Degrees between the right arm and the spine's up direction, as measured before any correction.</summary>
    public float RightArmAngle { get; set; }
}
