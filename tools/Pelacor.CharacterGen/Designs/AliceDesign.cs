/*
 * Models Alice as two shape models, body and hair, plus the material lists and rules that colour
 * them. The constructor builds both models once, and Body and Hair then hand out those same
 * instances. To colour a point, BodyLabel and HairLabel ask the matching model for the nearest
 * primitive, switch on its Part string, and sometimes split that part further by position. The
 * part names given in BuildBody, BuildHair and AddBaseBody are therefore keys: a renamed part
 * falls through to plain skin or plain hair unless the label method is changed too.
 */
using System.Numerics;
using Pelacor.CharacterGen.Face;
using Pelacor.CharacterGen.Geometry;
using Pelacor.CharacterGen.Gltf;

namespace Pelacor.CharacterGen.Designs;

/// <summary>
/// The default doll: a girl with chestnut twin tails tied with coral ribbons, a periwinkle
/// dress with a round white collar, a coral bow and sash, white socks and brown shoes.
/// </summary>
internal sealed partial class AliceDesign : DollDesign
{
    /// <summary>
    /// Positions in BodyMaterials, in the same order; BodyLabel returns them, so inserting or
    /// moving a material means renumbering here.
    /// </summary>
    private const int Skin = 0, Dress = 1, White = 2, Coral = 3, Shoe = 4;
    /// <summary>
    /// Positions in HairMaterials, a separate numbering that starts again at 0.
    /// </summary>
    private const int Hair0 = 0, Shine = 1, Ribbon = 2;
    /// <summary>
    /// Height of the skirt's lower edge, shared by the skirt shape, its white trim in BodyLabel and
    /// the spring chains, so all three move together.
    /// </summary>
    private const float HemY = 0.405f;

    private readonly SdfModel _body;
    private readonly SdfModel _hair;

    /// <summary>
    /// Both builders read Proportions, which the base class has already initialised by the time
    /// this body runs. The label methods need both fields set.
    /// </summary>
    public AliceDesign()
    {
        _body = BuildBody();
        _hair = BuildHair();
    }

    public override string Name => "Alice";
    public override string Title => "Alice";

    public override FaceDesign Face { get; } = new()
    {
        IrisColor = new Vector3(0.30f, 0.42f, 0.90f),
        BrowColor = new Vector3(0.36f, 0.19f, 0.15f),
        BrowThickness = 0.0078f,
        MouthScale = 1.5f,
        LashColor = new Vector3(0.22f, 0.11f, 0.10f),
    };

    /// <summary>
    /// Static because C# does not let an instance initialiser, such as the material lists below,
    /// read another instance member.
    /// </summary>
    private static readonly Vector3 SkinLit = new(1.00f, 0.89f, 0.82f);
    private static readonly Vector3 HairLit = new(0.60f, 0.37f, 0.27f);

    public override IReadOnlyList<ToonMaterial> BodyMaterials { get; } =
    [
        new("Skin", SkinLit, new Vector3(0.98f, 0.76f, 0.72f)) { ShadeShift = -0.25f, ShadeToony = 0.8f, OutlineColor = new Vector3(0.55f, 0.33f, 0.30f), Rim = new Vector3(0.08f, 0.05f, 0.05f) },
        new("Dress", new Vector3(0.47f, 0.56f, 0.93f), new Vector3(0.30f, 0.33f, 0.70f)) { OutlineColor = new Vector3(0.17f, 0.17f, 0.38f) },
        new("White", new Vector3(0.98f, 0.97f, 0.95f), new Vector3(0.76f, 0.77f, 0.88f)) { OutlineColor = new Vector3(0.38f, 0.38f, 0.50f) },
        new("Coral", new Vector3(0.95f, 0.37f, 0.42f), new Vector3(0.72f, 0.19f, 0.30f)) { OutlineColor = new Vector3(0.42f, 0.10f, 0.16f) },
        new("Shoes", new Vector3(0.45f, 0.22f, 0.18f), new Vector3(0.26f, 0.12f, 0.12f)) { OutlineColor = new Vector3(0.14f, 0.06f, 0.06f) },
    ];

    /// <summary>
    /// Hair and HairShine share one outline colour, so the outline does not change where the shine
    /// band meets it. Ribbon repeats the numbers of Coral in the body list to match the bow and
    /// sash.
    /// </summary>
    public override IReadOnlyList<ToonMaterial> HairMaterials { get; } =
    [
        new("Hair", HairLit, new Vector3(0.45f, 0.26f, 0.21f)) { OutlineColor = new Vector3(0.22f, 0.10f, 0.08f), Rim = new Vector3(0.10f, 0.06f, 0.05f) },
        new("HairShine", new Vector3(0.84f, 0.60f, 0.47f), new Vector3(0.56f, 0.34f, 0.27f)) { OutlineColor = new Vector3(0.22f, 0.10f, 0.08f) },
        new("Ribbon", new Vector3(0.95f, 0.37f, 0.42f), new Vector3(0.72f, 0.19f, 0.30f)) { OutlineColor = new Vector3(0.42f, 0.10f, 0.16f) },
    ];

    public override SdfModel Body => _body;
    public override SdfModel Hair => _hair;

    private SdfModel BuildBody()
    {
        var m = new SdfModel();
        // AddBaseBody runs this callback after the shoulders and before the neck, head and limbs,
        // so the clothes are added at that point in the order.
        AddBaseBody(m, torso =>
        {
            // A flared skirt, a little flatter front to back.
            torso.Add(Frustum("Skirt", "Hips", new Vector3(0, HemY, -0.006f), new Vector3(0, 0.640f, -0.002f), 0.225f, 0.104f, 0.012f, 0.02f, 0.80f, FlatFront));
            // Each sleeve reaches x = 0.128 + 0.056 = 0.184, and BodyLabel paints it white beyond
            // 0.163, which leaves a cuff about 0.02 wide.
            foreach (int s in new[] { 1, -1 })
                torso.Add(Ellipsoid("Sleeve", Side(s, "UpperArm"), new Vector3(s * 0.128f, 0.800f, 0), new Vector3(0.056f, 0.050f, 0.050f), 0.02f));
            torso.Add(Ellipsoid("Collar", "UpperChest", new Vector3(0, 0.800f, 0.004f), new Vector3(0.124f, 0.020f, 0.098f), 0.012f));
            // The bow under the collar.
            var knot = new Vector3(0, 0.772f, 0.090f);
            torso.Add(Ellipsoid("Bow", "UpperChest", knot, new Vector3(0.015f, 0.014f, 0.012f), 0.004f));
            foreach (int s in new[] { 1, -1 })
            {
                // The sign follows the side, so both loops lift their outer ends by about 17
                // degrees.
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.30f);
                torso.Add(Ellipsoid("Bow", "UpperChest", knot + new Vector3(s * 0.027f, 0.003f, -0.004f), new Vector3(0.024f, 0.015f, 0.011f), 0.006f, tilt));
                torso.Add(Cone("Bow", "UpperChest", knot + new Vector3(s * 0.006f, -0.006f, 0.0f), knot + new Vector3(s * 0.020f, -0.042f, 0.002f), 0.0085f, 0.0065f, 0.004f));
            }
        });
        return m;
    }

    public override int BodyLabel(Vector3 p)
    {
        var part = _body.Nearest(p).Part;
        switch (part)
        {
            case "Collar":
                return White;
            case "Bow":
                return Coral;
            case "Shoe":
                return Shoe;
            case "Sleeve":
                return MathF.Abs(p.X) > 0.163f ? White : Dress;
            // The lowest 0.020 of the skirt is white trim, up to y 0.425, and everything above
            // 0.612 is the sash.
            case "Skirt":
                if (p.Y < HemY + 0.020f) return White;
                return p.Y > 0.612f ? Coral : Dress;
            // The sash starts at the same 0.612 here, so its lower edge stays level where the
            // nearest shape is the torso instead of the skirt. At y 0.62 both cases give Coral; at
            // 0.65 the torso is Dress again.
            case "Pelvis" or "Waist" or "Chest":
                return p.Y > 0.612f && p.Y < 0.640f ? Coral : Dress;
            case "UpperChest" or "Shoulder":
                return Dress;
            case "UpperLeg" or "LowerLeg":
                return p.Y < 0.245f ? White : Skin;
            default:
                return Skin;
        }
    }

    private SdfModel BuildHair()
    {
        var P = Proportions;
        var c = P.HeadCenter;
        var m = new SdfModel();
        m.Add(Ellipsoid("Cap", "Head", c + new Vector3(0, 0.014f, -0.010f), P.HeadRadii + new Vector3(0.024f, 0.028f, 0.030f), 0));
        m.Add(Ellipsoid("Cap", "Head", c + new Vector3(0, -0.050f, -0.070f), new Vector3(0.200f, 0.200f, 0.165f), 0.03f));
        // Cut copies the shape but replaces its blend, so the 0 passed to Ellipsoid is dropped and
        // 0.012 applies. This opening clears the face from c.Y - 0.260 up to c.Y + 0.120.
        m.Add(Cut(Ellipsoid("Window", "Head", new Vector3(0, c.Y - 0.070f, c.Z + 0.172f), new Vector3(0.172f, 0.190f, 0.165f), 0), 0.012f));
        // Below the chin the bob opens up in front.
        m.Add(Cut(Box("Window", "Head", new Vector3(0, c.Y - 0.30f, c.Z + 0.10f), new Vector3(0.30f, 0.10f, 0.10f), 0.02f, 0), 0.02f));

        // Bangs: eight pointed clumps fanning over the forehead, the outer ones longer.
        float[] lengths = [0.006f, 0.028f, 0.040f, 0.030f, 0.036f, 0.042f, 0.026f, 0.004f];
        for (int i = 0; i < 8; i++)
        {
            // x runs from -0.147 to 0.147 and u from -1 to 1. The first tip ends at c.Y + 0.006 +
            // 0.004 = c.Y + 0.010, the sixth near c.Y + 0.043.
            float x = -0.147f + i * 0.042f;
            float u = x / 0.147f;
            float tipY = c.Y + lengths[i] + 0.004f * u * u;
            // Roots are drawn in to 0.55 of x and tips spread past it, which makes the fan. The
            // lift shrinks from 0.024 to 0.012, so the tips lie closer to the forehead.
            var root = OnHead(x * 0.55f, c.Y + 0.185f, 0.024f);
            var mid = OnHead(x * 0.92f, c.Y + 0.115f, 0.021f);
            var tip = OnHead(x * 1.04f + u * 0.006f, tipY, 0.012f);
            m.Add(Cone("Bang", "Head", root, mid, 0.026f, 0.021f, 0.008f, 0.62f, FlatFront));
            m.Add(Cone("Bang", "Head", mid, tip, 0.021f, 0.0045f, 0.005f, 0.62f, FlatFront));
        }

        foreach (int s in new[] { 1, -1 })
        {
            // Side locks framing the cheeks.
            var a = new Vector3(s * 0.186f, c.Y + 0.070f, 0.068f);
            var b = new Vector3(s * 0.207f, c.Y - 0.075f, 0.086f);
            var e = new Vector3(s * 0.196f, c.Y - 0.205f, 0.074f);
            m.Add(Cone("Lock", "Head", a, b, 0.033f, 0.026f, 0.012f, 0.55f));
            m.Add(Cone("Lock", "Head", b, e, 0.026f, 0.006f, 0.008f, 0.55f));

            // Twin tails from high on the back of the head.
            var t0 = new Vector3(s * 0.168f, c.Y + 0.085f, -0.125f);
            var t1 = new Vector3(s * 0.258f, c.Y - 0.020f, -0.165f);
            var t2 = new Vector3(s * 0.292f, c.Y - 0.170f, -0.170f);
            var t3 = new Vector3(s * 0.272f, 0.860f, -0.142f);
            var t4 = new Vector3(s * 0.236f, 0.790f, -0.112f);
            // Neighbouring cones share a point and a radius, so the tail swells from 0.040 to
            // 0.056 and tapers to 0.006 without a step.
            m.Add(Cone("Tail", "Head", t0, t1, 0.040f, 0.056f, 0.02f));
            m.Add(Cone("Tail", "Head", t1, t2, 0.056f, 0.050f, 0.01f));
            m.Add(Cone("Tail", "Head", t2, t3, 0.050f, 0.030f, 0.01f));
            m.Add(Cone("Tail", "Head", t3, t4, 0.030f, 0.006f, 0.008f));

            // Ribbon at the tie: a knot and two loops.
            var tie = new Vector3(s * 0.192f, c.Y + 0.092f, -0.108f);
            m.Add(Ellipsoid("Ribbon", "Head", tie, new Vector3(0.020f, 0.021f, 0.020f), 0.006f));
            // The opposite tilts of the two loops, about 26 degrees each, turn both far ends
            // outwards from the head.
            m.Add(Ellipsoid("Ribbon", "Head", tie + new Vector3(s * 0.016f, 0.034f, 0.004f), new Vector3(0.016f, 0.032f, 0.022f), 0.006f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * 0.45f)));
            m.Add(Ellipsoid("Ribbon", "Head", tie + new Vector3(s * 0.020f, -0.030f, -0.004f), new Vector3(0.016f, 0.030f, 0.022f), 0.006f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.45f)));
        }
        return m;
    }

    public override int HairLabel(Vector3 p)
    {
        var part = _hair.Nearest(p).Part;
        if (part == "Ribbon") return Ribbon;
        if (part is "Cap" or "Bang")
        {
            var c = Proportions.HeadCenter;
            // Angle around the head's vertical axis: 0 at the front, positive towards +x.
            float a = MathF.Atan2(p.X, p.Z - c.Z);
            // Both edges ripple, at different rates. The lower stays within 0.118 to 0.125 above
            // the centre and the upper within 0.137 to 0.142, so the band is at least 0.012 high
            // and cannot close.
            float lo = c.Y + 0.118f + 0.007f * MathF.Abs(MathF.Sin(a * 7f));
            float hi = c.Y + 0.142f - 0.005f * MathF.Abs(MathF.Sin(a * 5f + 0.7f));
            // The z test keeps the shine to the front and just behind the middle of the head.
            if (p.Z > c.Z - 0.03f && p.Y > lo && p.Y < hi) return Shine;
        }
        return Hair0;
    }
}
