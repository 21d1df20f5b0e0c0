using System.Numerics;
using Pelacor.Formats.Fbx;
using static Pelacor.Formats.Tests.Fbx.FbxFixtures;

namespace Pelacor.Formats.Tests.Fbx;

/// <summary>
/// What every mesh of the binary fixtures holds, pinned against numbers our reader did not make.
/// Each row was taken from a raw scan of the file with Python's struct and zlib
/// (tests/Pelacor.Formats.Tests/Fbx/fbx_raw_scan.py: control points and polygon corners as stored,
/// inflated by zlib itself); the triangle counts also agree with assimp 5.2.5's `assimp info`
/// (its per-material meshes summed by name, e.g. Seed-san's robo_arm 2024 + 986 + 6).
/// Distances are in the file's units, measured from the mesh origin, over the distinct control
/// points the polygons use; the axis map is a rotation, so they survive it and only the unit scale applies.
/// </summary>
public class FbxContentTests
{
    public static TheoryData<string, string, int, int, double, double> Meshes => new()
    {
        // file, mesh ("" = the file's only mesh), triangles, distinct points used, sum of |p|, max |p|
        { SeedSan, "robo_arm", 3016, 1681, 230833.3830, 157.76979 },
        { SeedSan, "head", 10550, 5747, 815465.8552, 155.91355 },
        { SeedSan, "hair_tail", 238, 121, 14508.7145, 134.11791 },
        { SeedSan, "hair", 7880, 4182, 615828.7807, 158.00795 },
        { SeedSan, "wear", 23374, 12044, 1028080.7575, 134.34136 },
        { Kenney, "", 1604, 804, 1466.6025, 3.76543 },
        { Huesitos, "", 120, 62, 144.3368, 4.85004 },
        { AnimatedSkeleton, "", 2112, 1058, 16203.4614, 29.33749 },
        { BlendCube, "", 12, 8, 6.9282, 0.86603 },
        // box.fbx is left out: its mesh node carries a non-uniform geometric scale, which distances do not survive.
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Meshes_hold_every_triangle_and_point_of_the_file(string file, string meshName, int triangles, int points, double sumNorm, double maxNorm)
    {
        var model = Model(file);
        var mesh = meshName.Length == 0 ? Assert.Single(model.Meshes) : model.Meshes.Single(m => m.Name == meshName);
        double unit = model.Axes.MetresPerUnit;

        Assert.Equal(triangles, mesh.SubMeshes.Sum(s => s.Indices.Length / 3));

        var distinct = new HashSet<Vector3>(mesh.Positions.ToArray());
        Assert.Equal(points, distinct.Count);
        double sum = 0, max = 0;
        foreach (var p in distinct)
        {
            double n = p.Length() / unit;
            sum += n;
            max = Math.Max(max, n);
        }
        Assert.Equal(sumNorm, sum, sumNorm * 1e-5);
        Assert.Equal(maxNorm, max, maxNorm * 1e-5);
    }
}
