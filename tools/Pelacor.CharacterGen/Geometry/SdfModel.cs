using System.Numerics;

namespace Pelacor.CharacterGen.Geometry;

/// <summary>An ordered list of shapes folded into one field: each joins the result so far by its op.</summary>
internal sealed class SdfModel
{
    private readonly List<SdfPrimitive> _prims = new();
    private Lazy<CellIndex> _index;

    public SdfModel() => _index = new Lazy<CellIndex>(BuildIndex);

    public IReadOnlyList<SdfPrimitive> Primitives => _prims;

    public SdfModel Add(SdfPrimitive p)
    {
        p.LowerBound(Vector3.Zero); // settle the bound before any parallel use
        _prims.Add(p);
        _index = new Lazy<CellIndex>(BuildIndex);
        return this;
    }

    public float Evaluate(Vector3 p)
    {
        float d = float.MaxValue;
        bool first = true;
        foreach (int i in _index.Value.Candidates(p))
        {
            var s = _prims[i];
            // A shape at least its blend width beyond the result cannot change it.
            if (!first)
            {
                float reach = s.Op == SdfOp.Union ? d + s.Blend : -d + s.Blend;
                if (s.Op != SdfOp.Intersect && s.LowerBound(p) >= reach) continue;
            }
            float e = s.Distance(p);
            if (first && s.Op == SdfOp.Union) { d = e; first = false; continue; }
            d = s.Op switch
            {
                SdfOp.Union => Sdf.SmoothUnion(d, e, s.Blend),
                SdfOp.Subtract => Sdf.SmoothSubtract(d, e, s.Blend),
                _ => Sdf.SmoothIntersect(d, e, s.Blend),
            };
        }
        return d;
    }

    /// <summary>
    /// Which shapes can matter in each cell of a coarse grid. A shape further than
    /// <see cref="CellIndex.Reach"/> from a cell is left out there: that leaves the field exact
    /// within a few centimetres of the surface and its sign right everywhere, as a union or
    /// cut with a positive distance never flips it.
    /// </summary>
    private sealed class CellIndex
    {
        public const float Reach = 0.10f;
        private const float Cell = 0.05f;
        private readonly Vector3 _min;
        private readonly int _nx, _ny, _nz;
        private readonly int[][] _cells;
        private readonly int[] _all;

        public CellIndex(IReadOnlyList<SdfPrimitive> prims, Vector3 min, Vector3 max)
        {
            _all = Enumerable.Range(0, prims.Count).ToArray();
            _min = min;
            _nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Cell));
            _ny = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / Cell));
            _nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / Cell));
            _cells = new int[_nx * _ny * _nz][];
            float half = Cell * 0.8661f;
            var list = new List<int>();
            for (int z = 0; z < _nz; z++)
                for (int y = 0; y < _ny; y++)
                    for (int x = 0; x < _nx; x++)
                    {
                        var c = min + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * Cell;
                        list.Clear();
                        for (int i = 0; i < prims.Count; i++)
                            if (prims[i].LowerBound(c) < half + Reach) list.Add(i);
                        _cells[(z * _ny + y) * _nx + x] = list.ToArray();
                    }
        }

        public int[] Candidates(Vector3 p)
        {
            var q = (p - _min) / Cell;
            int x = (int)MathF.Floor(q.X), y = (int)MathF.Floor(q.Y), z = (int)MathF.Floor(q.Z);
            if (x < 0 || y < 0 || z < 0 || x >= _nx || y >= _ny || z >= _nz) return _all;
            return _cells[(z * _ny + y) * _nx + x];
        }
    }

    private CellIndex BuildIndex()
    {
        var (min, max) = Bounds(0.05f);
        return new CellIndex(_prims, min, max);
    }

    public Vector3 Gradient(Vector3 p)
    {
        const float e = 0.0004f;
        var g = new Vector3(
            Evaluate(p + new Vector3(e, 0, 0)) - Evaluate(p - new Vector3(e, 0, 0)),
            Evaluate(p + new Vector3(0, e, 0)) - Evaluate(p - new Vector3(0, e, 0)),
            Evaluate(p + new Vector3(0, 0, e)) - Evaluate(p - new Vector3(0, 0, e)));
        return g / (2f * e);
    }

    public Vector3 Normal(Vector3 p)
    {
        var g = Gradient(p);
        float l = g.Length();
        return l > 1e-8f ? g / l : Vector3.UnitY;
    }

    /// <summary>Moves a point near the surface onto it (a few Newton steps along the gradient).</summary>
    public Vector3 Project(Vector3 p, int steps = 4)
    {
        for (int i = 0; i < steps; i++)
        {
            float d = Evaluate(p);
            if (MathF.Abs(d) < 1e-6f) break;
            // Forward differences: half the cost of the central ones, plenty for a Newton step.
            const float e = 0.0003f;
            var g = new Vector3(
                Evaluate(p + new Vector3(e, 0, 0)) - d,
                Evaluate(p + new Vector3(0, e, 0)) - d,
                Evaluate(p + new Vector3(0, 0, e)) - d) / e;
            float g2 = g.LengthSquared();
            if (g2 < 1e-10f) break;
            var step = g * (d / g2);
            // Never jump further than the distance says; guards thin parts.
            float len = step.Length();
            float max = MathF.Abs(d) * 1.5f + 1e-4f;
            if (len > max) step *= max / len;
            p -= step;
        }
        return p;
    }

    /// <summary>The union shape nearest to p (subtracted shapes never own a surface point).</summary>
    public SdfPrimitive Nearest(Vector3 p)
    {
        SdfPrimitive? best = null;
        float bd = float.MaxValue;
        foreach (var s in _prims)
        {
            if (s.Op != SdfOp.Union) continue;
            if (best is not null && s.LowerBound(p) >= bd) continue;
            float d = s.Distance(p);
            if (d < bd) { bd = d; best = s; }
        }
        return best!;
    }

    public (Vector3 Min, Vector3 Max) Bounds(float margin)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in _prims)
        {
            if (s.Op != SdfOp.Union) continue;
            Vector3 lo, hi;
            switch (s.Kind)
            {
                case SdfKind.RoundCone or SdfKind.CappedCone:
                    float r = MathF.Max(s.R1, s.R2);
                    lo = Vector3.Min(s.A, s.B) - new Vector3(r);
                    hi = Vector3.Max(s.A, s.B) + new Vector3(r);
                    break;
                case SdfKind.Torus:
                    float t = s.Radii.X + s.Radii.Y;
                    lo = s.Center - new Vector3(t); hi = s.Center + new Vector3(t);
                    break;
                default:
                    float m = MathF.Max(s.Radii.X, MathF.Max(s.Radii.Y, s.Radii.Z)) + s.R1;
                    lo = s.Center - new Vector3(m); hi = s.Center + new Vector3(m);
                    break;
            }
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return (min - new Vector3(margin), max + new Vector3(margin));
    }
}
