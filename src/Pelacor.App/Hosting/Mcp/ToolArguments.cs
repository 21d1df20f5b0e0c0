/*
 * Turns the JSON arguments of one tool call into typed values. The constructor refuses names the
 * tool does not know, so the readers only have to deal with values that are absent, of the wrong
 * kind or out of range. Each reader asks Has first, which makes an explicit JSON null count as
 * absent, and checks the element's kind before converting it. The readers change nothing, so they
 * can be called in any order.
 */
using System.Globalization;
using System.Text.Json;

namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// Reads a tool call's arguments against what the tool takes. Every mismatch is a
/// <see cref="ToolArgumentException"/> that names the argument, what came and what is expected.
/// </summary>
public sealed class ToolArguments
{
    private readonly string _tool;
    private readonly IDictionary<string, JsonElement> _args;

    public ToolArguments(string tool, IDictionary<string, JsonElement>? args, IReadOnlyCollection<string> known)
    {
        _tool = tool;
        _args = args ?? new Dictionary<string, JsonElement>();
        // Checked up front so that a misspelt optional argument fails instead of passing for one
        // left out.
        foreach (var name in _args.Keys)
            if (!known.Contains(name))
                throw new ToolArgumentException(known.Count == 0
                    ? $"{tool} takes no arguments; \"{name}\" was given"
                    : $"{tool} has no argument \"{name}\"; it takes {string.Join(", ", known.Select(k => "\"" + k + "\""))}");
    }

    public bool Has(string name) => _args.TryGetValue(name, out var v) && v.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined);

    public string? OptionalText(string name)
    {
        if (!Has(name)) return null;
        var v = _args[name];
        if (v.ValueKind != JsonValueKind.String)
            throw new ToolArgumentException($"{_tool}: \"{name}\" must be a string, got {Describe(v)}");
        return v.GetString()!;
    }

    /// <summary>
    /// Only an absent or null argument is refused here; an empty string counts as given.
    /// </summary>
    public string RequiredText(string name) =>
        OptionalText(name) ?? throw new ToolArgumentException($"{_tool}: \"{name}\" is required");

    /// <summary>One of <paramref name="allowed"/>, in any letter case; returned as listed.</summary>
    public string RequiredChoice(string name, IReadOnlyList<string> allowed)
    {
        var given = RequiredText(name);
        // An empty list means no restriction, so the text goes back as it came.
        if (allowed.Count == 0) return given;
        foreach (var a in allowed)
            if (string.Equals(a, given, StringComparison.OrdinalIgnoreCase)) return a;
        throw new ToolArgumentException($"{_tool}: \"{name}\" is one of {string.Join(", ", allowed)}; \"{Trim(given)}\" is not");
    }

    public bool? OptionalFlag(string name)
    {
        if (!Has(name)) return null;
        var v = _args[name];
        // Nothing is coerced: the string "true" and the number 1 are both refused.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new ToolArgumentException($"{_tool}: \"{name}\" must be true or false, got {Describe(v)}");
        return v.GetBoolean();
    }

    public double? OptionalNumber(string name, double min, double max)
    {
        if (!Has(name)) return null;
        var v = _args[name];
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
            throw new ToolArgumentException($"{_tool}: \"{name}\" must be a number, got {Describe(v)}");
        // Both ends are allowed: with 0 to 1, 1 passes and 1.01 does not. The negated form also
        // refuses when a comparison involves NaN.
        if (!(d >= min && d <= max))
            throw new ToolArgumentException($"{_tool}: \"{name}\" must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {d.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    /// <summary>
    /// The readers call this only after Has, so null and undefined do not reach the last case from
    /// them.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number (" + Trim(v.GetRawText()) + ")",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Keeps a long value from swelling the error message: 81 characters become 80 plus three dots.
    /// </summary>
    private static string Trim(string s) => s.Length <= 80 ? s : s[..80] + "...";
}
