/*
 * Extension methods that read named fields from JSON elements and give a fallback, an empty
 * sequence, false or null instead of throwing on an unexpected kind. The readers check for an
 * object first, because TryGetProperty throws on other kinds. Num and Text convert a value already
 * in hand, and the named readers for floats, vectors and strings build on them.
 */
using System.Numerics;
using System.Text.Json;

namespace Pelacor.Formats.Vrm;

/// <summary>Lenient reads: a field of the wrong type counts as absent, so odd exporters do not break a load.</summary>
internal static class JsonRead
{
    /// <summary>
    /// Use the value only when this returns true: a property of another kind is still assigned to
    /// it.
    /// </summary>
    public static bool TryObj(this JsonElement e, string name, out JsonElement value)
    {
        value = default;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out value) && value.ValueKind == JsonValueKind.Object;
    }

    public static IEnumerable<JsonElement> Array(this JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray()
            : [];

    public static IEnumerable<JsonProperty> Props(this JsonElement e, string name) =>
        e.TryObj(name, out var o) ? o.EnumerateObject() : [];

    /// <summary>
    /// Numbers and booleans are accepted as their raw JSON text, so 1.0 reads as "1.0". A present
    /// but empty string is returned as it is, not replaced by the fallback.
    /// </summary>
    public static string Str(this JsonElement e, string name, string fallback = "") =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? Text(v) ?? fallback : fallback;

    /// <summary>
    /// Going through double accepts integers written as 3.0; fractions are cut toward zero, so 3.7
    /// gives 3. The range check comes before the cast, and numbers outside int give the fallback.
    /// </summary>
    public static int Int(this JsonElement e, string name, int fallback = -1) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)
            && d is >= int.MinValue and <= int.MaxValue ? (int)d : fallback;

    public static float Float(this JsonElement e, string name, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? Num(v) ?? fallback : fallback;

    /// <summary>
    /// Only JSON true and false count; 1 or "true" gives the fallback.
    /// </summary>
    public static bool Bool(this JsonElement e, string name, bool fallback = false) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean() : fallback;

    /// <summary>
    /// An explicit null counts as absent, while false, 0 and empty values count as present.
    /// </summary>
    public static bool Has(this JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public static float? Num(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : null;

    public static string? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => null,
    };

    /// <summary>Up to four numbers; missing ones take the fallback's.</summary>
    public static Vector4 Vec(this JsonElement e, string name, Vector4 fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array) return fallback;
        Span<float> f = [fallback.X, fallback.Y, fallback.Z, fallback.W];
        int i = 0;
        foreach (var x in a.EnumerateArray())
        {
            if (i >= 4) break;
            // A non-number keeps the fallback for its slot but still uses the position up: [1,
            // "x", 3] over (0, 0, 0, 1) gives (1, 0, 3, 1).
            if (Num(x) is { } n) f[i] = n;
            i++;
        }
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static Vector2 Vec2(this JsonElement e, string name, Vector2 fallback)
    {
        var v = e.Vec(name, new Vector4(fallback, 0, 0));
        return new Vector2(v.X, v.Y);
    }
}
