namespace Pelacor.HostClient;

/// <summary>
/// One call from the doll into the host: the method and its arguments, each a text, a boolean or null.
/// </summary>
public sealed record HostCallback(CallbackTarget Target, string Method, IReadOnlyList<object?> Args)
{
    /// <summary>The single text argument, or null when there is none (or it is not a text).</summary>
    public string? Text => Args.Count == 1 ? Args[0] as string : null;

    /// <summary>The single boolean argument, or null when there is none.</summary>
    public bool? Flag => Args.Count == 1 && Args[0] is bool b ? b : null;

    /// <inheritdoc />
    public override string ToString() =>
        (Target == CallbackTarget.Bridge ? "bridge." : "activity.") + Method + "(" +
        string.Join(", ", Args.Select(a => a switch { null => "null", bool b => b ? "true" : "false", _ => "\"" + a + "\"" })) + ")";
}
