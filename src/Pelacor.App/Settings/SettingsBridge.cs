using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

namespace Pelacor.App.Settings;

/// <summary>Between the settings file and the running program: what a start takes from it, what an end writes back.</summary>
public static class SettingsBridge
{
    /// <summary>The file's look-at and spring settings; the command line's come after and win.</summary>
    public static void ApplyMotion(UserSettings s, SecondaryMotionSettings motion)
    {
        if (s.LookAt is { } lookAt) motion.LookAtEnabled = lookAt;
        if (DollMotionSettings.TryParseTarget(s.LookAtTarget, out var target)) motion.LookAtTarget = target;
        if (s.HeadFollow is { } follow) motion.HeadFollow = follow;
        if (s.LookYaw is { } yaw) motion.MaxYaw = yaw;
        if (s.LookPitch is { } pitch) motion.MaxPitch = pitch;
        if (s.Springs is { } springs) motion.SpringsEnabled = springs;
        if (s.SpringStrength is { } strength) motion.SpringStrength = strength;
    }

    /// <summary>The settings as the program ends: the window where it was, the doll on show, the motion settings as they stand.</summary>
    public static UserSettings Collect(UserSettings before, AppOptions options, WindowHost? window, SecondaryMotionSettings motion)
    {
        var s = new UserSettings
        {
            WindowX = before.WindowX, WindowY = before.WindowY, Width = before.Width, Height = before.Height,
            Monitor = before.Monitor, LeftDrags = before.LeftDrags,
            Desktop = options.Desktop,
            Fps = options.Fps,
            LastModel = SceneManager.LastLoadedRequest ?? before.LastModel,
            LookAt = motion.LookAtEnabled,
            LookAtTarget = motion.LookAtTarget.ToString().ToLowerInvariant(),
            HeadFollow = motion.HeadFollow,
            LookYaw = motion.MaxYaw,
            LookPitch = motion.MaxPitch,
            Springs = motion.SpringsEnabled,
            SpringStrength = motion.SpringStrength,
        };
        if (window is not null)
        {
            var (rect, monitor) = window.Placement;
            s.WindowX = (int)rect.X;
            s.WindowY = (int)rect.Y;
            s.Width = (int)rect.Width;
            s.Height = (int)rect.Height;
            s.Monitor = monitor;
        }
        return s;
    }
}
