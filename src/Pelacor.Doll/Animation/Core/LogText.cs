namespace Pelacor.Animation;

/// <summary>How values are written in the module's log lines.</summary>
internal static class LogText
{
    /// <summary>A boolean as the log lines spell it: "True" or "False".</summary>
    public static string TF(bool value) => value ? "True" : "False";
}
