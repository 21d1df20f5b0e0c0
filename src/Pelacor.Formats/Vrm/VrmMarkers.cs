using System.Text.Json;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// What a file says about itself beyond the VRM schema, in the "extras" of the object it is about,
/// under <see cref="NAMESPACE"/>: a collider group whose spheres are touch colliders names the body
/// part (<see cref="TOUCH_PART"/>), an expression whose own shapes shut the eyes says how far
/// (<see cref="EYE_CLOSURE"/>). Our character generator writes them; any file that carries them
/// is read the same way, and a file without them reads as plain VRM.
/// </summary>
public static class VrmMarkers
{
    public const string NAMESPACE = "pelacor";
    public const string TOUCH_PART = "touchPart";
    public const string EYE_CLOSURE = "eyeClosure";

    /// <summary>The body part a collider group names; null when it names none.</summary>
    internal static string? TouchPart(JsonElement owner)
    {
        if (!Marks(owner, out var marks)) return null;
        var part = marks.Str(TOUCH_PART).Trim();
        return part.Length > 0 ? part : null;
    }

    /// <summary>How far (0 to 1) an expression shuts the eyes by itself; 0 when the file does not say.</summary>
    internal static float EyeClosure(JsonElement owner)
    {
        if (!Marks(owner, out var marks)) return 0f;
        float v = marks.Float(EYE_CLOSURE, 0f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    private static bool Marks(JsonElement owner, out JsonElement marks)
    {
        marks = default;
        return owner.TryObj("extras", out var extras) && extras.TryObj(NAMESPACE, out marks);
    }
}
