/*
 * Models Leo as a body and a hair model, with the materials and rules that colour them. The
 * constructor builds both once, with the hoodie and shorts added through the two callbacks of
 * AddBaseBody and the cords through AddHoodStrings. BodyLabel and HairLabel find the primitive
 * nearest to a point and choose a material index from its Part string and position, so part names
 * and label cases have to change together. Clothing edges such as the waistband are drawn by
 * height in the labels, not by separate shapes.
 */
using System.Numerics;
using Pelacor.CharacterGen.Face;
using Pelacor.CharacterGen.Geometry;
using Pelacor.CharacterGen.Gltf;

namespace Pelacor.CharacterGen.Designs;

/// <summary>
/// The second doll: a boy with short spiky navy hair, an orange hoodie with a hood, ribbed
/// band and cuffs, navy shorts, white socks and red sneakers.
/// </summary>
internal sealed partial class LeoDesign : DollDesign
{
    /// <summary>
    /// Positions in BodyMaterials, in the same order. The numbers differ from Alice's, so a label
    /// only has meaning with its own doll's list.
    /// </summary>
    private const int Skin = 0, Hoodie = 1, Rib = 2, White = 3, Shorts = 4, Shoe = 5;
    private const int Hair0 = 0, Shine = 1;

    private readonly SdfModel _body;
    private readonly SdfModel _hair;

    /// <summary>
    /// Each label method queries the finished model, so both are built here, before a caller can
    /// ask for a label.
    /// </summary>
    public LeoDesign()
    {
        _body = BuildBody();
        _hair = BuildHair();
    }

    public override string Name => "Leo";
    public override string Title => "Leo";

    public override FaceDesign Face { get; } = new()
    {
        EyeWidth = 0.058f,
        EyeHeight = 0.064f,
        OuterCorner = 0.04f,
        IrisColor = new Vector3(0.20f, 0.62f, 0.46f),
        LashColor = new Vector3(0.13f, 0.11f, 0.17f),
        LashInner = 0.0028f,
        LashOuter = 0.0058f,
        WingLength = 0.004f,
        WingRise = 0.2f,
        LowerLash = 0.0010f,
        BrowColor = new Vector3(0.17f, 0.18f, 0.28f),
        BrowThickness = 0.0090f,
        BrowArch = 0.003f,
        BrowInner = new Vector2(-0.024f, 0.047f),
        BrowOuter = new Vector2(0.026f, 0.051f),
        MouthScale = 1.5f,
        BlushColor = new Vector3(1f, 0.50f, 0.45f),
    };

    /// <summary>
    /// Static so that the HairMaterials initialiser may read it; an instance member would not
    /// compile there.
    /// </summary>
    private static readonly Vector3 HairLit = new(0.25f, 0.28f, 0.42f);

    public override IReadOnlyList<ToonMaterial> BodyMaterials { get; } =
    [
        new("Skin", new Vector3(1.00f, 0.87f, 0.78f), new Vector3(0.97f, 0.73f, 0.66f)) { ShadeShift = -0.25f, ShadeToony = 0.8f, OutlineColor = new Vector3(0.55f, 0.32f, 0.27f), Rim = new Vector3(0.08f, 0.05f, 0.04f) },
        new("Hoodie", new Vector3(0.98f, 0.63f, 0.27f), new Vector3(0.85f, 0.40f, 0.24f)) { OutlineColor = new Vector3(0.42f, 0.18f, 0.08f) },
        new("Rib", new Vector3(0.90f, 0.50f, 0.22f), new Vector3(0.74f, 0.31f, 0.20f)) { OutlineColor = new Vector3(0.40f, 0.16f, 0.08f) },
        new("White", new Vector3(0.98f, 0.97f, 0.95f), new Vector3(0.76f, 0.77f, 0.88f)) { OutlineColor = new Vector3(0.38f, 0.38f, 0.50f) },
        new("Shorts", new Vector3(0.24f, 0.31f, 0.50f), new Vector3(0.14f, 0.16f, 0.32f)) { OutlineColor = new Vector3(0.07f, 0.08f, 0.17f) },
        new("Sneakers", new Vector3(0.88f, 0.27f, 0.28f), new Vector3(0.62f, 0.15f, 0.22f)) { OutlineColor = new Vector3(0.34f, 0.07f, 0.10f) },
    ];

    /// <summary>
    /// The two entries share an outline colour, so the shine band leaves the outline unchanged.
    /// </summary>
    public override IReadOnlyList<ToonMaterial> HairMaterials { get; } =
    [
        new("Hair", HairLit, new Vector3(0.16f, 0.17f, 0.29f)) { OutlineColor = new Vector3(0.07f, 0.07f, 0.13f), Rim = new Vector3(0.08f, 0.09f, 0.14f) },
        new("HairShine", new Vector3(0.46f, 0.52f, 0.72f), new Vector3(0.27f, 0.30f, 0.46f)) { OutlineColor = new Vector3(0.07f, 0.07f, 0.13f) },
    ];

    public override SdfModel Body => _body;
    public override SdfModel Hair => _hair;

    private SdfModel BuildBody()
    {
        var P = Proportions;
        var m = new SdfModel();
        AddBaseBody(m, torso =>
        {
            // A soft neckline ring, then the hood lying on the back.
            torso.Add(new SdfPrimitive { Kind = SdfKind.Torus, Part = "Hood", Bone = "UpperChest", Center = new Vector3(0, 0.818f, -0.006f), Radii = new Vector3(0.046f, 0.016f, 0), Blend = 0.015f });
            // The turn of about 20 degrees around x raises the edge near the neck and lowers the
            // rear edge, so the hood slopes down the back.
            torso.Add(Ellipsoid("Hood", "UpperChest", new Vector3(0, 0.828f, -0.074f), new Vector3(0.112f, 0.048f, 0.056f), 0.02f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)));
            // The cords take their points from StringPoints, which also feeds the spring chains,
            // so shape and chain stay aligned.
            AddHoodStrings(torso);
        }, limbs =>
        {
            // This second callback runs once both arms and legs exist. The sleeves follow the base
            // arm's axis with larger radii, 0.047 against 0.040 at the shoulder, so that they
            // cover it.
            foreach (int s in new[] { 1, -1 })
            {
                float y = P.ArmY, x = s * P.LegX;
                limbs.Add(Cone("Sleeve", Side(s, "UpperArm"), new Vector3(s * 0.10f, y, 0), new Vector3(s * P.ElbowX, y, 0), 0.047f, 0.041f, 0.02f));
                limbs.Add(Cone("Sleeve", Side(s, "LowerArm"), new Vector3(s * P.ElbowX, y, 0), new Vector3(s * (P.WristX - 0.030f), y, 0), 0.041f, 0.036f, 0.012f));
                // The cuff starts 0.004 before the sleeve ends, so the two overlap and leave no
                // gap.
                limbs.Add(Frustum("Cuff", Side(s, "LowerArm"), new Vector3(s * (P.WristX - 0.034f), y, 0), new Vector3(s * (P.WristX - 0.008f), y, 0), 0.035f, 0.032f, 0.006f, 0.008f));
                // The factor 1.06 moves the lower end slightly outwards, so the legs of the shorts
                // flare apart.
                limbs.Add(Frustum("Shorts", Side(s, "UpperLeg"), new Vector3(x, 0.500f, -0.002f), new Vector3(x * 1.06f, 0.372f, 0.003f), 0.075f, 0.068f, 0.012f, 0.018f));
            }
        });
        return m;
    }

    public override int BodyLabel(Vector3 p)
    {
        var part = _body.Nearest(p).Part;
        switch (part)
        {
            case "Hem" or "Cuff":
                return Rib;
            case "String":
                return White;
            // Shorts and pelvis share one height rule, which keeps the band level across the seam
            // between them.
            case "Shorts" or "Pelvis":
                return Waistline(p.Y);
            case "Waist" or "Chest" or "UpperChest" or "Shoulder" or "Sleeve" or "Hood":
                return Hoodie;
            // Where the bare arm is the nearest shape inside the sleeve it still counts as hoodie;
            // only the last stretch before the wrist is skin.
            case "UpperArm" or "LowerArm":
                return MathF.Abs(p.X) < Proportions.WristX - 0.02f ? Hoodie : Skin;
            // The lowest 0.020 of the shoe is a white sole.
            case "Shoe":
                return p.Y < 0.020f ? White : Shoe;
            // Above 0.40 the thigh takes the colours of the clothes over it: y 0.45 gives Shorts,
            // y 0.39 gives Skin.
            case "UpperLeg":
                return p.Y > 0.40f ? Waistline(p.Y) : Skin;
            case "LowerLeg":
                return p.Y < 0.110f ? White : Skin;
            default:
                return Skin;
        }
    }

    /// <summary>The hoodie ends in a ribbed band over the shorts, level all round.</summary>
    private static int Waistline(float y) => y < 0.486f ? Shorts : y < 0.512f ? Rib : Hoodie;

    private SdfModel BuildHair()
    {
        var P = Proportions;
        var c = P.HeadCenter;
        var m = new SdfModel();
        m.Add(Ellipsoid("Cap", "Head", c + new Vector3(0, 0.018f, -0.012f), P.HeadRadii + new Vector3(0.026f, 0.030f, 0.032f), 0));
        m.Add(Ellipsoid("Cap", "Head", c + new Vector3(0, -0.030f, -0.062f), new Vector3(0.196f, 0.180f, 0.160f), 0.03f));
        m.Add(Cut(Ellipsoid("Window", "Head", new Vector3(0, c.Y - 0.060f, c.Z + 0.172f), new Vector3(0.176f, 0.185f, 0.165f), 0), 0.012f));
        // The box removes hair between c.Y - 0.36 and c.Y - 0.18 and reaches back to c.Z - 0.15,
        // so the sides are cut short behind the ears' line as well as in front.
        m.Add(Cut(Box("Window", "Head", new Vector3(0, c.Y - 0.27f, c.Z + 0.05f), new Vector3(0.30f, 0.09f, 0.20f), 0.02f, 0), 0.03f));

        // Bangs swept towards the doll's right.
        float[] lengths = [0.030f, 0.046f, 0.036f, 0.052f, 0.040f, 0.058f, 0.020f];
        for (int i = 0; i < 7; i++)
        {
            // x runs from -0.150 to 0.150 and u from -1 to 1.
            float x = -0.150f + i * 0.050f;
            float u = x / 0.150f;
            // The sweep comes from offsets that change sign: the middle clump (x = 0) has its root
            // at 0.03, its middle at 0.008 and its tip at -0.022, and -x is the doll's right.
            var root = OnHead(x * 0.50f + 0.03f, c.Y + 0.190f, 0.026f);
            var mid = OnHead(x * 0.90f + 0.008f, c.Y + 0.120f, 0.022f);
            var tip = OnHead(x * 1.00f - 0.022f, c.Y + lengths[i] + 0.01f * u * u, 0.013f);
            m.Add(Cone("Bang", "Head", root, mid, 0.030f, 0.024f, 0.008f, 0.62f, FlatFront));
            m.Add(Cone("Bang", "Head", mid, tip, 0.024f, 0.005f, 0.005f, 0.62f, FlatFront));
        }

        // Spikes around the crown and the back: (azimuth from the front, elevation), degrees.
        (float Az, float El, float Len)[] spikes =
        [
            (35, 55, 0.27f), (-35, 55, 0.27f), (80, 30, 0.28f), (-80, 30, 0.28f), (115, 10, 0.29f), (-115, 10, 0.29f),
            (150, 25, 0.29f), (-150, 25, 0.29f), (180, 0, 0.28f), (140, -18, 0.27f), (-140, -18, 0.27f), (100, -20, 0.26f), (-100, -20, 0.26f),
            (0, 80, 0.27f), (170, 50, 0.27f), (-170, 50, 0.27f),
            // A ragged crown so the outline is not a bowl.
            (60, 62, 0.305f), (-60, 62, 0.305f), (120, 58, 0.31f), (-120, 58, 0.31f), (15, 68, 0.30f), (-20, 72, 0.295f),
            (95, 45, 0.30f), (-95, 45, 0.30f),
        ];
        foreach (var (az, el, len) in spikes)
        {
            float a = az * MathF.PI / 180f, e = el * MathF.PI / 180f;
            // Unit direction with azimuth 0 at +z and 90 at +x; elevation lifts it towards +y.
            var dir = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
            var root = c + new Vector3(0, 0.01f, -0.01f) + dir * 0.17f;
            // Tips droop and point backwards a little, as if combed.
            var tip = c + new Vector3(0, 0.01f, -0.01f) + dir * len + new Vector3(0, -0.035f, -0.02f) * MathF.Cos(e);
            m.Add(Cone("Spike", "Head", root, tip, 0.055f, 0.006f, 0.012f));
        }
        return m;
    }

    public override int HairLabel(Vector3 p)
    {
        var part = _hair.Nearest(p).Part;
        // Spikes are left out, so the band shows on the cap and fringe and breaks where a spike is
        // nearest.
        if (part is "Cap" or "Bang")
        {
            var c = Proportions.HeadCenter;
            float a = MathF.Atan2(p.X, p.Z - c.Z);
            // The lower edge stays within 0.122 to 0.130 above the centre and the upper within
            // 0.140 to 0.146, so the band keeps a height of at least 0.010 at every angle.
            float lo = c.Y + 0.122f + 0.008f * MathF.Abs(MathF.Sin(a * 6f));
            float hi = c.Y + 0.146f - 0.006f * MathF.Abs(MathF.Sin(a * 4f + 0.5f));
            if (p.Z > c.Z - 0.03f && p.Y > lo && p.Y < hi) return Shine;
        }
        return Hair0;
    }
}
