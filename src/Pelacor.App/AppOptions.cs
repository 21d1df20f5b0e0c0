using System.Globalization;

namespace Pelacor.App;

/// <summary>The command line. Options this parser does not know are kept in <see cref="Unknown"/>.</summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }
    public string? ScreenshotPath { get; set; }
    public int Frames { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string? FontPath { get; set; }
    public string AssetsRoot { get; set; } = FindAssets();
    public bool ShowHelp { get; set; }
    public List<string> Unknown { get; } = new();
    public List<string> Errors { get; } = new();

    public const string Usage = """
        pelacor [options]
          --headless             run without a window (no GL); stops after --frames, or on Ctrl+C
          --screenshot FILE      write a PNG of the last frame (with --frames, default 30)
          --frames N             stop after N frames
          --size WxH             window size (default 1280x720)
          --font FILE            font for Chinese panel text (else found on the system)
          --assets DIR           the resource root (default: the repository's assets folder)
          --help                 this text
        In the window: F3 shows frame times, F12 writes a screenshot; left drag is one finger,
        Ctrl+drag adds a second finger mirrored around the window centre (pinch, twist),
        Shift+drag adds a second finger that moves along (two-finger drag).
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) o.Frames = n;
                    else o.Errors.Add("--frames needs a positive whole number");
                    break;
                case "--size":
                    var parts = (Next() ?? "").Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                        (o.Width, o.Height) = (w, h);
                    else o.Errors.Add("--size needs WIDTHxHEIGHT");
                    break;
                case "--font": o.FontPath = Next(); break;
                case "--assets":
                    if (Next() is { } dir) o.AssetsRoot = Path.GetFullPath(dir);
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: o.Unknown.Add(a); break;
            }
        }
        if (o.ScreenshotPath is not null && o.Frames == 0) o.Frames = 30;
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
