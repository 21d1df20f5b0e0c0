/*
 * Reads each fixture once with GltfReader and once with SharpGLTF, then compares the two results
 * primitive by primitive. Axis conversion is turned off, because SharpGLTF returns the coordinates
 * as the file stores them. GltfReader joins a mesh's primitives into one set of vertex arrays, so
 * the test keeps a running base vertex to find each primitive's slice and to shift its indices.
 */
using System.Numerics;
using Pelacor.Formats.Gltf;
using SharpGLTF.Schema2;

namespace Pelacor.Formats.Tests;

/// <summary>
/// Mesh data read in bulk out of buffer views must equal what SharpGLTF's own accessors decode,
/// whatever the layout: interleaved views, byte and short joints, sparse morph targets, strips.
/// </summary>
public class GltfBulkCopyTests
{
    /// <summary>Binary glTF files of several exporters, shared by the tests that compare with SharpGLTF's own reads.</summary>
    public static TheoryData<string> Files => new()
    {
        Fixtures.Godette, Fixtures.Sphere, Fixtures.Robot1, Fixtures.Overrides, Fixtures.MToonUv,
        "gltf/Fox.glb", "gltf/RiggedFigure.glb", "gltf/AnimatedMorphCube.glb", "gltf/robot.glb",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_attribute_and_index_equals_sharpgltfs_decoding(string file)
    {
        var bytes = Fixtures.Bytes(file);
        var model = GltfReader.Read(bytes, new GltfReadOptions { Axes = GltfAxisConversion.None, DecodeImages = false });
        var root = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        Assert.Equal(root.LogicalMeshes.Count, model.Meshes.Count);
        for (int m = 0; m < model.Meshes.Count; m++)
        {
            var mesh = model.Meshes[m];
            // Points and lines are filtered out so that position pi in this list matches
            // SubMeshes[pi]; triangles, lines, triangles would give sub-meshes 0 and 1.
            var prims = root.LogicalMeshes[m].Primitives.Where(p => p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN).ToList();
            // After a first primitive of 100 vertices, the second starts at 100 and its local
            // index 3 is expected as 103.
            int baseVertex = 0;
            for (int pi = 0; pi < prims.Count; pi++)
            {
                var p = prims[pi];
                var pos = p.GetVertexAccessor("POSITION").AsVector3Array();
                int n = pos.Count;
                Same(pos, mesh.Positions.Span.Slice(baseVertex, n), $"{file} mesh {m} positions");
                if (p.GetVertexAccessor("NORMAL") is { } na) Same(na.AsVector3Array(), mesh.Normals.Span.Slice(baseVertex, n), "normals");
                if (p.GetVertexAccessor("TEXCOORD_0") is { } ua) Same(ua.AsVector2Array(), mesh.Uv0.Span.Slice(baseVertex, n), "uv0");
                if (p.GetVertexAccessor("JOINTS_0") is { } ja && p.GetVertexAccessor("WEIGHTS_0") is { } wa)
                {
                    var j = ja.AsVector4Array();
                    var w = wa.AsVector4Array();
                    for (int i = 0; i < n; i++)
                    {
                        // Joints is a flat array with four entries per vertex, while Weights holds
                        // one Vector4 per vertex.
                        var got = mesh.Joints.Span.Slice((baseVertex + i) * 4, 4);
                        Assert.Equal(new[] { (int)j[i].X, (int)j[i].Y, (int)j[i].Z, (int)j[i].W }, got.ToArray());
                        float sum = w[i].X + w[i].Y + w[i].Z + w[i].W;
                        // Weights must come out summing to one: four of 0.5 become 0.25 each. A
                        // vertex whose weights add up to nothing is bound fully to its first joint
                        // slot.
                        var expected = sum > 1e-6f ? w[i] / sum : new Vector4(1, 0, 0, 0);
                        Assert.True(Vector4.Distance(expected, mesh.Weights.Span[baseVertex + i]) < 1e-6f, $"{file} weights {i}");
                    }
                }
                for (int t = 0; t < p.MorphTargetsCount; t++)
                    if (p.GetMorphTargetAccessors(t).TryGetValue("POSITION", out var mp))
                        Same(mp.AsVector3Array(), mesh.MorphTargets[t].PositionDeltas.Span.Slice(baseVertex, n), $"{file} morph {t}");
                // GetTriangleIndices unrolls strips and fans into separate triangles, so order and
                // winding are compared too.
                var expectedTris = p.GetTriangleIndices().SelectMany(x => new[] { x.A + baseVertex, x.B + baseVertex, x.C + baseVertex }).ToArray();
                Assert.Equal(expectedTris, mesh.SubMeshes[pi].Indices.ToArray());
                baseVertex += n;
            }
        }
    }

    /// <summary>
    /// Equality is exact, since both sides decode the same stored values without arithmetic that
    /// could round differently.
    /// </summary>
    private static void Same<T>(IList<T> expected, ReadOnlySpan<T> actual, string what) where T : IEquatable<T>
    {
        for (int i = 0; i < actual.Length; i++)
            if (!expected[i].Equals(actual[i])) Assert.Fail($"{what}: element {i} is {actual[i]}, SharpGLTF reads {expected[i]}");
    }
}
