using System.Numerics;

namespace Pelacor.CharacterGen.Face;

internal enum FacePartKind { Eye, Lash, Brow, MouthInside, Tongue, MouthLine, Blush }

/// <summary>Flat geometry of one face material, drawn at a height above the skin.</summary>
internal sealed class FacePart
{
    public FacePart(FacePartKind kind) => Kind = kind;

    public FacePartKind Kind { get; }
    public List<Vector2> Points { get; } = new();
    /// <summary>Extra height per point above the part's own, so overlapping strokes keep their order.</summary>
    public List<float> Lift { get; } = new();
    public List<Vector2> Uv { get; } = new();
    public List<int> Indices { get; } = new();

    public int Add(Vector2 p, float lift = 0f)
    {
        Points.Add(p);
        Lift.Add(lift);
        return Points.Count - 1;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise unless the geometry is mirrored.</summary>
    public void Quad(int a, int b, int c, int d, bool mirrored)
    {
        if (mirrored) { Tri(a, c, b); Tri(a, d, c); }
        else { Tri(a, b, c); Tri(a, c, d); }
    }

    public void Tri(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Height above the skin; decals stack in this order.</summary>
    public static float Height(FacePartKind k) => k switch
    {
        FacePartKind.Blush => 0.0006f,
        FacePartKind.Eye => 0.0010f,
        FacePartKind.MouthInside => 0.0010f,
        FacePartKind.Tongue => 0.0013f,
        FacePartKind.Brow => 0.0013f,
        FacePartKind.MouthLine => 0.0016f,
        _ => 0.0017f,
    };
}
