/*
 * Splits one engine mesh into raylib meshes whose vertex numbers fit 16-bit indices. The
 * constructor does the whole conversion: Build walks the triangles of each sub-mesh, Local
 * renumbers engine vertices for the current part, and Flush uploads the gathered part and resets
 * the scratch lists that the three share. For a dynamic mesh, UploadDeformed later overwrites
 * positions and normals, using each part's Remap to find the engine vertex. Building, uploading
 * and disposing call raylib's GL functions, so they need the thread that holds the GL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// An engine mesh on the GPU: parts per sub-mesh, split so no part exceeds 16-bit indices.
/// A dynamic mesh (skinned or with blend shapes) re-uploads positions and normals each frame
/// from the deformer's world-space buffers.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// Part-local numbers run from 0 to 65,534 at most, which keeps the ushort cast in Local
    /// lossless.
    /// </summary>
    public const int MaxPartVertices = 65535;

    private readonly List<GpuMeshPart> _parts = new();

    public GpuMesh(Mesh mesh, bool dynamic)
    {
        Source = mesh;
        // A snapshot: the parts show the mesh as it was at this version, and nothing here rebuilds
        // them when Source.Version moves on.
        Version = mesh.Version;
        Dynamic = dynamic;
        Build();
    }

    public Mesh Source { get; }
    public int Version { get; }
    public bool Dynamic { get; }
    public List<GpuMeshPart> Parts => _parts; // a concrete list: foreach over it allocates nothing
    public long LastUsedFrame { get; set; }
    /// <summary>
    /// Kept by the caller, as UploadDeformed neither reads nor sets it; -1 stands for no upload
    /// yet.
    /// </summary>
    public int UploadedResultVersion { get; set; } = -1;

    private void Build()
    {
        var mesh = Source;
        int n = mesh.VertexCount;
        // local[v] is engine vertex v's number in the current part, or -1 if the part lacks it;
        // order is the inverse, so order[local[v]] == v.
        var local = new int[n];
        Array.Fill(local, -1);
        var order = new List<int>();
        var tris = new List<ushort>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            order.Clear();
            tris.Clear();
            // One or two indices left over at the end form no triangle and are ignored.
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // The uint cast turns a negative index into a huge one, so a single comparison
                // checks both ends of the range.
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue; // a bad index drops its triangle
                // Counts the corners this triangle would add. With 65,533 vertices held, three new
                // corners would make 65,536, so the part is flushed first; with 65,532 they just
                // fit.
                int fresh = (local[a] < 0 ? 1 : 0) + (local[b] < 0 ? 1 : 0) + (local[c] < 0 ? 1 : 0);
                if (order.Count + fresh > MaxPartVertices)
                {
                    // The flush forgets all numbering, so this triangle's corners are added afresh
                    // and vertices shared across the split exist in both parts.
                    Flush(s, order, tris, local);
                }
                tris.Add(Local(a, order, local));
                tris.Add(Local(b, order, local));
                tris.Add(Local(c, order, local));
            }
            // Flushing here keeps a part from mixing sub-meshes; a sub-mesh without a valid
            // triangle gets no part.
            if (tris.Count > 0) Flush(s, order, tris, local);
        }
    }

    private static ushort Local(int v, List<int> order, int[] local)
    {
        if (local[v] < 0)
        {
            local[v] = order.Count;
            order.Add(v);
        }
        return (ushort)local[v];
    }

    private void Flush(int subMesh, List<int> order, List<ushort> tris, int[] local)
    {
        var mesh = Source;
        // True only if the part uses every engine vertex and first meets them in order: indices
        // 0,1,2,0,2,3 over four vertices qualify, 0,2,1 do not.
        bool identity = order.Count == mesh.VertexCount;
        for (int i = 0; identity && i < order.Count; i++) identity = order[i] == i;

        var rl = new RlMesh(order.Count, tris.Count / 3);
        rl.AllocVertices();
        rl.AllocTexCoords();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < order.Count; i++)
        {
            int v = order[i];
            var p = pos[v];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            // Normals, UVs and colours may be missing or shorter than the positions; vertices past
            // their end get an up normal, zero UV and white.
            var nn = v < nor.Length ? nor[v] : Vector3.UnitY;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
            var t = v < uv.Length ? uv[v] : Vector2.Zero;
            // The engine's v grows upwards from the image's bottom; GL's t=0 is the first (top) row uploaded.
            rl.TexCoords[i * 2] = t.X; rl.TexCoords[i * 2 + 1] = 1f - t.Y;
            var c = v < col.Length ? col[v] : Color.White;
            var (r, g, b, a) = c.ToBytes();
            rl.Colors[i * 4] = r; rl.Colors[i * 4 + 1] = g; rl.Colors[i * 4 + 2] = b; rl.Colors[i * 4 + 3] = a;
        }
        var idx = CollectionsMarshal.AsSpan(tris);
        for (int i = 0; i < idx.Length; i++) rl.Indices[i] = idx[i];
        // The upload writes the GL buffer ids into the rl struct, so it must come before rl is
        // copied into the part.
        RL.UploadMesh(ref rl, Dynamic);

        var part = new GpuMeshPart
        {
            Mesh = rl,
            SubMesh = subMesh,
            Remap = identity ? null : order.ToArray(),
            LocalBounds = order.Count > 0 ? Bounds.FromMinMax(min, max) : default,
        };
        if (Dynamic && part.Remap is not null)
        {
            part.StagePositions = new Vector3[order.Count];
            part.StageNormals = new Vector3[order.Count];
        }
        _parts.Add(part);

        // Resets only the entries this part touched, which costs the part's size rather than the
        // whole mesh's.
        foreach (var v in order) local[v] = -1;
        order.Clear();
        tris.Clear();
    }

    /// <summary>Copies deformed world-space positions and normals into every part's vertex buffers.</summary>
    public void UploadDeformed(Vector3[] positions, Vector3[] normals)
    {
        // Needs a mesh built as dynamic, since only then do remapped parts have staging arrays.
        // Both inputs are indexed by engine vertex; a part without a Remap takes them directly.
        foreach (var part in _parts)
        {
            ReadOnlySpan<Vector3> p = positions, n = normals;
            if (part.Remap is { } remap)
            {
                var sp = part.StagePositions!;
                var sn = part.StageNormals!;
                for (int i = 0; i < remap.Length; i++)
                {
                    sp[i] = positions[remap[i]];
                    sn[i] = normals[remap[i]];
                }
                p = sp;
                n = sn;
            }
            // Three 4-byte floats per vertex, so 100 vertices take 1,200 bytes.
            int bytes = part.Mesh.VertexCount * 12;
            fixed (Vector3* pp = p)
            fixed (Vector3* np = n)
            {
                // Buffer 0 holds raylib's positions and buffer 2 its normals.
                RL.UpdateMeshBuffer(part.Mesh, 0, pp, bytes, 0);
                RL.UpdateMeshBuffer(part.Mesh, 2, np, bytes, 0);
            }
        }
    }

    public void Dispose()
    {
        // Frees the GL buffers together with the arrays allocated in Flush; clearing the list
        // makes a second Dispose do nothing.
        foreach (var part in _parts) RL.UnloadMesh(part.Mesh);
        _parts.Clear();
    }
}
