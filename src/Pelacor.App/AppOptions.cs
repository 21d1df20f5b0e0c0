namespace Pelacor.App;

/// <summary>Command-line options.</summary>
public sealed class AppOptions
{
    public const string Usage = "usage: pelacor [--headless] [--seconds N] [--assets DIR]";

    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public string AssetsRoot { get; private set; } = FindAssets();

    public static AppOptions? Parse(string[] args, out string error)
    {
        var o = new AppOptions();
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
                    o.Seconds = s; i++; break;
                case "--assets" when i + 1 < args.Length:
                    o.AssetsRoot = Path.GetFullPath(args[++i]); break;
                default:
                    error = $"unknown or incomplete option: {args[i]}";
                    return null;
            }
        }
        return o;
    }

    /// <summary>The repo's assets folder, found upwards from the program (works for dotnet run and for tests).</summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
