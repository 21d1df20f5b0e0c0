using System.Numerics;
using Pelacor.CharacterGen.Geometry;
using Pelacor.CharacterGen.Rig;

namespace Pelacor.CharacterGen.Designs;

// Leo's hood strings hang from the neckline and swing.
internal sealed partial class LeoDesign
{
    private IReadOnlyList<SpringChainDesign>? _springs;

    public override IReadOnlyList<SpringChainDesign> Springs => _springs ??= BuildSprings();

    private static Vector3[] StringPoints(int s) =>
    [
        new Vector3(s * 0.030f, 0.812f, 0.050f),
        new Vector3(s * 0.034f, 0.745f, 0.081f),
        new Vector3(s * 0.036f, 0.672f, 0.090f),
    ];

    /// <summary>Two cords with tips, from the neckline ring down the front of the chest.</summary>
    private static void AddHoodStrings(SdfModel torso)
    {
        foreach (int s in new[] { 1, -1 })
        {
            var p = StringPoints(s);
            torso.Add(Cone("String", "UpperChest", p[0], p[1], 0.0055f, 0.005f, 0.003f));
            torso.Add(Cone("String", "UpperChest", p[1], p[2], 0.005f, 0.005f, 0.002f));
            torso.Add(Ellipsoid("String", "UpperChest", p[2] + new Vector3(0, -0.012f, 0.001f), new Vector3(0.0075f, 0.014f, 0.0075f), 0.002f));
        }
    }

    private static List<SpringChainDesign> BuildSprings()
    {
        // The touch sphere on the chest is generous; the cords rest on a sphere that fits the chest itself.
        var chest = new SpringSphere("Chest", new Vector3(0f, 0.005f, 0f), 0.078f);
        var list = new List<SpringChainDesign>();
        foreach (var (s, n) in new[] { (1, "L"), (-1, "R") })
            list.Add(new SpringChainDesign
            {
                Name = "HoodString" + n, Parent = "UpperChest", Points = StringPoints(s), Part = "String", Surface = SpringSurface.Body, Side = s,
                Stiffness = 0.9f, GravityPower = 0.5f, Drag = 0.3f, HitRadius = 0.008f, RootHold = 0.012f,
                OwnSpheres = [chest],
            });
        return list;
    }
}
