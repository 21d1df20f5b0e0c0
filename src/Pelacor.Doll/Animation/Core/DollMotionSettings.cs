using System.Globalization;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// The host's and the user's say over how the doll looks at things and how its hair and clothes
/// swing: one-text methods for the host channel (and the command line), all writing the scene's
/// <see cref="SecondaryMotionSettings"/>, which every doll reads each frame. Text that does not
/// parse is logged and changes nothing.
/// </summary>
public sealed class DollMotionSettings : Component
{
    private const string LOG_PREFIX = "[DollMotionSettings] ";

    public bool showDebugInfo;

    private SecondaryMotionSettings Settings => SecondaryMotionSettings.For(Scene);

    /// <summary>"true" turns look-at on, anything else off.</summary>
    public void SetLookAtEnabled(string enabled)
    {
        Settings.LookAtEnabled = IsTrue(enabled);
        Note("look-at " + (Settings.LookAtEnabled ? "on" : "off"));
    }

    /// <summary>"pointer", "camera" or "none".</summary>
    public void SetLookAtTarget(string target)
    {
        if (!TryParseTarget(target, out var mode)) { Bad("SetLookAtTarget", target, "pointer, camera or none"); return; }
        Settings.LookAtTarget = mode;
        Note("look-at target " + mode);
    }

    /// <summary>How much of a turn the head takes, "0" to "1".</summary>
    public void SetHeadFollow(string share)
    {
        if (!TryParseNumber(share, 0f, 1f, out float v)) { Bad("SetHeadFollow", share, "a number from 0 to 1"); return; }
        Settings.HeadFollow = v;
        Note("head follow " + v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The gaze limits in degrees, "YAW|PITCH" (yaw 0 to 90, pitch 0 to 60), or one number for both.</summary>
    public void SetLookAtLimits(string limits)
    {
        if (!TryParseLimits(limits, out float yaw, out float pitch)) { Bad("SetLookAtLimits", limits, "YAW|PITCH in degrees (yaw 0 to 90, pitch 0 to 60)"); return; }
        Settings.MaxYaw = yaw;
        Settings.MaxPitch = pitch;
        Note("look-at limits " + yaw.ToString(CultureInfo.InvariantCulture) + "|" + pitch.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"true" lets hair and clothes swing, anything else holds them at rest (for a slow machine).</summary>
    public void SetSpringsEnabled(string enabled)
    {
        Settings.SpringsEnabled = IsTrue(enabled);
        Note("springs " + (Settings.SpringsEnabled ? "on" : "off"));
    }

    /// <summary>How far hair and clothes swing, "0" (held) to "2" (twice as far); "1" is as the model says.</summary>
    public void SetSpringStrength(string strength)
    {
        if (!TryParseNumber(strength, 0f, 2f, out float v)) { Bad("SetSpringStrength", strength, "a number from 0 to 2"); return; }
        Settings.SpringStrength = v;
        Note("spring strength " + v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Hair and clothes settle in place at once (the text is ignored).</summary>
    public void ResetSprings(string ignored)
    {
        Settings.RequestSpringReset();
        Note("springs reset");
    }

    // ---------------- parsing, shared with the command line ----------------

    public static bool IsTrue(string? text) => string.Equals(text?.ToLowerInvariant(), "true", StringComparison.Ordinal);

    public static bool TryParseTarget(string? text, out LookAtTargetMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "pointer": mode = LookAtTargetMode.Pointer; return true;
            case "camera": mode = LookAtTargetMode.Camera; return true;
            case "none": mode = LookAtTargetMode.None; return true;
            default: mode = LookAtTargetMode.Pointer; return false;
        }
    }

    public static bool TryParseNumber(string? text, float min, float max, out float value)
    {
        value = 0f;
        if (!float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max) return false;
        value = v;
        return true;
    }

    public static bool TryParseLimits(string? text, out float yaw, out float pitch)
    {
        yaw = pitch = 0f;
        if (text is null) return false;
        var parts = text.Split('|');
        if (parts.Length == 1) return TryParseNumber(parts[0], 0f, 60f, out yaw) && TryParseNumber(parts[0], 0f, 60f, out pitch);
        return parts.Length == 2 && TryParseNumber(parts[0], 0f, 90f, out yaw) && TryParseNumber(parts[1], 0f, 60f, out pitch);
    }

    private void Note(string what)
    {
        if (showDebugInfo) Log.Info(LOG_PREFIX + what);
    }

    private void Bad(string method, string? text, string expected) =>
        Log.Warning(LOG_PREFIX + method + ": '" + (text ?? "") + "' is not " + expected + "; nothing changed");
}
