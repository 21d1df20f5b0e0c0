using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A shader and its named properties ("_Color", "_MainTex", "_Cutoff", "_OutlineWidth"...).
/// Unset properties read as the defaults the renderer documents for each shading model.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int? _renderQueue;
    private AlphaMode? _alphaMode;

    public Material(Shader shader, string name = "")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
    }

    /// <summary>By shader name; an unknown name falls back to "Standard".</summary>
    public Material(string shaderName, string name = "")
        : this(Shader.Find(shaderName) ?? Shader.Find(Shader.StandardName)!, name) { }

    /// <summary>A copy with its own property tables (textures are shared).</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        _alphaMode = source._alphaMode;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Explicit queue, or the alpha mode's band (opaque 2000, cut-out 2450, blend 3000) when unset.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (AlphaMode switch
        {
            AlphaMode.Blend => Math.Max(_shader.DefaultRenderQueue, Engine.RenderQueue.Transparent),
            AlphaMode.Cutout => Math.Max(_shader.DefaultRenderQueue, Engine.RenderQueue.AlphaTest),
            _ => _shader.DefaultRenderQueue,
        });
        set => _renderQueue = value < 0 ? null : value;
    }

    /// <summary>
    /// Set explicitly, or read from the imported blend property when there is one: MToon's
    /// "_BlendMode" and the lit shader's "_Mode" (0 opaque, 1 cut-out, 2 and 3 blended); else the shader's default.
    /// </summary>
    public AlphaMode AlphaMode
    {
        get
        {
            if (_alphaMode is { } a) return a;
            if (_floats.TryGetValue(_shader.Model == ShadingModel.Toon ? "_BlendMode" : "_Mode", out var mode))
                return (int)MathF.Round(mode) switch { 0 => AlphaMode.Opaque, 1 => AlphaMode.Cutout, _ => AlphaMode.Blend };
            return _shader.DefaultAlphaMode;
        }
        set => _alphaMode = value;
    }

    /// <summary>Blended surfaces write depth only when "_ZWrite" is 1 (MToon's transparent-with-depth mode).</summary>
    public bool BlendedWritesDepth => GetFloat("_ZWrite", 0f) >= 0.5f;

    /// <summary>From "_Cull" or "_CullMode" (0 off, 1 front, 2 back); back faces are culled when neither is set.</summary>
    public CullMode CullMode
    {
        get
        {
            if (_floats.TryGetValue("_CullMode", out var v) || _floats.TryGetValue("_Cull", out v))
                return (int)MathF.Round(v) switch { 0 => CullMode.Off, 1 => CullMode.Front, _ => CullMode.Back };
            return CullMode.Back;
        }
    }

    public Color Color
    {
        get => GetColor("_Color", Color.White);
        set => SetColor("_Color", value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name, int fallback = 0) => _floats.TryGetValue(name, out var v) ? (int)v : fallback;

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color fallback = default) =>
        _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : fallback;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name, Vector4 fallback = default) =>
        _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c.ToVector4() : fallback;

    public void SetTexture(string name, Texture2D? texture) => _textures[name] = texture;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> ColorNames => _colors.Keys;
    public IEnumerable<string> TextureNames => _textures.Keys;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => $"{Name} ({_shader.Name})";
}
