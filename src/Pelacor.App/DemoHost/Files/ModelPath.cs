namespace Pelacor.App.DemoHost;

/// <summary>Turns a typed or picked model path into the absolute path a load request carries.</summary>
public static class ModelPath
{
    public static bool TryNormalise(string? typed, out string path, out string problem)
    {
        path = string.Empty;
        var text = (typed ?? string.Empty).Trim();
        // Paths copied from a file manager or a terminal often come quoted.
        if (text.Length >= 2 && (text[0] == '"' || text[0] == '\'') && text[^1] == text[0]) text = text[1..^1].Trim();
        if (text.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(text, UriKind.Absolute, out var uri)) text = uri.LocalPath;
        if (text.Length == 0)
        {
            problem = "type a model file path first";
            return false;
        }
        if (text == "~" || text.StartsWith("~/", StringComparison.Ordinal))
            text = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + text[1..];
        if (text.Contains('|'))
        {
            problem = "a path with '|' cannot go in a load request";
            return false;
        }
        if (text.IndexOfAny(['\0', '\n', '\r']) >= 0)
        {
            problem = "the path holds control characters";
            return false;
        }
        try { path = Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "not a usable path: " + e.Message;
            return false;
        }
        problem = string.Empty;
        return true;
    }

    /// <summary>The name the doll is shown with: the file name without its extension.</summary>
    public static string DisplayName(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        return name.Length > 0 ? name : "Model";
    }
}
