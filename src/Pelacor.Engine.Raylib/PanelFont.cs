using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// The panels' font: a CJK-capable font found on the system, with glyphs baked for every
/// character drawn so far (the atlas is rebuilt when new characters appear). Without such a font
/// raylib's built-in font is used, after one warning; Chinese then shows as boxes.
/// <para>Some CJK fonts (DroidSansFallbackFull) hold no Latin letters or digits at all; glyphs the
/// CJK font lacks are taken from a Latin font on the system, baked into the same atlas.</para>
/// </summary>
public sealed unsafe class PanelFont : ITextMeasurer, IDisposable
{
    /// <summary>Looked at in order after an explicit path and the PELACOR_CJK_FONT variable.</summary>
    public static readonly string[] KnownLocations =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    ];

    /// <summary>Where the Latin companion font is looked for, in order.</summary>
    public static readonly string[] LatinLocations =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    // raylib's own padding between glyphs in the atlas.
    private const int GlyphPadding = 4;

    private readonly EngineLog _log;
    // The font files are read only while the atlas is (re)built: a CJK font is megabytes the window would otherwise keep.
    private byte[]? _fontBytes;
    private byte[]? _latinBytes;
    private bool _cjk;
    private bool _rebuilt;
    private readonly HashSet<int> _codepoints = new();
    private readonly int _bakeSize;
    private byte[] _utf8 = new byte[256];
    private Font _font;
    private bool _ownsFont;
    private bool _dirty = true;

    /// <param name="searchSystem">Off looks only at <paramref name="path"/> (no variable, no system folders).</param>
    public PanelFont(EngineLog log, string? path = null, int bakeSize = 32, bool searchSystem = true)
    {
        _log = log;
        _bakeSize = bakeSize;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        Path = searchSystem ? Find(path) : (path is not null && File.Exists(path) ? path : null);
        if (Path is null)
        {
            _log.Warning("[Panels] No font with Chinese glyphs was found (install fonts-droid-fallback or set PELACOR_CJK_FONT); using the built-in font.");
        }
        else
        {
            try
            {
                _fontBytes = ReadFont(Path);
                _cjk = true;
                LoadLatin();
            }
            catch (Exception e)
            {
                _log.Warning($"[Panels] Font '{Path}' could not be read ({e.Message}); using the built-in font.");
                Path = null;
            }
        }
        Rebuild();
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? Path { get; private set; }

    public bool HasCjkGlyphs => _cjk;

    private static byte[] ReadFont(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return TtcExtractor.IsCollection(bytes) ? TtcExtractor.Extract(bytes) : bytes;
    }

    /// <summary>The Latin font that fills in glyphs the CJK font lacks, or null.</summary>
    public string? LatinPath { get; private set; }

    private void LoadLatin()
    {
        foreach (var p in LatinLocations)
        {
            if (!File.Exists(p)) continue;
            try
            {
                _latinBytes = File.ReadAllBytes(p);
                LatinPath = p;
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public Font Font => _font;

    public static string? Find(string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath) && File.Exists(explicitPath)) return explicitPath;
        var env = Environment.GetEnvironmentVariable("PELACOR_CJK_FONT");
        if (!string.IsNullOrWhiteSpace(env) && File.Exists(env)) return env;
        foreach (var p in KnownLocations)
            if (File.Exists(p)) return p;
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    var name = System.IO.Path.GetFileName(f);
                    bool cjk = name.Contains("CJK", StringComparison.OrdinalIgnoreCase) || name.Contains("Fallback", StringComparison.OrdinalIgnoreCase) ||
                               name.StartsWith("wqy", StringComparison.OrdinalIgnoreCase);
                    if (cjk && (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)))
                        return f;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Adds the text's characters to the atlas (rebuilt before the next measure or draw).</summary>
    public void Require(string text)
    {
        if (!_cjk) return;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _dirty = true;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        Require(text);
        Rebuild();
        fixed (byte* p = Utf8(text))
            return RL.MeasureTextEx(_font, (sbyte*)p, fontSize, 0f);
    }

    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        Require(text);
        Rebuild();
        fixed (byte* p = Utf8(text))
            RL.DrawTextEx(_font, (sbyte*)p, topLeft, fontSize, 0f, color);
    }

    private byte[] Utf8(string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    private void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        if (!_cjk)
        {
            _font = RL.GetFontDefault();
            _ownsFont = false;
            return;
        }
        if (!ReadFiles()) return;
        try { Build(); }
        finally
        {
            _fontBytes = null;
            _latinBytes = null;
        }
        // The files' bytes are large-object garbage now; they go back at the next compaction.
        if (_rebuilt) MemoryCompaction.Request();
        _rebuilt = true;
    }

    // The bytes for this build: read again after the first (a file gone since keeps the atlas as it is).
    private bool ReadFiles()
    {
        try
        {
            _fontBytes ??= ReadFont(Path!);
            if (LatinPath is { } latin) _latinBytes ??= File.ReadAllBytes(latin);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Warning($"[Panels] Font '{Path}' could not be read again ({e.Message}); new characters are not added.");
            _fontBytes = null;
            _latinBytes = null;
            return false;
        }
    }

    private void Build()
    {
        var list = _codepoints.ToArray();
        Array.Sort(list);
        var fresh = _latinBytes is null
            ? RL.LoadFontFromMemory(System.IO.Path.GetExtension(Path!).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf", _fontBytes, _bakeSize, list, list.Length)
            : LoadWithLatin(list);
        if (fresh.Texture.Id == 0 || fresh.GlyphCount == 0)
        {
            _log.Warning($"[Panels] Font '{Path}' did not load; using the built-in font.");
            _cjk = false;
            if (_ownsFont) RL.UnloadFont(_font);
            _font = RL.GetFontDefault();
            _ownsFont = false;
            return;
        }
        RL.SetTextureFilter(fresh.Texture, Raylib_cs.TextureFilter.Bilinear);
        if (_ownsFont) RL.UnloadFont(_font);
        _font = fresh;
        _ownsFont = true;
    }

    // What raylib's LoadFontFromMemory does, with the CJK font's missing glyphs (no bitmap; a space
    // has one, if empty) taken from the Latin font before the atlas is packed.
    private Font LoadWithLatin(int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = _fontBytes)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(data, _fontBytes!.Length, _bakeSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;

        var missing = new List<int>();
        for (int i = 0; i < codepoints.Length; i++)
            if (glyphs[i].Image.Data == null && codepoints[i] != ' ') missing.Add(i);
        if (missing.Count > 0)
        {
            var wanted = new int[missing.Count];
            for (int j = 0; j < wanted.Length; j++) wanted[j] = codepoints[missing[j]];
            GlyphInfo* latin;
            fixed (byte* data = _latinBytes)
            fixed (int* cps = wanted)
                latin = RL.LoadFontData(data, _latinBytes!.Length, _bakeSize, cps, wanted.Length, FontType.Default);
            if (latin != null)
            {
                for (int j = 0; j < wanted.Length; j++)
                {
                    if (latin[j].Image.Data == null) continue;
                    glyphs[missing[j]] = latin[j];
                    latin[j].Image.Data = null; // moved; not freed with the rest
                }
                RL.UnloadFontData(latin, wanted.Length);
            }
        }

        var font = new Font { BaseSize = _bakeSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, _bakeSize, GlyphPadding, 0);
        font.Recs = recs;
        font.Texture = RL.LoadTextureFromImage(atlas);
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        RL.UnloadImage(atlas);
        return font;
    }

    public void Dispose()
    {
        if (_ownsFont) RL.UnloadFont(_font);
        _ownsFont = false;
    }
}
