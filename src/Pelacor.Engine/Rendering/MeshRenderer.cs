namespace Pelacor.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Mesh? DrawnMesh
    {
        get
        {
            if (_filter == null) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public override Bounds Bounds => DrawnMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
