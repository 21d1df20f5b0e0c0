namespace Pelacor.Engine;

/// <summary>One call that reached the host, as <see cref="RecordingHostEndpoint"/> keeps it.</summary>
public sealed record HostCall(HostCallTarget Target, string? ClassName, string Method, IReadOnlyList<object?> Args)
{
    /// <summary>The single text argument, or null when the call carried none (or a non-text).</summary>
    public string? Text => Args.Count == 1 ? Args[0] as string : null;

    public override string ToString()
    {
        var args = string.Join(", ", Args.Select(a => a switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            bool b => b ? "true" : "false",
            _ => a.ToString(),
        }));
        return Target == HostCallTarget.Static ? $"{ClassName}.{Method}({args})" : $"activity.{Method}({args})";
    }
}
