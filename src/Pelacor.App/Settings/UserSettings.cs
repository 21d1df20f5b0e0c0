namespace Pelacor.App.Settings;

/// <summary>What the program remembers between runs. Unset (null) fields keep the program's defaults.</summary>
public sealed class UserSettings
{
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public int? Monitor { get; set; }
    public bool? Desktop { get; set; }

    /// <summary>The load request of the last doll asked for ("builtin|Alice|Alice", "upload|FILE|NAME").</summary>
    public string? LastModel { get; set; }

    public int? Fps { get; set; }

    /// <summary>In desktop mode the left button drags the window too while the position lock is off.</summary>
    public bool? LeftDrags { get; set; }

    public bool? LookAt { get; set; }
    public string? LookAtTarget { get; set; }
    public float? HeadFollow { get; set; }
    public float? LookYaw { get; set; }
    public float? LookPitch { get; set; }
    public bool? Springs { get; set; }
    public float? SpringStrength { get; set; }
}
