/*
 * Turns one geometry object into an FbxMesh, or returns null with a warning when it holds nothing
 * to draw. Read walks the polygon vertices once, makes an engine vertex for each new combination
 * of control point and attribute indices, collects triangles per material, and notes in
 * vertexPoint which control point each vertex came from. Skin weights and shape offsets are given
 * per control point, so they are read after that walk and spread to the vertices through
 * vertexPoint or its inverse from PointVertices. Unusable skin clusters are skipped with a
 * warning, while a polygon naming a missing control point or an oversized mesh throws.
 */
using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// One mesh geometry into engine vertices: polygons triangulated as fans, a vertex per distinct
/// control point / normal / UV / colour, the node's geometric transform baked in, skin clusters
/// reduced to the four strongest normalised weights, and blend-shape channels as sparse deltas.
/// </summary>
internal static class FbxMeshReader
{
    /// <summary>
    /// Also keeps the arrays of four entries per control point in ReadSkin within int range: 4 ×
    /// 16,777,216 is 67,108,864.
    /// </summary>
    private const int MaxControlPoints = 1 << 24;
    private const int MaxPolygonVertices = 1 << 26;

    // Blend shapes become dense per-vertex arrays in the engine; a file that points many channels at
    // one big shape must not turn a few bytes into gigabytes.
    private const long MaxShapeVertexEntries = 1L << 24;

    /// <summary>
    /// A material number in the geometry is a position in materialSlots, whose entry is the
    /// material index stored in the sub-mesh. A negative result from nodeOf means that the model
    /// has no node.
    /// </summary>
    public static FbxMesh? Read(FbxObjectGraph graph, FbxObject model, FbxObject geometry, int node, int meshIndex, FbxAxisSystem axes,
        FbxReadOptions options, Func<long, int> nodeOf, int[] materialSlots, List<string> warnings)
    {
        var e = geometry.Element;
        string name = geometry.Name.Length > 0 ? geometry.Name : model.Name;
        var cp = e.ChildDoubles("Vertices");
        var pvi = e.ChildInts("PolygonVertexIndex");
        // Three numbers make a point and an incomplete tail is ignored, so 10 numbers give 3
        // points.
        int cpCount = cp.Length / 3;
        if (cpCount == 0 || pvi.Length == 0)
        {
            warnings.Add($"Mesh '{name}' has no polygons and was skipped.");
            return null;
        }
        if (cpCount > MaxControlPoints || pvi.Length > MaxPolygonVertices)
            throw new ModelFormatException($"Mesh '{name}' is larger than this reader accepts ({cpCount} points, {pvi.Length} polygon vertices).");

        var geo = Geometric.Of(model.Properties);
        var normals = FbxLayer.Find(e, "LayerElementNormal", "Normals", "NormalsIndex", 3, warnings, name);
        // The index array may be stored as NormalIndex instead. Without this second look an
        // indexed layer would have an empty index, and its values would be taken in plain order,
        // giving wrong normals.
        if (normals.Exists && e.Child("LayerElementNormal")!.Child("NormalsIndex") is null && e.Child("LayerElementNormal")!.Child("NormalIndex") is not null)
            normals = FbxLayer.Find(e, "LayerElementNormal", "Normals", "NormalIndex", 3, warnings, name);
        var uvs = FbxLayer.Find(e, "LayerElementUV", "UV", "UVIndex", 2, warnings, name);
        var colors = FbxLayer.Find(e, "LayerElementColor", "Colors", "ColorIndex", 4, warnings, name);
        var (materialMapping, materialIndices) = MaterialLayer(e);

        // The key holds indices, not values: two UV entries with equal coordinates but different
        // numbers still make two vertices.
        var vertexOf = new Dictionary<(int, int, int, int), int>();
        var positions = new List<Vector3>();
        var normalList = new List<Vector3>();
        var uvList = new List<Vector2>();
        var colorList = new List<Vector4>();
        // Control point of each engine vertex, parallel to positions; skinning and blend shapes
        // depend on it.
        var vertexPoint = new List<int>();
        // Triangle corners by material index, with -1 when the node has no materials.
        var triangles = new Dictionary<int, List<int>>();
        bool flip = axes.FlipsWinding;
        var polygon = new List<int>(8);
        int polygonIndex = 0;
        for (int i = 0; i < pvi.Length; i++)
        {
            int raw = pvi[i];
            // The end of the array closes the polygon too, even if its last entry lacks the end
            // mark.
            bool last = raw < 0 || i == pvi.Length - 1;
            // A polygon's last corner is stored as its bitwise complement: 0, 1, 2, -4 is a quad
            // over points 0, 1, 2 and 3, since ~(-4) is 3.
            int point = raw < 0 ? ~raw : raw;
            if ((uint)point >= (uint)cpCount)
                throw new ModelFormatException($"Mesh '{name}' names control point {point} but has only {cpCount}; the file is corrupt.");
            // A layer without a value here gives -1, which is part of the key, so corners with and
            // without a value stay separate vertices.
            var key = (point, normals.ValueIndex(polygonIndex, i, point), uvs.ValueIndex(polygonIndex, i, point), colors.ValueIndex(polygonIndex, i, point));
            if (!vertexOf.TryGetValue(key, out int v))
            {
                // The attribute lists grow together with positions, so v is valid in all that
                // exist. A corner with no value therefore gets a filler (up, zero UV or white)
                // rather than nothing, which would shift the entries after it.
                v = positions.Count;
                vertexOf[key] = v;
                vertexPoint.Add(point);
                // The geometric transform is given in the file's axes, so it has to come before
                // the conversion to engine axes.
                positions.Add(FbxTransforms.Point(geo.Point(Vec3(cp, point)), axes));
                if (normals.Exists)
                    normalList.Add(key.Item2 >= 0 ? Unit(FbxTransforms.Direction(geo.Normal(Vec3(normals.Data, key.Item2)), axes)) : Vector3.UnitY);
                if (uvs.Exists)
                    uvList.Add(key.Item3 >= 0 ? new Vector2((float)uvs.Data[key.Item3 * 2], (float)uvs.Data[key.Item3 * 2 + 1]) : Vector2.Zero);
                if (colors.Exists)
                    colorList.Add(key.Item4 >= 0 ? Vec4(colors.Data, key.Item4) : Vector4.One);
            }
            polygon.Add(v);
            if (!last) continue;

            // Points and lines make no triangles, but polygonIndex still advances below, or
            // per-polygon normals and materials would slip onto the wrong polygons.
            if (polygon.Count >= 3)
            {
                int slot = materialMapping switch
                {
                    "AllSame" => materialIndices.Length > 0 ? materialIndices[0] : 0,
                    "ByPolygon" => polygonIndex < materialIndices.Length ? materialIndices[polygonIndex] : 0,
                    _ => 0,
                };
                // A slot out of range falls back to the first one. With materialSlots {7, 9}, slot
                // 1 gives 9, slot 5 gives 7, and an empty array gives -1.
                int material = (uint)slot < (uint)materialSlots.Length ? materialSlots[slot] : materialSlots.Length > 0 ? materialSlots[0] : -1;
                if (!triangles.TryGetValue(material, out var list)) triangles[material] = list = new List<int>();
                // Corners a, b, c, d become (a, b, c) and (a, c, d); when flipped, (a, c, b) and
                // (a, d, c).
                for (int k = 1; k + 1 < polygon.Count; k++)
                {
                    list.Add(polygon[0]);
                    if (flip) { list.Add(polygon[k + 1]); list.Add(polygon[k]); }
                    else { list.Add(polygon[k]); list.Add(polygon[k + 1]); }
                }
            }
            polygon.Clear();
            polygonIndex++;
        }
        if (triangles.Count == 0)
        {
            warnings.Add($"Mesh '{name}' has no polygon with three corners and was skipped.");
            return null;
        }
        // Sub-meshes follow the order of the node's material slots, not the order in which
        // polygons first used them. Slots that share a material share one sub-mesh, placed at the
        // first of them, and a material not among the slots goes last.
        var subMeshes = triangles.OrderBy(kv => Array.IndexOf(materialSlots, kv.Key) is var s && s < 0 ? int.MaxValue : s)
            .Select(kv => new FbxSubMesh(kv.Value.ToArray(), kv.Key)).ToArray();

        var pointVertices = PointVertices(vertexPoint, cpCount);
        var (bones, bindPoses, joints, weights) = ReadSkin(graph, model, geometry, axes, nodeOf, vertexPoint, cpCount, warnings, name);
        var shapes = options.ReadBlendShapes ? ReadBlendShapes(graph, model, geometry, geo, axes, pointVertices, cpCount, warnings, name) : [];

        return new FbxMesh(meshIndex, name, node, positions.ToArray(), normalList.ToArray(), uvList.ToArray(), colorList.ToArray(),
            subMeshes, bones, bindPoses, joints, weights, shapes);
    }

    /// <summary>
    /// Without a material layer every polygon takes slot 0, because AllSame with no indices reads
    /// as 0.
    /// </summary>
    private static (string Mapping, int[] Indices) MaterialLayer(FbxElement geometry)
    {
        var layer = geometry.Child("LayerElementMaterial");
        if (layer is null) return ("AllSame", []);
        return (layer.ChildString("MappingInformationType", "AllSame"), layer.ChildInts("Materials"));
    }

    /// <summary>
    /// A zero or non-finite normal has no direction and would divide into NaN, so it becomes
    /// straight up.
    /// </summary>
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f && float.IsFinite(l) ? v / l : Vector3.UnitY;
    }

    private static Vector3 Vec3(double[] a, int i) => new((float)a[i * 3], (float)a[i * 3 + 1], (float)a[i * 3 + 2]);

    private static Vector4 Vec4(double[] a, int i) => new((float)a[i * 4], (float)a[i * 4 + 1], (float)a[i * 4 + 2], (float)a[i * 4 + 3]);

    /// <summary>For each control point, the engine vertices made from it (CSR layout).</summary>
    private static (int[] Start, int[] Vertices) PointVertices(List<int> vertexPoint, int cpCount)
    {
        // Counts are stored one place late so that the running sum turns them into start offsets.
        // For vertexPoint {0, 2, 0} and 3 points, start becomes {0, 2, 2, 3} and vertices {0, 2,
        // 1}: point 0 owns vertices 0 and 2, point 1 none, point 2 vertex 1.
        var start = new int[cpCount + 1];
        foreach (int p in vertexPoint) start[p + 1]++;
        for (int i = 0; i < cpCount; i++) start[i + 1] += start[i];
        // The write positions move while filling, so they are a copy; start itself must keep the
        // range beginnings.
        var fill = (int[])start.Clone();
        var vertices = new int[vertexPoint.Count];
        for (int v = 0; v < vertexPoint.Count; v++) vertices[fill[vertexPoint[v]]++] = v;
        return (start, vertices);
    }

    // ---------------- skin ----------------

    private static (int[] Bones, Matrix4x4[] BindPoses, int[] Joints, Vector4[] Weights) ReadSkin(FbxObjectGraph graph, FbxObject model,
        FbxObject geometry, FbxAxisSystem axes, Func<long, int> nodeOf, List<int> vertexPoint, int cpCount, List<string> warnings, string name)
    {
        // A skin attached to the geometry wins over one attached to the model, and only the first
        // one found is used.
        var skin = graph.ChildrenOf(geometry.Id, "Deformer").FirstOrDefault(d => d.SubClass == "Skin")
                   ?? graph.ChildrenOf(model.Id, "Deformer").FirstOrDefault(d => d.SubClass == "Skin");
        if (skin is null) return ([], [], [], []);

        var bones = new List<int>();
        var bindPoses = new List<Matrix4x4>();
        // The four strongest influences per control point, strongest first.
        var slot = new int[cpCount * 4];
        // A weight of 0 marks an empty place. Slot 0 is a real bone, so the slot number alone
        // cannot tell whether a place is taken.
        var weight = new float[cpCount * 4];
        foreach (var cluster in graph.ChildrenOf(skin.Id, "Deformer"))
        {
            if (cluster.SubClass != "Cluster") continue;
            var link = graph.ChildrenOf(cluster.Id, "Model").FirstOrDefault();
            int bone = link is null ? -1 : nodeOf(link.Id);
            if (bone < 0)
            {
                warnings.Add($"Mesh '{name}': skin cluster '{cluster.Name}' is bound to no node and was skipped.");
                continue;
            }
            var c = cluster.Element;
            var linkMatrix = FbxTransforms.FromArray(c.ChildDoubles("TransformLink"));
            if (linkMatrix is not { } tl || !Matrix4x4.Invert(tl, out var tlInverse))
            {
                warnings.Add($"Mesh '{name}': skin cluster '{cluster.Name}' has no usable bind matrix and was skipped.");
                continue;
            }
            // Files store "Transform" already relative to the bone (the link's inverse times the
            // mesh's world at binding), which is exactly the inverse bind matrix; only the SDK's
            // API presents it as the mesh's world. Without it the mesh is taken to sit at the origin.
            var meshInBone = FbxTransforms.FromArray(c.ChildDoubles("Transform")) ?? tlInverse;
            // Clusters linked to the same node share one bone slot, which keeps the bind pose of
            // the first.
            int boneSlot = bones.IndexOf(bone);
            if (boneSlot < 0)
            {
                boneSlot = bones.Count;
                bones.Add(bone);
                bindPoses.Add(FbxTransforms.Matrix(meshInBone, axes));
            }
            var indexes = c.ChildInts("Indexes");
            var weights = c.ChildDoubles("Weights");
            int n = Math.Min(indexes.Length, weights.Length);
            for (int k = 0; k < n; k++)
            {
                int p = indexes[k];
                float w = (float)weights[k];
                // Written as a negated test so that NaN is rejected as well as zero and negative
                // weights.
                if ((uint)p >= (uint)cpCount || !(w > 0f) || !float.IsFinite(w)) continue;
                Insert(slot, weight, p * 4, boneSlot, w);
            }
        }
        // Empty arrays make the mesh count as not skinned.
        if (bones.Count == 0) return ([], [], [], []);

        var joints = new int[vertexPoint.Count * 4];
        var result = new Vector4[vertexPoint.Count];
        for (int v = 0; v < vertexPoint.Count; v++)
        {
            int o = vertexPoint[v] * 4;
            // Dividing by the sum of the kept weights makes up for influences that were dropped:
            // 0.6 and 0.2 become 0.75 and 0.25. A point with no influence stays at zero instead of
            // dividing by zero.
            float sum = weight[o] + weight[o + 1] + weight[o + 2] + weight[o + 3];
            for (int k = 0; k < 4; k++) joints[v * 4 + k] = slot[o + k];
            result[v] = sum > 0f ? new Vector4(weight[o], weight[o + 1], weight[o + 2], weight[o + 3]) / sum : Vector4.Zero;
        }
        return (bones.ToArray(), bindPoses.ToArray(), joints, result);
    }

    /// <summary>Keeps the four largest weights of one point in descending order; a bone named twice adds up.</summary>
    private static void Insert(int[] slot, float[] weight, int o, int bone, float w)
    {
        // A bone already present is taken out and its weight added to w, since the larger total
        // may rank higher. With 0.5, 0.3, 0.1, another 0.3 for the second bone leaves 0.5, 0.1 and
        // then gives 0.6, 0.5, 0.1.
        for (int k = 0; k < 4; k++)
            if (weight[o + k] > 0f && slot[o + k] == bone)
            {
                w += weight[o + k];
                for (int j = k; j < 3; j++) { slot[o + j] = slot[o + j + 1]; weight[o + j] = weight[o + j + 1]; }
                slot[o + 3] = 0;
                weight[o + 3] = 0f;
                break;
            }
        for (int k = 0; k < 4; k++)
        {
            // The first smaller place takes the new weight and the rest move down, the last
            // falling out: 0.2 into 0.5, 0.3, 0.1, 0.05 gives 0.5, 0.3, 0.2, 0.1. A weight no
            // larger than any of the four is dropped.
            if (w <= weight[o + k]) continue;
            for (int j = 3; j > k; j--) { slot[o + j] = slot[o + j - 1]; weight[o + j] = weight[o + j - 1]; }
            slot[o + k] = bone;
            weight[o + k] = w;
            return;
        }
    }

    // ---------------- blend shapes ----------------

    private static FbxBlendShape[] ReadBlendShapes(FbxObjectGraph graph, FbxObject model, FbxObject geometry, Geometric geo, FbxAxisSystem axes,
        (int[] Start, int[] Vertices) pointVertices, int cpCount, List<string> warnings, string name)
    {
        var result = new List<FbxBlendShape>();
        int vertexCount = pointVertices.Vertices.Length;
        long budget = MaxShapeVertexEntries;
        bool Afford()
        {
            // Each shape costs the mesh's full vertex count, however few points it moves: at
            // 1,000,000 vertices, 16 shapes fit and the 17th is refused.
            budget -= vertexCount;
            if (budget >= 0) return true;
            warnings.Add($"Mesh '{name}' has more blend shapes than this reader keeps; the rest were skipped.");
            return false;
        }
        foreach (var deformer in graph.ChildrenOf(geometry.Id, "Deformer"))
        {
            if (deformer.SubClass != "BlendShape") continue;
            foreach (var channel in graph.ChildrenOf(deformer.Id, "Deformer"))
            {
                if (channel.SubClass != "BlendShapeChannel") continue;
                var shapes = graph.ChildrenOf(channel.Id, "Geometry").Where(g => g.SubClass == "Shape").ToList();
                if (shapes.Count == 0) continue;
                // In-between shapes: the one at the highest full weight is the channel's target.
                var full = channel.Element.ChildDoubles("FullWeights");
                // Starts from the last shape, which stays the choice when no full weights are
                // given or on a tie. With weights {100, 50} the first shape replaces it.
                int pick = shapes.Count - 1;
                for (int k = 0; k < shapes.Count && k < full.Length; k++)
                    if (full[k] > full[pick < full.Length ? pick : 0]) pick = k;
                string shapeName = channel.Name.Length > 0 ? channel.Name : shapes[pick].Name;
                // Kept in percent from 0 to 100; a channel without the property starts at 0.
                float weight = (float)Math.Clamp(channel.Properties.Double("DeformPercent", 0), 0, 100);
                if (!Afford()) return result.ToArray();
                if (Shape(shapes[pick].Element, shapeName, weight, geo, axes, pointVertices, cpCount, warnings, name) is { } s) result.Add(s);
            }
        }
        // 6.x keeps shapes inside the mesh model.
        if (graph.Legacy)
            foreach (var shape in model.Element.ChildrenNamed("Shape"))
                if (Afford() && Shape(shape, shape[0].AsString(), 0f, geo, axes, pointVertices, cpCount, warnings, name) is { } s) result.Add(s);
        return result.ToArray();
    }

    /// <summary>
    /// Offsets are given per control point, and every vertex split from that point gets the same
    /// one, so the surface does not tear along UV or normal seams.
    /// </summary>
    private static FbxBlendShape? Shape(FbxElement shape, string shapeName, float weight, Geometric geo, FbxAxisSystem axes,
        (int[] Start, int[] Vertices) pointVertices, int cpCount, List<string> warnings, string name)
    {
        var indexes = shape.ChildInts("Indexes");
        var deltas = shape.ChildDoubles("Vertices");
        var normalDeltas = shape.ChildDoubles("Normals");
        int n = Math.Min(indexes.Length, deltas.Length / 3);
        if (n < indexes.Length) warnings.Add($"Mesh '{name}': blend shape '{shapeName}' has fewer offsets than indices; the rest were ignored.");
        // Normal offsets count only if they cover all n entries; otherwise the shape carries none
        // at all.
        bool withNormals = normalDeltas.Length >= n * 3 && n > 0;
        // Later entries for the same point win; the result is ordered by vertex.
        var slot = new Dictionary<int, int>(n);
        var vertices = new List<int>(n);
        var positions = new List<Vector3>(n);
        var normals = new List<Vector3>(withNormals ? n : 0);
        for (int k = 0; k < n; k++)
        {
            int p = indexes[k];
            if ((uint)p >= (uint)cpCount) continue;
            // An offset is a difference between two positions, so the geometric translation must
            // stay out of it; with it, every moved vertex would be shifted by that amount too.
            var d = FbxTransforms.Point(geo.Offset(Vec3(deltas, k)), axes);
            var nd = withNormals ? FbxTransforms.Direction(geo.NormalOffset(Vec3(normalDeltas, k)), axes) : Vector3.Zero;
            for (int j = pointVertices.Start[p]; j < pointVertices.Start[p + 1]; j++)
            {
                int v = pointVertices.Vertices[j];
                if (slot.TryGetValue(v, out int at))
                {
                    positions[at] = d;
                    if (withNormals) normals[at] = nd;
                    continue;
                }
                slot[v] = vertices.Count;
                vertices.Add(v);
                positions.Add(d);
                if (withNormals) normals.Add(nd);
            }
        }
        // Sorting the vertex numbers carries this permutation along, and the offsets are then read
        // through it: vertices {5, 2} give keys {2, 5} and order {1, 0}.
        var order = Enumerable.Range(0, vertices.Count).ToArray();
        var keys = vertices.ToArray();
        Array.Sort(keys, order);
        return new FbxBlendShape(shapeName, weight, keys, order.Select(i => positions[i]).ToArray(),
            withNormals ? order.Select(i => normals[i]).ToArray() : []);
    }

    /// <summary>The node's geometric transform: applies to its own geometry, not to its children.</summary>
    private readonly struct Geometric
    {
        private readonly Vector3 _t, _s;
        private readonly Quaternion _r;
        /// <summary>
        /// Lets the common case return its input unchanged, without rounding from needless
        /// arithmetic.
        /// </summary>
        private readonly bool _identity;

        private Geometric(Vector3 t, Quaternion r, Vector3 s)
        {
            _t = t;
            _r = r;
            _s = s;
            _identity = t == Vector3.Zero && r == Quaternion.Identity && s == Vector3.One;
        }

        /// <summary>
        /// Properties the node lacks read as no translation, no rotation and a scale of one.
        /// </summary>
        public static Geometric Of(FbxPropertySet p) => new(
            p.Vector("GeometricTranslation", Vector3.Zero),
            FbxTransforms.EulerToQuaternion(p.Vector("GeometricRotation", Vector3.Zero), 0),
            p.Vector("GeometricScaling", Vector3.One));

        /// <summary>
        /// Scale comes first, then rotation, then translation: (1, 0, 0) with scale 2, no rotation
        /// and translation (0, 0, 5) becomes (2, 0, 5).
        /// </summary>
        public Vector3 Point(Vector3 v) => _identity ? v : Vector3.Transform(v * _s, _r) + _t;
        public Vector3 Offset(Vector3 v) => _identity ? v : Vector3.Transform(v * _s, _r);
        /// <summary>
        /// Normals are divided by the scale to stay perpendicular to a stretched surface: with
        /// scale (2, 1, 1), (1, 1, 0) becomes (0.5, 1, 0). The length changes, so Read normalises
        /// the result.
        /// </summary>
        public Vector3 Normal(Vector3 n) => _identity ? n : Vector3.Transform(n / Safe(_s), _r);
        public Vector3 NormalOffset(Vector3 n) => _identity ? n : Vector3.Transform(n / Safe(_s), _r);

        /// <summary>
        /// A zero scale flattens positions along that axis but would make this division infinite or
        /// NaN, so the normal's component is left as it is there.
        /// </summary>
        private static Vector3 Safe(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
    }
}
