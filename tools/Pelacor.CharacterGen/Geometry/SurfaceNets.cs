/*
 * Samples an SdfModel on a regular grid, turns sign changes between samples into a closed skin of
 * quads, and smooths it. Build depends on its order: field samples, then one vertex per mixed
 * cell, then quads that look those vertices up, then projection, then Relax. Vertices and
 * triangles are added serially and the parallel passes write just to their own array slots, so
 * thread timing does not affect the numbering. Relax changes positions but not indices.
 */
using System.Numerics;

namespace Pelacor.CharacterGen.Geometry;

/// <summary>
/// Meshes the zero level of a field: one vertex per grid cell that the surface crosses, one
/// quad per crossed grid edge (naive surface nets). Vertices are then pulled onto the surface
/// and relaxed along it, which gives even, well-shaped triangles from a coarse grid.
/// </summary>
internal static class SurfaceNets
{
    public static TriMesh Build(SdfModel model, float cell, int relaxIterations = 3)
    {
        // The margin puts spare layers round the shapes' bounds. The quad loop emits nothing for
        // edges on the outermost samples, so a surface reaching them would be left open.
        var (min, max) = model.Bounds(cell * 2f);
        // These count samples, not cells, hence the extra one: an extent of 1 with cell 0.25 has 4
        // cells and 5 samples.
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        int ny = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / cell) + 1;
        var field = new float[nx * ny * nz];
        int Idx(int x, int y, int z) => (z * ny + y) * nx + x;
        Vector3 Pos(int x, int y, int z) => min + new Vector3(x, y, z) * cell;

        // Each z fills its own slice of the array, so the threads need no lock.
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    field[Idx(x, y, z)] = model.Evaluate(Pos(x, y, z));
        });

        // Cells are indexed by their lowest corner.
        var cellVertex = new int[nx * ny * nz];
        // Marks a cell without a vertex; Quad tests for it.
        Array.Fill(cellVertex, -1);
        var mesh = new TriMesh();
        Span<float> c = stackalloc float[8];
        for (int z = 0; z < nz - 1; z++)
            for (int y = 0; y < ny - 1; y++)
                for (int x = 0; x < nx - 1; x++)
                {
                    int inside = 0;
                    for (int i = 0; i < 8; i++)
                    {
                        // The bits of i are the corner's x, y and z offsets: i = 5 is corner (1,
                        // 0, 1).
                        c[i] = field[Idx(x + (i & 1), y + ((i >> 1) & 1), z + ((i >> 2) & 1))];
                        if (c[i] < 0) inside++;
                    }
                    // Past this line the signs are mixed, so at least one edge crosses and n
                    // cannot be zero in the division below.
                    if (inside == 0 || inside == 8) continue;
                    // Mean of the edge crossings.
                    var sum = Vector3.Zero;
                    int n = 0;
                    for (int i = 0; i < 8; i++)
                        for (int axis = 0; axis < 3; axis++)
                        {
                            // Goes from the low end of an edge to its high end. If the bit is
                            // already set, j equals i, so each of the 12 edges is taken once.
                            int j = i | (1 << axis);
                            if (j == i) continue;
                            if ((c[i] < 0) == (c[j] < 0)) continue;
                            // Linear zero crossing: c[i] = -1 and c[j] = 3 give t = 0.25. The
                            // signs differ, so the divisor is not zero.
                            float t = c[i] / (c[i] - c[j]);
                            var pi = new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1);
                            var pj = new Vector3(j & 1, (j >> 1) & 1, (j >> 2) & 1);
                            sum += Vector3.Lerp(pi, pj, t);
                            n++;
                        }
                    cellVertex[Idx(x, y, z)] = mesh.AddVertex(Pos(x, y, z) + sum / n * cell);
                }

        void Quad(int a, int b, int cc, int d, bool flip)
        {
            if (a < 0 || b < 0 || cc < 0 || d < 0) return;
            // Swapping b and d reverses the winding. Callers list cells counter-clockwise about
            // the edge's positive axis, which faces outward when the lower end is inside;
            // otherwise they pass flip.
            if (flip) (b, d) = (d, b);
            var p = mesh.Positions;
            // Split along the shorter diagonal.
            if (Vector3.DistanceSquared(p[a], p[cc]) <= Vector3.DistanceSquared(p[b], p[d]))
            {
                mesh.AddTriangle(a, b, cc);
                mesh.AddTriangle(a, cc, d);
            }
            else
            {
                mesh.AddTriangle(a, b, d);
                mesh.AddTriangle(b, cc, d);
            }
        }

        // Starts at 1 because the edges look up cells at index minus one.
        for (int z = 1; z < nz - 1; z++)
            for (int y = 1; y < ny - 1; y++)
                for (int x = 1; x < nx - 1; x++)
                {
                    float f0 = field[Idx(x, y, z)];
                    bool in0 = f0 < 0;
                    // Edge along +x: cells around it in the y-z plane, counter-clockwise about +x.
                    if (x < nx - 1 && in0 != (field[Idx(x + 1, y, z)] < 0))
                        Quad(cellVertex[Idx(x, y - 1, z - 1)], cellVertex[Idx(x, y, z - 1)], cellVertex[Idx(x, y, z)], cellVertex[Idx(x, y - 1, z)], !in0);
                    if (y < ny - 1 && in0 != (field[Idx(x, y + 1, z)] < 0))
                        Quad(cellVertex[Idx(x - 1, y, z - 1)], cellVertex[Idx(x - 1, y, z)], cellVertex[Idx(x, y, z)], cellVertex[Idx(x, y, z - 1)], !in0);
                    if (z < nz - 1 && in0 != (field[Idx(x, y, z + 1)] < 0))
                        Quad(cellVertex[Idx(x - 1, y - 1, z)], cellVertex[Idx(x, y - 1, z)], cellVertex[Idx(x, y, z)], cellVertex[Idx(x - 1, y, z)], !in0);
                }

        var pos = mesh.Positions;
        var proj = new Vector3[pos.Count];
        Parallel.For(0, pos.Count, i => proj[i] = model.Project(pos[i]));
        // pos is the mesh's own list, so this updates the mesh.
        for (int i = 0; i < pos.Count; i++) pos[i] = proj[i];
        Relax(mesh, model, relaxIterations);
        return mesh;
    }

    /// <summary>Moves each vertex halfway to its neighbours' mean, then back onto the surface.</summary>
    public static void Relax(TriMesh mesh, SdfModel model, int iterations)
    {
        if (iterations <= 0) return;
        var nb = mesh.Neighbours();
        var pos = mesh.Positions;
        var next = new Vector3[pos.Count];
        for (int it = 0; it < iterations; it++)
        {
            // Reads pos and writes next, so every vertex sees its neighbours as they were before
            // this pass, whatever the thread order.
            Parallel.For(0, pos.Count, i =>
            {
                var n = nb[i];
                // Without neighbours the mean would divide by zero.
                if (n.Length == 0) { next[i] = pos[i]; return; }
                var mean = Vector3.Zero;
                foreach (int j in n) mean += pos[j];
                mean /= n.Length;
                next[i] = model.Project(Vector3.Lerp(pos[i], mean, 0.5f), 3);
            });
            for (int i = 0; i < pos.Count; i++) pos[i] = next[i];
        }
    }
}
