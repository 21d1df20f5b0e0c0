/*
 * Turns a FaceDesign and a FaceState into one FacePart per kind. Draw runs the eye, brow and blush
 * steps for the left side and then the right, appending both to shared parts, and finishes with
 * the mouth. Lashes, brows and mouth lines are built as polylines with a thickness and handed to
 * Stroke, which makes the ribbons. FaceMesh subtracts sketches point by point and takes indices
 * and UVs from the neutral one, so point counts, order and winding must depend on constants and
 * the design, never on the state.
 */
using System.Numerics;

namespace Pelacor.CharacterGen.Face;

/// <summary>
/// Draws the face for one <see cref="FaceState"/> as flat parts in the face plane. Every state
/// yields the same points in the same order, so two sketches differ only in where points lie:
/// that difference is a blend shape.
/// </summary>
internal static class FaceSketch
{
    /// <summary>
    /// One eye takes (16 + 1) * (12 + 1) = 221 grid points, whatever its lids do.
    /// </summary>
    public const int EyeColumns = 16;
    public const int EyeRows = 12;
    private const int MouthSamples = 19;
    private const int TongueSamples = 9;
    private const int BrowSamples = 12;
    private const int BlushRing = 18;

    public static Dictionary<FacePartKind, FacePart> Draw(FaceDesign d, FaceState s)
    {
        // Every kind gets a part, even if it stays empty, because callers look parts up by kind in
        // each sketch.
        var parts = Enum.GetValues<FacePartKind>().ToDictionary(k => k, k => new FacePart(k));
        var eye = new EyeCurves(d);
        // The order of sides fixes the point order, so it has to be the same in every sketch.
        foreach (int side in new[] { 1, -1 })
        {
            var st = side > 0 ? s.LeftEye : s.RightEye;
            var brow = side > 0 ? s.LeftBrow : s.RightBrow;
            DrawEye(parts, d, eye, side, st);
            DrawBrow(parts[FacePartKind.Brow], d, side, brow);
            DrawBlush(parts[FacePartKind.Blush], d, side, s.Blush);
        }
        DrawMouth(parts, d, s.Mouth);
        return parts;
    }

    /// <summary>Face-plane position of a point given in an eye's own frame (x outwards).</summary>
    private static Vector2 EyePoint(FaceDesign d, int side, float x, float y) =>
        new(side * (d.EyeCenter.X + x), d.EyeCenter.Y + y);

    private static void DrawEye(Dictionary<FacePartKind, FacePart> parts, FaceDesign d, EyeCurves c, int side, EyeState s)
    {
        bool mirrored = side < 0;
        var (x0, x1, y0, y1) = c.TextureRect();
        // The left eye uses the left half of the atlas, the right eye the right half, as
        // FacePainter paints them.
        float uBase = side > 0 ? 0f : 0.5f;

        // The white and iris: a grid over the widest opening, each point held between this
        // state's lids, so lowered lids hide the texture instead of squeezing it.
        var grid = parts[FacePartKind.Eye];
        // Both eyes append to the same part, so this eye's indices start at the current count.
        int first = grid.Points.Count;
        for (int k = 0; k <= EyeColumns; k++)
        {
            float t = EyeCurves.Column(k, EyeColumns);
            float x = c.X(t);
            float lo = c.Lower0(t), hi = c.UpperMax(t);
            // Upper never returns less than Lower, which the clamp below relies on: Math.Clamp
            // throws when its minimum exceeds its maximum.
            float sl = c.Lower(t, s), su = c.Upper(t, s);
            for (int r = 0; r <= EyeRows; r++)
            {
                float y = lo + (hi - lo) * r / EyeRows;
                float yc = Math.Clamp(y, sl, su);
                grid.Add(EyePoint(d, side, x, yc));
                // The UV comes from the unclamped y and so is the same in every state; only the
                // position follows the lids.
                grid.Uv.Add(new Vector2(uBase + 0.5f * (x - x0) / (x1 - x0), (y1 - y) / (y1 - y0)));
            }
        }
        for (int k = 0; k < EyeColumns; k++)
            for (int r = 0; r < EyeRows; r++)
            {
                // Points run up each column before moving outwards: k = 1, r = 2 gives first + 13
                // + 2.
                int a = first + k * (EyeRows + 1) + r;
                int b = a + EyeRows + 1;
                grid.Quad(a, b, b + 1, a + 1, mirrored);
            }

        // Upper lash: thick towards the outer corner, ending in a small wing.
        var lash = parts[FacePartKind.Lash];
        var line = new List<(Vector2 P, float Th)>();
        for (int k = 1; k <= EyeColumns; k++)
        {
            float t = EyeCurves.Column(k, EyeColumns);
            float th = d.LashInner + (d.LashOuter - d.LashInner) * MathF.Pow(t, 1.3f);
            // Thins the inner end: the factor grows from 0.45 near the corner to 1 at t = 0.18,
            // passing 0.725 at t = 0.09.
            th *= 0.45f + 0.55f * MathF.Min(1f, t / 0.18f);
            line.Add((new Vector2(c.X(t), c.Upper(t, s)), th));
        }
        // Taken before the wing is added, while the last point is still the outer corner at t = 1.
        // The wing therefore travels with the corner but keeps its own direction.
        var corner = line[^1].P;
        var wingDir = Vector2.Normalize(new Vector2(1f, d.WingRise));
        for (int k = 1; k <= 3; k++)
        {
            float f = k / 3f;
            // Tapers to a fifth of LashOuter at the tip, 0.00144 for the default 0.0072.
            line.Add((corner + wingDir * d.WingLength * f, d.LashOuter * (1f - 0.8f * f)));
        }
        Stroke(lash, line, d, side, below: 0.25f, lift: 0.0001f);

        // Lower lash, thin, along the outer half.
        var lower = new List<(Vector2 P, float Th)>();
        for (int k = 0; k <= 7; k++)
        {
            float t = 0.52f + 0.44f * k / 7f;
            // The sine peaks at t = 0.74 and nearly vanishes at both ends; the added 0.0002 keeps
            // the ribbon from closing up there.
            float th = d.LowerLash * MathF.Sin(MathF.PI * Math.Clamp((t - 0.5f) / 0.48f, 0f, 1f)) + 0.0002f;
            // Negative thickness makes the lash grow downwards, away from the eye.
            lower.Add((new Vector2(c.X(t), c.Lower(t, s)), -th));
        }
        Stroke(lash, lower, d, side, below: 0.2f, lift: 0f);
    }

    /// <summary>
    /// A ribbon along a polyline in an eye's frame; positive thickness grows to the left of the
    /// direction of travel (up, for a line drawn outwards), negative to the right.
    /// </summary>
    private static void Stroke(FacePart part, List<(Vector2 P, float Th)> line, FaceDesign d, int side, float below, float lift)
    {
        bool mirrored = side < 0;
        int first = part.Points.Count;
        for (int i = 0; i < line.Count; i++)
        {
            var prev = line[Math.Max(0, i - 1)].P;
            var next = line[Math.Min(line.Count - 1, i + 1)].P;
            var tan = next - prev;
            // Neighbours that coincide give no direction, and normalizing a zero vector would
            // yield NaN, so the ribbon falls back to horizontal.
            tan = tan.LengthSquared() > 1e-14f ? Vector2.Normalize(tan) : Vector2.UnitX;
            var n = new Vector2(-tan.Y, tan.X);
            var (p, th) = line[i];
            // below is the share of the thickness on the far side of the line: 0.0072 with 0.25
            // puts 0.0018 under it and 0.0054 over it. With negative thickness the two swap sides.
            var a = p - n * th * below;
            var b = p + n * th * (1f - below);
            part.Add(EyePoint(d, side, a.X, a.Y), lift);
            part.Add(EyePoint(d, side, b.X, b.Y), lift);
        }
        for (int i = 0; i + 1 < line.Count; i++)
        {
            int a = first + 2 * i;
            bool up = line[i].Th >= 0;
            // Keep the winding facing out whichever side the ribbon grows to.
            if (up) part.Quad(a, a + 2, a + 3, a + 1, mirrored);
            else part.Quad(a, a + 1, a + 3, a + 2, mirrored);
        }
    }

    private static void DrawBrow(FacePart part, FaceDesign d, int side, BrowState s)
    {
        var line = new List<(Vector2 P, float Th)>();
        for (int k = 0; k < BrowSamples; k++)
        {
            float t = k / (BrowSamples - 1f);
            var p = Vector2.Lerp(d.BrowInner, d.BrowOuter, t);
            float arch = MathF.Sin(MathF.PI * t);
            // Inner and Outer fade linearly towards the opposite end, while Middle follows the
            // arch and leaves both ends still.
            p.Y += d.BrowArch * arch + s.Inner * (1f - t) + s.Outer * t + s.Middle * arch;
            // Both ends are narrowed: at t = 0 the width is 0.35 of BrowThickness, at t = 1 it is
            // 0.45 * 0.25, about 0.11.
            float th = d.BrowThickness * (1f - 0.55f * t) * MathF.Min(1f, 0.35f + t / 0.15f) * MathF.Min(1f, 0.25f + (1f - t) / 0.12f);
            line.Add((p, th));
        }
        Stroke(part, line, d, side, below: 0.5f, lift: 0f);
    }

    private static void DrawBlush(FacePart part, FaceDesign d, int side, float amount)
    {
        var c = new Vector2(side * d.BlushCenter.X, d.BlushCenter.Y);
        int centre = part.Add(c);
        part.Uv.Add(new Vector2(0.5f, 0.5f));
        int first = part.Points.Count;
        for (int k = 0; k < BlushRing; k++)
        {
            float a = MathF.Tau * k / BlushRing;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // With amount 0 the ring collapses onto the centre and the triangles have no area, so
            // a neutral cheek shows nothing; a shape grows it from there.
            part.Add(c + dir * d.BlushRadii * amount);
            // Mirror the hatching on the right cheek so both lean outwards.
            part.Uv.Add(new Vector2(0.5f + 0.5f * dir.X * side, 0.5f - 0.5f * dir.Y));
        }
        // The ring is laid out directly in the face plane rather than mirrored, so the winding is
        // the same on both cheeks. The modulo joins the last point to the first.
        for (int k = 0; k < BlushRing; k++)
            part.Tri(centre, first + k, first + (k + 1) % BlushRing);
    }

    /// <summary>
    /// Runs from corner at s = -1 and 1 to mid at s = 0. A smaller round makes the curve fuller: at
    /// s = 0.5 it has covered 0.75 of the way with round 1 and 0.87 with 0.5.
    /// </summary>
    private static float Curve(float s, float corner, float mid, float round) =>
        corner + (mid - corner) * MathF.Pow(MathF.Max(0f, 1f - s * s), round);

    private static void DrawMouth(Dictionary<FacePartKind, FacePart> parts, FaceDesign d, MouthState m)
    {
        float sc = d.MouthScale;
        float Y(float v) => d.MouthY + v * sc;
        float Up(float s) => Curve(s, m.Corner, m.UpperMid, m.UpperRound);
        // The lower lip is held at or under the upper one, so the opening cannot turn inside out;
        // where they meet it has no height.
        float Lo(float s) => MathF.Min(Curve(s, m.Corner, m.LowerMid, m.LowerRound), Up(s));

        var inside = parts[FacePartKind.MouthInside];
        int first = inside.Points.Count;
        var samples = new float[MouthSamples];
        // Cosine spacing from -1 to 1 crowds samples at the corners, where the lips bend most.
        for (int k = 0; k < MouthSamples; k++) samples[k] = -MathF.Cos(MathF.PI * k / (MouthSamples - 1));
        foreach (float s in samples)
        {
            float x = s * m.HalfWidth * sc;
            inside.Add(new Vector2(x, Y(Lo(s))));
            inside.Add(new Vector2(x, Y(Up(s))));
        }
        for (int k = 0; k + 1 < MouthSamples; k++)
        {
            int a = first + 2 * k;
            inside.Quad(a, a + 2, a + 3, a + 1, false);
        }

        var tongue = parts[FacePartKind.Tongue];
        first = tongue.Points.Count;
        for (int k = 0; k < TongueSamples; k++)
        {
            float u = -1f + 2f * k / (TongueSamples - 1);
            float s = u * 0.62f;
            float lo = Lo(s), up = Up(s);
            // The tongue fills at most 45% of the opening and shrinks to nothing at its ends. For
            // "A" the middle spans -0.0200 to 0.0036, so its top is at -0.0200 + 0.0106 = -0.0094.
            float top = lo + (up - lo) * 0.45f * MathF.Sqrt(MathF.Max(0f, 1f - u * u));
            float x = s * m.HalfWidth * sc;
            tongue.Add(new Vector2(x, Y(lo)));
            tongue.Add(new Vector2(x, Y(top)));
        }
        for (int k = 0; k + 1 < TongueSamples; k++)
        {
            int a = first + 2 * k;
            tongue.Quad(a, a + 2, a + 3, a + 1, false);
        }

        var lineUp = new List<(Vector2 P, float Th)>();
        var lineLo = new List<(Vector2 P, float Th)>();
        foreach (float s in samples)
        {
            float x = s * m.HalfWidth * sc;
            // Full width in the middle, 0.45 at the corners; the fourth power holds it near full
            // until close to the ends, about 0.98 at s = 0.5.
            float taper = 0.45f + 0.55f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(MathF.Abs(s), 4f)));
            lineUp.Add((new Vector2(x, Y(Up(s))), d.MouthLine * taper));
            lineLo.Add((new Vector2(x, Y(Lo(s))), -d.MouthLine * 0.6f * taper));
        }
        // Mouth strokes are drawn in face coordinates, so they use an identity eye frame.
        var flat = d with { EyeCenter = Vector2.Zero };
        Stroke(parts[FacePartKind.MouthLine], lineUp, flat, 1, below: 0.5f, lift: 0.0001f);
        Stroke(parts[FacePartKind.MouthLine], lineLo, flat, 1, below: 0.5f, lift: 0f);
    }
}
