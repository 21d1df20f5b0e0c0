using System.Numerics;
using Pelacor.CharacterGen.Face;
using Pelacor.CharacterGen.Geometry;
using Pelacor.CharacterGen.Gltf;
using Pelacor.CharacterGen.Rig;

namespace Pelacor.CharacterGen.Designs;

/// <summary>
/// One built-in character: its proportions, the shapes of its body and hair, which material
/// each surface point wears, and its face. Subclasses add clothes and hair on the shared body.
/// </summary>
internal abstract class DollDesign
{
    public abstract string Name { get; }
    public abstract string Title { get; }
    public virtual Proportions Proportions { get; } = new();
    public abstract FaceDesign Face { get; }

    /// <summary>Body materials; body labels index this list.</summary>
    public abstract IReadOnlyList<ToonMaterial> BodyMaterials { get; }
    public abstract IReadOnlyList<ToonMaterial> HairMaterials { get; }

    public abstract SdfModel Body { get; }
    public abstract SdfModel Hair { get; }

    /// <summary>Hair and clothes that swing: spring chains with their bones and weights.</summary>
    public virtual IReadOnlyList<SpringChainDesign> Springs => [];

    public abstract int BodyLabel(Vector3 p);
    public abstract int HairLabel(Vector3 p);

    /// <summary>Uniform scale from design units to the file, so the finished doll stands about 1.5 m.</summary>
    public virtual float Scale => 1.075f;

    public virtual float BodyCell => 0.0085f;
    public virtual float HairCell => 0.0072f;

    // ---------------- shape helpers ----------------

    protected static SdfPrimitive Ellipsoid(string part, string bone, Vector3 c, Vector3 r, float blend, Quaternion? rot = null) =>
        new() { Kind = SdfKind.Ellipsoid, Part = part, Bone = bone, Center = c, Radii = r, Blend = blend, Rotation = rot ?? Quaternion.Identity };

    protected static SdfPrimitive Cone(string part, string bone, Vector3 a, Vector3 b, float r1, float r2, float blend,
        float squash = 1f, Quaternion? frame = null) =>
        new() { Kind = SdfKind.RoundCone, Part = part, Bone = bone, A = a, B = b, R1 = r1, R2 = r2, Blend = blend, Squash = squash, Rotation = frame ?? Quaternion.Identity };

    protected static SdfPrimitive Frustum(string part, string bone, Vector3 a, Vector3 b, float r1, float r2, float round, float blend,
        float squash = 1f, Quaternion? frame = null) =>
        new() { Kind = SdfKind.CappedCone, Part = part, Bone = bone, A = a, B = b, R1 = r1, R2 = r2, Radii = new Vector3(round, 0, 0), Blend = blend, Squash = squash, Rotation = frame ?? Quaternion.Identity };

    protected static SdfPrimitive Box(string part, string bone, Vector3 c, Vector3 half, float round, float blend) =>
        new() { Kind = SdfKind.RoundBox, Part = part, Bone = bone, Center = c, Radii = half, R1 = round, Blend = blend };

    protected static SdfPrimitive Cut(SdfPrimitive p, float blend) =>
        new()
        {
            Kind = p.Kind, Part = p.Part, Bone = p.Bone, Op = SdfOp.Subtract, Blend = blend,
            Center = p.Center, Radii = p.Radii, Rotation = p.Rotation, A = p.A, B = p.B, R1 = p.R1, R2 = p.R2, Squash = p.Squash,
        };

    /// <summary>A frame whose local x axis points along world z: strands flattened against the face.</summary>
    protected static readonly Quaternion FlatFront = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    protected static Vector3 Mirror(Vector3 v, int side) => new(v.X * side, v.Y, v.Z);

    protected static string Side(int side, string bone) => (side > 0 ? "Left" : "Right") + bone;

    /// <summary>
    /// The shared chibi body: torso, neck, round head with soft cheeks, short limbs with mitten
    /// hands, and rounded shoes. Parts: Pelvis, Waist, Chest, UpperChest, Shoulder, Neck, Head,
    /// UpperArm, LowerArm, Hand, UpperLeg, LowerLeg, Shoe.
    /// </summary>
    protected void AddBaseBody(SdfModel m, Action<SdfModel>? torsoExtras = null, Action<SdfModel>? limbExtras = null)
    {
        var P = Proportions;
        m.Add(Ellipsoid("Pelvis", "Hips", new Vector3(0, 0.535f, -0.004f), new Vector3(0.116f, 0.085f, 0.090f), 0));
        m.Add(Ellipsoid("Waist", "Spine", new Vector3(0, 0.615f, 0), new Vector3(0.100f, 0.075f, 0.080f), 0.05f));
        m.Add(Ellipsoid("Chest", "Chest", new Vector3(0, 0.695f, 0.002f), new Vector3(0.108f, 0.080f, 0.085f), 0.05f));
        m.Add(Ellipsoid("UpperChest", "UpperChest", new Vector3(0, 0.765f, -0.004f), new Vector3(0.114f, 0.058f, 0.078f), 0.04f));
        foreach (int s in new[] { 1, -1 })
            m.Add(Ellipsoid("Shoulder", Side(s, "Shoulder"), new Vector3(s * 0.088f, 0.790f, -0.004f), new Vector3(0.058f, 0.040f, 0.048f), 0.035f));
        torsoExtras?.Invoke(m);

        m.Add(Cone("Neck", "Neck", new Vector3(0, 0.80f, -0.008f), new Vector3(0, 0.950f, -0.002f), 0.044f, 0.041f, 0.02f));
        m.Add(Ellipsoid("Head", "Head", P.HeadCenter, P.HeadRadii, 0.03f));
        // Lower face: fuller cheeks and a small round chin.
        m.Add(Ellipsoid("Head", "Head", P.HeadCenter + new Vector3(0, -0.082f, 0.034f), new Vector3(0.166f, 0.122f, 0.150f), 0.06f));

        foreach (int s in new[] { 1, -1 })
        {
            float y = P.ArmY;
            m.Add(Cone("UpperArm", Side(s, "UpperArm"), new Vector3(s * 0.10f, y, 0), new Vector3(s * P.ElbowX, y, 0), 0.040f, 0.034f, 0.025f));
            m.Add(Cone("LowerArm", Side(s, "LowerArm"), new Vector3(s * P.ElbowX, y, 0), new Vector3(s * (P.WristX - 0.006f), y, 0), 0.033f, 0.027f, 0.015f));
            m.Add(Ellipsoid("Hand", Side(s, "Hand"), new Vector3(s * (P.WristX + 0.042f), y - 0.002f, 0.004f), new Vector3(0.047f, 0.022f, 0.035f), 0.018f));
            m.Add(Cone("Hand", Side(s, "Hand"), new Vector3(s * (P.WristX + 0.016f), y - 0.003f, 0.024f), new Vector3(s * (P.WristX + 0.044f), y - 0.003f, 0.050f), 0.0125f, 0.0105f, 0.008f));

            float x = s * P.LegX;
            m.Add(Cone("UpperLeg", Side(s, "UpperLeg"), new Vector3(x, 0.51f, 0), new Vector3(x, P.KneeY, 0.004f), 0.060f, 0.045f, 0.03f));
            m.Add(Cone("LowerLeg", Side(s, "LowerLeg"), new Vector3(x, P.KneeY, 0.004f), new Vector3(x, 0.085f, -0.004f), 0.044f, 0.033f, 0.015f));
            m.Add(Ellipsoid("LowerLeg", Side(s, "LowerLeg"), new Vector3(x, 0.205f, -0.010f), new Vector3(0.043f, 0.065f, 0.042f), 0.03f));
            m.Add(Box("Shoe", Side(s, "Foot"), new Vector3(x, 0.037f, 0.012f), new Vector3(0.041f, 0.037f, 0.058f), 0.034f, 0.012f));
            m.Add(Ellipsoid("Shoe", Side(s, "Toes"), new Vector3(x, 0.034f, 0.066f), new Vector3(0.043f, 0.034f, 0.042f), 0.02f));
        }
        limbExtras?.Invoke(m);
    }

    /// <summary>Height of the skull surface in front, for placing strands just off the forehead.</summary>
    protected Vector3 OnHead(float x, float y, float lift)
    {
        var c = Proportions.HeadCenter;
        var r = Proportions.HeadRadii;
        float u = (x - c.X) / r.X, v = (y - c.Y) / r.Y;
        float w = MathF.Sqrt(MathF.Max(0f, 1f - u * u - v * v));
        var p = new Vector3(x, y, c.Z + r.Z * w);
        var n = Vector3.Normalize(new Vector3(u / r.X, v / r.Y, w / r.Z));
        return p + n * lift;
    }

    protected static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
