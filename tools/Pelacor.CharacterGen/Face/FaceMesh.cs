using System.Numerics;
using Pelacor.CharacterGen.Geometry;

namespace Pelacor.CharacterGen.Face;

/// <summary>One face part placed on the head, with a position offset per blend shape.</summary>
internal sealed class PlacedFacePart
{
    public required FacePartKind Kind { get; init; }
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uv { get; init; }
    public required int[] Indices { get; init; }
    /// <summary>Per shape name, in <see cref="FaceExpressions.Names"/> order.</summary>
    public required Vector3[][] Deltas { get; init; }
}

/// <summary>Lays the face sketches onto the skin: each point is dropped onto the head from the front.</summary>
internal static class FaceMesh
{
    public static List<PlacedFacePart> Build(FaceDesign design, SdfModel body)
    {
        var neutral = FaceSketch.Draw(design, FaceExpressions.Neutral);
        var shapes = FaceExpressions.Names.Select(n => FaceSketch.Draw(design, FaceExpressions.Get(n))).ToArray();
        var result = new List<PlacedFacePart>();
        foreach (var (kind, part) in neutral)
        {
            if (part.Indices.Count == 0) continue;
            float h = FacePart.Height(kind);
            var (pos, nrm) = Place(part, body, h);
            var deltas = new Vector3[shapes.Length][];
            for (int s = 0; s < shapes.Length; s++)
            {
                var sp = shapes[s][kind];
                var (p2, _) = Place(sp, body, h);
                deltas[s] = new Vector3[pos.Length];
                for (int i = 0; i < pos.Length; i++)
                {
                    var dlt = p2[i] - pos[i];
                    // Points a shape leaves alone stay exactly still.
                    deltas[s][i] = dlt.LengthSquared() < 1e-14f ? Vector3.Zero : dlt;
                }
            }
            result.Add(new PlacedFacePart
            {
                Kind = kind,
                Positions = pos,
                Normals = nrm,
                Uv = part.Uv.Count == part.Points.Count ? part.Uv.ToArray() : [],
                Indices = part.Indices.ToArray(),
                Deltas = deltas,
            });
        }
        return result;
    }

    private static (Vector3[] Pos, Vector3[] Nrm) Place(FacePart part, SdfModel body, float height)
    {
        var pos = new Vector3[part.Points.Count];
        var nrm = new Vector3[part.Points.Count];
        Parallel.For(0, pos.Length, i =>
        {
            var hit = Drop(body, part.Points[i]);
            var n = body.Normal(hit);
            pos[i] = hit + n * (height + part.Lift[i]);
            nrm[i] = n;
        });
        return (pos, nrm);
    }

    /// <summary>Marches from in front of the face towards -Z until it meets the skin.</summary>
    public static Vector3 Drop(SdfModel body, Vector2 xy)
    {
        var p = new Vector3(xy.X, xy.Y, 0.6f);
        for (int i = 0; i < 400; i++)
        {
            float d = body.Evaluate(p);
            if (d < 2e-6f) break;
            p.Z -= MathF.Max(d * 0.9f, 1e-5f);
        }
        return body.Project(p, 3);
    }
}
