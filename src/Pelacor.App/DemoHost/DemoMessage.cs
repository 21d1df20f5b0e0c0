namespace Pelacor.App.DemoHost;

/// <summary>One host message: the object name, the method and its one text.</summary>
public readonly record struct DemoMessage(string Target, string Method, string Text)
{
    private const int ShownText = 40;

    public override string ToString() => Target + "." + Method + "(\"" + Text + "\")";

    /// <summary>For a status line: long texts (base64 audio) cut, with their length.</summary>
    public string Describe() => Text.Length <= ShownText + 8
        ? ToString()
        : Target + "." + Method + "(\"" + Text[..ShownText] + "…\", " + Text.Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " chars)";
}
