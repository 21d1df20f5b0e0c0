namespace Pelacor.Engine;

/// <summary>
/// Draws a mesh with one material per sub-mesh (a sub-mesh past the end of the list uses the last one).
/// Materials are shared objects: changing one changes every renderer that holds it.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _materials = [];

    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>The first material; setting it replaces the list with this one.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? [] : [value];
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? DrawnMesh { get; }

    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    protected override void OnCopied(Component original)
    {
        _materials = (Material[])_materials.Clone();
    }
}
