namespace Pelacor.Formats.Fbx;

/// <summary>Paths as FBX files record them: often Windows paths from the author's machine.</summary>
internal static class FbxPaths
{
    /// <summary>The last part of a path written with either kind of slash.</summary>
    public static string FileName(string path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        int i = path.LastIndexOfAny(['/', '\\']);
        return i >= 0 ? path[(i + 1)..] : path;
    }

    /// <summary>A relative path with forward slashes and without "." parts; null when it is absolute or climbs out.</summary>
    public static string? Relative(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length > 1 && p[1] == ':')) return null;
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }
}
