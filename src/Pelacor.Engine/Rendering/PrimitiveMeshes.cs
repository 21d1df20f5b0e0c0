/*
 * Generates vertex, normal and UV arrays for basic shapes and wraps them in a new Mesh with its
 * bounds computed. The capsule, disc and box list their triangles without regard to winding and
 * let OrientOutwards turn each one away from a reference point the shape supplies; the grid winds
 * its own by hand. Vertices have to be in place before the bounds are calculated, since those are
 * read from the mesh.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>Simple meshes made in code: placeholders, ground discs, test scenes.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A UV sphere around the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16) =>
        Capsule(radius, 0f, segments, rings);

    /// <summary>
    /// A capsule along Y: a cylinder of the given height between two hemispheres (height 0 gives a
    /// sphere). Centred on the origin; vertical UVs run from the bottom (0) to the top (1).
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float cylinderHeight = 1f, int segments = 32, int rings = 16)
    {
        // An even count puts a ring exactly on the equator: 5 becomes 6, and ring 3 of 6 lies at a
        // quarter turn from either pole along the arc.
        if (rings % 2 == 1) rings++;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        float half = cylinderHeight * 0.5f;
        float total = cylinderHeight + 2 * radius;
        // Rings from the top pole down; the equator ring is doubled to open the cylinder.
        var ringAngles = new List<(float Phi, float Offset)>();
        // With 16 rings this gives 9 upper and 9 lower entries. The two equator rings differ only
        // in offset, so the band between them is the cylinder wall; at height 0 they coincide and
        // that band has no area.
        for (int r = 0; r <= rings / 2; r++) ringAngles.Add((MathF.PI * r / rings, half));
        for (int r = rings / 2; r <= rings; r++) ringAngles.Add((MathF.PI * r / rings, -half));
        foreach (var (phi, offset) in ringAngles)
        {
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            // One vertex more than there are segments: the first and last share a place but carry
            // u = 0 and u = 1, so the texture does not run backwards across the seam.
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2 * MathF.PI * i / segments;
                var n = new Vector3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, offset, 0);
                verts.Add(p);
                normals.Add(n);
                // Shifts the lowest point to 0 and divides by the full height. With radius 0.5 and
                // cylinder height 1, the top at y = 1 gives (1 + 0.5 + 0.5) / 2 = 1.
                uvs.Add(new Vector2((float)i / segments, (p.Y + half + radius) / total));
            }
        }
        var tris = new List<int>();
        int stride = segments + 1;
        for (int r = 0; r < ringAngles.Count - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                // Corners of one quad: a and b on the upper ring, c and d below them on the next.
                int a = r * stride + i, b = a + 1, c = a + stride, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh("Capsule") { Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        // The inside point is the nearest one on the cylinder's axis segment: a hemisphere's
        // centre for the caps, the same height on the axis for the wall.
        mesh.Triangles = OrientOutwards(mesh.Vertices, tris, p => p.Y > half ? new Vector3(0, half, 0) : p.Y < -half ? new Vector3(0, -half, 0) : new Vector3(0, p.Y, 0));
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat disc in the XZ plane facing +Y.</summary>
    public static Mesh Disc(float radius = 1f, int segments = 48)
    {
        var verts = new Vector3[segments + 1];
        var normals = new Vector3[segments + 1];
        var uvs = new Vector2[segments + 1];
        verts[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float t = 2 * MathF.PI * i / segments;
            verts[i + 1] = new Vector3(MathF.Cos(t) * radius, 0, MathF.Sin(t) * radius);
            uvs[i + 1] = new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t));
        }
        Array.Fill(normals, Vector3.UnitY);
        var tris = new List<int>();
        // The modulo closes the fan: with 48 segments the last triangle is 0, 48, 1.
        for (int i = 0; i < segments; i++) tris.AddRange([0, i + 1, (i + 1) % segments + 1]);
        var mesh = new Mesh("Disc") { Vertices = verts, Normals = normals, Uv = uvs };
        // A flat disc has no inside, so a point one unit below each triangle stands in for it,
        // which makes +Y the outward side.
        mesh.Triangles = OrientOutwards(verts, tris, p => p - Vector3.UnitY);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An axis-aligned box centred on the origin, with hard edges.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The Y faces need a different u, because the cross product of parallel vectors is
            // zero and would collapse the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Each face gets four vertices of its own, 24 in all, so that normals are not shared
            // across an edge.
            int start = verts.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The sum is a corner of a cube reaching from -1 to 1, scaled per axis by the half
                // size: for size (2, 4, 6), corner (1, 1, -1) becomes (1, 2, -3).
                verts.Add((n + u * su + v * sv) * h);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) * 0.5f, (sv + 1) * 0.5f));
            }
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh("Box") { Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        mesh.Triangles = OrientOutwards(mesh.Vertices, tris, _ => Vector3.Zero);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A grid in the XY plane facing -Z (towards a camera on -Z looking +Z), with rows x columns quads.</summary>
    public static Mesh Grid(float width, float height, int columns, int rows)
    {
        var verts = new Vector3[(columns + 1) * (rows + 1)];
        var uvs = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
            {
                int i = r * (columns + 1) + c;
                // Columns and rows are divisors here and must be at least 1. Width 2 with 4
                // columns puts x at -1, -0.5, 0, 0.5 and 1.
                verts[i] = new Vector3((c / (float)columns - 0.5f) * width, (r / (float)rows - 0.5f) * height, 0);
                uvs[i] = new Vector2(c / (float)columns, r / (float)rows);
                normals[i] = -Vector3.UnitZ;
            }
        var tris = new int[columns * rows * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // A row holds columns + 1 vertices, so that is the step up to the next row. With 2
                // columns, the second quad of the bottom row has a = 1, b = 2, d = 4, e = 5.
                int a = r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                // Clockwise seen from -Z: a (bottom left), d (top left), e (top right).
                tris[k++] = a; tris[k++] = d; tris[k++] = e;
                tris[k++] = a; tris[k++] = e; tris[k++] = b;
            }
        var mesh = new Mesh("Grid") { Vertices = verts, Normals = normals, Uv = uvs };
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
        return mesh;
    }

    // Flips any triangle whose front (clockwise, left-handed) faces the inside.
    private static int[] OrientOutwards(Vector3[] verts, List<int> tris, Func<Vector3, Vector3> insidePoint)
    {
        var result = tris.ToArray();
        for (int i = 0; i < result.Length; i += 3)
        {
            var a = verts[result[i]];
            var b = verts[result[i + 1]];
            var c = verts[result[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // Triangles with next to no area, such as those with two corners on the top pole, have
            // no usable direction and keep their order.
            if (face.LengthSquared() < 1e-20f) continue;
            // A negative dot product means the front looks towards the inside point; swapping two
            // corners reverses the winding.
            if (Vector3.Dot(face, centre - insidePoint(centre)) < 0)
                (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
        }
        return result;
    }
}
