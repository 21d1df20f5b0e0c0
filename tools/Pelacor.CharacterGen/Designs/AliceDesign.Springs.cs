/*
 * Builds the parts of Alice that swing: one spring chain per twin tail, hung from the head, and a
 * ring of chains around the skirt, hung from the hips. The first read of Springs builds the list
 * and later reads return the same one. The chain points repeat the geometry that BuildHair and
 * BuildBody give the solid shapes, so a change to one side has to be made on the other.
 */
using System.Numerics;
using Pelacor.CharacterGen.Rig;

namespace Pelacor.CharacterGen.Designs;

// Alice's twin tails and skirt swing.
internal sealed partial class AliceDesign
{
    private const int SkirtChains = 10;

    private IReadOnlyList<SpringChainDesign>? _springs;

    public override IReadOnlyList<SpringChainDesign> Springs => _springs ??= BuildSprings();

    /// <summary>The twin tail's axis on one side, from the tie to the tip (the hair shapes follow it).</summary>
    private Vector3[] TailPoints(int s)
    {
        // The first three points move with the head centre, while the last two have fixed heights.
        // BuildHair uses the same five points as t0 to t4.
        var c = Proportions.HeadCenter;
        return
        [
            new Vector3(s * 0.168f, c.Y + 0.085f, -0.125f),
            new Vector3(s * 0.258f, c.Y - 0.020f, -0.165f),
            new Vector3(s * 0.292f, c.Y - 0.170f, -0.170f),
            new Vector3(s * 0.272f, 0.860f, -0.142f),
            new Vector3(s * 0.236f, 0.790f, -0.112f),
        ];
    }

    private List<SpringChainDesign> BuildSprings()
    {
        var list = new List<SpringChainDesign>();
        foreach (var (s, n) in new[] { (1, "L"), (-1, "R") })
            list.Add(new SpringChainDesign
            {
                Name = "HairTail" + n, Parent = "Head", Points = TailPoints(s), Part = "Tail", Surface = SpringSurface.Hair, Side = s,
                Stiffness = 1.1f, GravityPower = 0.25f, Drag = 0.35f, HitRadius = 0.035f, RootHold = 0.04f,
                Colliders = ["Head", "Chest"],
            });
        // The skirt: a ring of short chains from the sash to the hem, on its flattened cone.
        for (int i = 0; i < SkirtChains; i++)
        {
            // Ten steps of 36 degrees: chain 0 sits at the front (+z) and rising indices turn
            // towards +x, the doll's left.
            float a = i * 2f * MathF.PI / SkirtChains;
            Vector3 At(float y)
            {
                // u is 0 at the hem and 1 at y 0.640, the top of the skirt Frustum. At y 0.515 it
                // is 0.11 / 0.235 = 0.47, so r is about 0.168.
                float u = (y - HemY) / (0.640f - HemY);
                float r = float.Lerp(0.225f, 0.104f, u);
                float zc = float.Lerp(-0.006f, -0.002f, u);
                return new Vector3(r * MathF.Sin(a), y, zc + 0.80f * r * MathF.Cos(a));
            }
            list.Add(new SpringChainDesign
            {
                Name = $"Skirt{i:00}_", Parent = "Hips", Points = [At(0.625f), At(0.515f), At(HemY)], Part = "Skirt", Surface = SpringSurface.Body,
                RingIndex = i, RingCount = SkirtChains,
                Stiffness = 2.2f, GravityPower = 0.1f, Drag = 0.45f, HitRadius = 0.02f, RootHold = 0.05f,
                Colliders = ["LeftUpperLeg", "RightUpperLeg", "Hips"],
            });
        }
        return list;
    }
}
