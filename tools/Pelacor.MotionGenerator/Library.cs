/*
 * Defines the built-in motions as a list that is built once, when the class is first used. Each
 * entry pairs a name, a length and a loop flag with a function of time; Loop and Once wrap that
 * function so that Stand lays down the base and the action then adds to it. AssetSet.Author calls
 * the function once per sample with a fresh sketch, so an action can depend on t and len alone and
 * keeps nothing between calls. Body then turns the sketch into joint rotations: angles are
 * degrees, and offsets are fractions of the hips' height.
 */
using System.Numerics;
using static Pelacor.MotionGenerator.Motion;

namespace Pelacor.MotionGenerator;

/// <summary>
/// Our built-in motions. Every clip starts from the living stance (breathing, a slow shift of
/// weight, the head never quite still) and layers its action on top with eased keys, the parts
/// of the body following one another a beat apart. Clips that play once start and end in the
/// stance, so they fade in and out cleanly and leave the doll where it stood.
/// </summary>
internal static class Library
{
    /// <summary>
    /// The signs match Body's sides, where the left lies at -X. Dance also multiplies by side, so
    /// the values must stay -1 and 1.
    /// </summary>
    private const int L = -1; // left side
    private const int R = 1;  // right side

    public static IReadOnlyList<ClipDefinition> All { get; } = Build();

    /// <summary>Breathing, weight and a wandering gaze, all in whole cycles of the clip's length.</summary>
    private static void Stand(Sketch s, float t, float len, int seed, float liveliness = 1f)
    {
        // The chest leads and the upper chest, shoulders and neck follow 0.25 s later. A negative
        // X tips a joint backward, so at a wave of 1 and liveliness 1 the trunk opens by up to 2.2
        // degrees and the neck gives 0.8 back, which keeps the head steadier. Both waves share one
        // period fitted to the length.
        float breath = Wave(t, Fit(len, 3.8f));
        float breathLate = Wave(t - 0.25f, Fit(len, 3.8f));
        s.Chest.X -= 1.2f * breath * liveliness;
        s.UpperChest.X -= 1.0f * breathLate * liveliness;
        s.Left.Shrug += 1.2f * breathLate * liveliness;
        s.Right.Shrug += 1.2f * breathLate * liveliness;
        s.Neck.X += 0.8f * breathLate * liveliness;

        // One drift value moves the hips sideways and tilts them, and the spine and chest lean the
        // other way so the trunk stays near upright. At a weight of 1 the hips tilt 1.2 degrees
        // and the spine returns 1.0; the chest follows 0.3 s late.
        float weight = Drift(t, len, seed) * liveliness;
        s.HipsOffset.X += 0.008f * weight;
        s.Hips.Z += 1.2f * weight;
        s.Spine.Z -= 1.0f * weight;
        s.Chest.Z -= 0.5f * Drift(t - 0.3f, len, seed);
        // Only lowers the hips: a breath of -1 gives 0 and a breath of 1 gives 0.004. With the
        // foot right below, Body's leg is straight at a hips height of 1 (0.06 + 0.43 + 0.42 +
        // 0.09), so there is no length to spare upward.
        s.HipsOffset.Y -= 0.004f * (0.5f + 0.5f * breath);

        // Each channel gets its own seed, so head and arms do not drift in step: seed 7 gives the
        // head 18, 30 and 44.
        s.Look(1.5f * Drift(t, len, seed + 11), 3f * Drift(t, len, seed + 23) * liveliness, 1.5f * Drift(t, len, seed + 37));
        s.Left.Abduct += 1.2f * Drift(t - 0.2f, len, seed + 41);
        s.Right.Abduct += 1.2f * Drift(t - 0.25f, len, seed + 43);
        s.Left.Elbow += 2f * Drift(t - 0.3f, len, seed + 47);
        s.Right.Elbow += 2f * Drift(t - 0.35f, len, seed + 53);
    }

    /// <summary>
    /// Stand must run before act: several actions assign foot fields outright, which works because
    /// Stand leaves the feet alone, and the rest add to what Stand wrote. A loop's action has to
    /// give the same pose at t = len as at 0, so it uses waves that fit the length or envelopes
    /// that have closed by then.
    /// </summary>
    private static ClipDefinition Loop(string name, float length, int seed, Action<Sketch, float, float> act, float liveliness = 1f) =>
        new(name, length, true, (s, t, len) => { Stand(s, t, len, seed, liveliness); act(s, t, len); });

    /// <summary>
    /// The base runs at a fixed liveliness of 0.7 here. The action's envelopes have to be back at
    /// zero before the length is reached, because nothing here blends the pose back to the stance.
    /// </summary>
    private static ClipDefinition Once(string name, float length, int seed, Action<Sketch, float, float> act) =>
        new(name, length, false, (s, t, len) => { Stand(s, t, len, seed, 0.7f); act(s, t, len); });

    /// <summary>Both hands meet low in front of the body.</summary>
    private static void HandsClasped(Sketch s, float w)
    {
        // Arm hands back a reference, so adding to a changes the sketch itself. The angles are
        // mirrored in Body, which lets both sides take the same numbers. w scales the whole
        // gesture: 0 changes nothing and 0.5 gives half of each angle, such as 19 degrees at the
        // elbow.
        foreach (int side in new[] { L, R })
        {
            ref var a = ref s.Arm(side);
            a.Abduct += -16f * w;
            a.Flex += 10f * w;
            a.Twist += -42f * w;
            a.Elbow += 38f * w;
            a.ForearmTwist += 15f * w;
            a.Wrist += 10f * w;
            a.Curl += 14f * w;
        }
    }

    /// <summary>Fists on the hips, elbows out.</summary>
    private static void HandsOnHips(Sketch s, int side, float w)
    {
        // Handles one side so that a clip can pose a single arm. w may be a small share, as in
        // Idle_CheckNails, where 0.35 gives 33.6 degrees of elbow and only hints at the pose.
        ref var a = ref s.Arm(side);
        a.Abduct += 38f * w;
        a.Flex += -14f * w;
        a.Twist += -88f * w;
        a.Elbow += 96f * w;
        a.Wrist += -15f * w;
        a.Curl += 45f * w;
    }

    /// <summary>The knees give by a few hundredths of the hips' height, the feet stay put.</summary>
    private static void Dip(Sketch s, float amount) => s.HipsOffset.Y -= amount;

    /// <summary>
    /// The order here is the order of the controller's states and of the catalogue's clip list. The
    /// seeds run from 1 to 40 without a repeat, so no two clips hand Drift the same seed for their
    /// weight shift.
    /// </summary>
    private static List<ClipDefinition> Build() =>
    [
        // ---------------------------------------------------------------- standing
        Loop("Idle_Stand", 4f, 1, (s, t, len) => { }),
        Loop("Idle_Breathe", 5f, 2, (s, t, len) =>
        {
            // Lays a deeper breath over the one from Stand, which is toned down to 0.7. The
            // movement travels upward: chest first, upper chest 0.2 s later, shoulders at 0.3 s
            // and head at 0.4 s. AssetSet also plays this clip in its Idle state.
            float b = Wave(t, Fit(len, 2.5f), -0.25f);
            s.Chest.X -= 2.2f * b;
            s.UpperChest.X -= 1.6f * Wave(t - 0.2f, Fit(len, 2.5f), -0.25f);
            s.Left.Shrug += 2.5f * Wave(t - 0.3f, Fit(len, 2.5f), -0.25f);
            s.Right.Shrug += 2.5f * Wave(t - 0.3f, Fit(len, 2.5f), -0.25f);
            s.Look(-1.5f * Wave(t - 0.4f, Fit(len, 2.5f), -0.25f), 0f, 0f);
        }, liveliness: 0.7f),
        Loop("Idle_Sway", 4.5f, 3, (s, t, len) =>
        {
            // Every wave here has the clip's length as its period, so a delay shifts a part
            // without opening a gap at the loop's seam.
            float sway = Wave(t, len);
            float late = Wave(t - 0.2f, len);
            s.HipsOffset.X += 0.03f * sway;
            s.Hips.Z += 3.5f * sway;
            s.Spine.Z -= 4f * late;
            s.Chest.Z -= 1.5f * Wave(t - 0.35f, len);
            s.Look(0f, 4f * Wave(t - 0.5f, len), 5f * Wave(t - 0.45f, len));
            // Abduct means outward on both sides, so opposite signs swing both arms the same way.
            s.Left.Abduct += 4f * Wave(t - 0.5f, len);
            s.Right.Abduct -= 4f * Wave(t - 0.55f, len);
            Dip(s, 0.01f * (1f - MathF.Abs(sway)));
        }),
        Loop("Stand_Cool", 4f, 4, (s, t, len) =>
        {
            s.HipsOffset.X += 0.032f;
            s.Hips.Z += 5f;
            s.Hips.Y -= 6f;
            s.Torso(-3f, 8f, -5f);
            // Foot offsets run outward, up and forward. The ankle goes up 0.012 because a positive
            // pitch lowers the toes, and the raised heel needs that room. Plain assignment is
            // enough, as Stand does not touch the feet.
            s.LeftFoot.Offset = new Vector3(0.03f, 0.012f, 0.06f);
            s.LeftFoot.Pitch = 8f;
            s.LeftFoot.Turn = 14f;
            s.RightFoot.Turn = 6f;
            HandsOnHips(s, R, 1f);
            s.Left.Abduct += 3f;
            s.Look(-6f, -10f + 3f * Wave(t - 0.4f, len), 4f);
        }, liveliness: 0.6f),
        Loop("Stand_Elegant", 4f, 5, (s, t, len) =>
        {
            s.Stance = -0.03f;
            s.RightFoot.Offset = new Vector3(-0.005f, 0f, 0.045f);
            s.RightFoot.Turn = 22f;
            s.LeftFoot.Turn = 8f;
            HandsClasped(s, 1f);
            s.Torso(-2f, -4f, 0f);
            s.UpperChest.X -= 2f;
            s.Look(-3f, -6f, 5f + 2f * Wave(t - 0.5f, len));
            s.HipsOffset.X += 0.012f * Wave(t, len);
            s.Hips.Z += 2f * Wave(t, len);
            s.Spine.Z -= 2f * Wave(t - 0.2f, len);
        }, liveliness: 0.6f),
        Loop("Stand_Sporty", 3.5f, 6, (s, t, len) =>
        {
            s.Stance = 0.05f;
            s.LeftFoot.Turn = 10f;
            s.RightFoot.Turn = 10f;
            // Maps a wave of -1 to 1 onto 0 to 1, so the dip below stays between 0.015 and 0.027
            // and the knees keep a bend throughout. The arms use the same period 0.15 s later.
            float bounce = 0.5f + 0.5f * Wave(t, Fit(len, 0.9f), 0.25f);
            Dip(s, 0.015f + 0.012f * bounce);
            s.Torso(4f + 1.5f * bounce, 5f * Wave(t, len), 0f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct += 6f;
                a.Elbow += 18f + 6f * Wave(t - 0.15f, Fit(len, 0.9f), 0.25f);
                a.Curl += 25f;
            }
            s.Look(-2f, 12f * Wave(t - 0.3f, len), 0f);
        }),

        // ---------------------------------------------------------------- idle
        Loop("Idle_LookAround", 6f, 7, (s, t, len) =>
        {
            // The same keys drive head, trunk and hips, the trunk 0.18 s and the hips 0.3 s
            // behind, so the turn runs down the body; keep the three lists alike. The last key is
            // at 5.4 s, so even the hips are back at 5.7 s, before the loop's seam at 6 s.
            float right = Keys(t, (0f, 0f), (0.7f, 0f), (1.5f, 1f), (2.6f, 1f), (3.4f, -0.9f), (4.6f, -0.9f), (5.4f, 0f));
            float follow = Keys(t - 0.18f, (0f, 0f), (0.7f, 0f), (1.5f, 1f), (2.6f, 1f), (3.4f, -0.9f), (4.6f, -0.9f), (5.4f, 0f));
            float up = Keys(t, (0f, 0f), (1.4f, -0.3f), (2.4f, 0.2f), (3.4f, 0f), (4.2f, -0.4f), (5.4f, 0f));
            s.Look(10f * up, 38f * right, 4f * right);
            s.Torso(0f, 12f * follow, 0f);
            s.Hips.Y += 4f * Keys(t - 0.3f, (0f, 0f), (0.7f, 0f), (1.5f, 1f), (2.6f, 1f), (3.4f, -0.9f), (4.6f, -0.9f), (5.4f, 0f));
            s.HipsOffset.X += 0.01f * follow;
        }),
        Loop("Idle_Stretch", 5.5f, 8, (s, t, len) =>
        {
            float up = Hold(t, 0.4f, 1.6f, 3.2f, 4.6f);
            float late = Hold(t, 0.55f, 1.8f, 3.35f, 4.85f);
            // A period of 1.3 s does not divide 5.5 s evenly; the envelope closes at 3.4 s and
            // keeps that from showing at the seam. Taking 1.6 off t starts the sway together with
            // its envelope.
            float sway = Hold(t, 1.6f, 2.1f, 2.9f, 3.4f) * Wave(t - 1.6f, 1.3f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Flex += 150f * up;
                a.Abduct += 10f * up;
                a.Twist += 70f * up;
                // The difference bends the elbows on the way down, while late trails up: at up 0.5
                // and late 0.8 the sum is -5 + 6 = 1 degree. On the way up it straightens them
                // further, and with both at 1 it drops out, leaving -10.
                a.Elbow += -10f * up + 20f * (late - up);
                a.Wrist += -35f * late;
                a.Curl -= 18f * up;
                a.Shrug += 10f * late;
            }
            s.Torso(-10f * late, 0f, 9f * sway);
            s.Look(-16f * late, 0f, 0f);
            s.HipsOffset.Y += 0.012f * late;
            // The ankles have to rise with the hips, since a leg standing straight at hips height
            // 1 cannot get longer; the pitch lifts the heels to match. The later dip, from 4.4 to
            // 5.4 s, is a small settling of the knees after the stretch.
            s.LeftFoot.Pitch = s.RightFoot.Pitch = 12f * late;
            s.LeftFoot.Offset.Y = s.RightFoot.Offset.Y = 0.025f * late;
            s.HipsOffset.Y += 0.02f * late;
            Dip(s, 0.02f * Hold(t, 4.4f, 4.8f, 4.9f, 5.4f));
        }, liveliness: 0.5f),
        Loop("Idle_Yawn", 4f, 9, (s, t, len) =>
        {
            float yawn = Hold(t, 0.3f, 1.3f, 2.2f, 3.2f);
            float hand = Hold(t, 0.6f, 1.4f, 2.1f, 2.9f);
            s.Look(-22f * yawn, 0f, -6f * yawn);
            s.Torso(-6f * yawn, 0f, 0f);
            s.Left.Shrug += 9f * yawn;
            s.Right.Shrug += 9f * yawn;
            ref var a = ref s.Arm(R);
            a.Flex += 70f * hand;
            a.Abduct += -22f * hand;
            a.Twist += -30f * hand;
            a.Elbow += 118f * hand;
            a.ForearmTwist += -20f * hand;
            a.Wrist += -10f * hand;
            a.Curl += 10f * hand;
            s.Left.Elbow += 15f * yawn;
            Dip(s, 0.012f * Hold(t, 2.4f, 2.9f, 3.0f, 3.7f));
        }, liveliness: 0.6f),
        Loop("Idle_Fidget", 3.5f, 10, (s, t, len) =>
        {
            float shift = Wave(t, len);
            s.HipsOffset.X += 0.025f * shift;
            s.Hips.Z += 3f * shift;
            s.Spine.Z -= 3f * Wave(t - 0.2f, len);
            float rub = Wave(t, Fit(len, 0.6f));
            HandsClasped(s, 0.9f);
            s.Left.Elbow += 6f * rub;
            s.Right.Elbow -= 6f * rub;
            s.Left.ForearmTwist += 10f * rub;
            s.Right.ForearmTwist -= 10f * rub;
            s.Look(14f, -8f * Wave(t - 0.3f, len), 3f * shift);
            s.Torso(4f, 0f, 0f);
            // Shares one wave between the feet, so one heel lifts at a time: a shift of -0.5 gives
            // the left foot 5 degrees and 0.006 of height and the right foot none.
            s.LeftFoot.Pitch = 10f * MathF.Max(0f, -shift);
            s.RightFoot.Pitch = 10f * MathF.Max(0f, shift);
            s.LeftFoot.Offset.Y = 0.012f * MathF.Max(0f, -shift);
            s.RightFoot.Offset.Y = 0.012f * MathF.Max(0f, shift);
        }),
        Loop("Idle_Hum", 6f, 11, (s, t, len) =>
        {
            float beat = Wave(t, Fit(len, 1.0f));
            float late = Wave(t - 0.12f, Fit(len, 1.0f));
            s.Look(-3f, 5f * Wave(t, len), 8f * beat);
            s.Chest.Z += 2.5f * late;
            s.HipsOffset.X -= 0.012f * late;
            s.Hips.Z -= 2f * late;
            Dip(s, 0.008f * (0.5f + 0.5f * Wave(t, Fit(len, 0.5f))));
            HandsClasped(s, 0.5f);
            s.Left.Abduct += 3f * late;
            s.Right.Abduct -= 3f * late;
        }),
        Loop("Idle_CheckNails", 5f, 12, (s, t, len) =>
        {
            float lift = Hold(t, 0.5f, 1.4f, 3.6f, 4.5f);
            // Turning happens while the hand is held up (lift is steady from 1.4 to 3.6 s). At
            // full turn the forearm goes from -45 to 45 degrees and the finger curl from 30 to 10,
            // which shows the other face of the hand.
            float turn = Hold(t, 2.0f, 2.5f, 3.0f, 3.4f);
            ref var a = ref s.Arm(L);
            a.Flex += 58f * lift;
            a.Abduct += -18f * lift;
            a.Twist += -20f * lift;
            a.Elbow += 112f * lift;
            a.ForearmTwist += -45f * lift + 90f * turn;
            a.Wrist += -28f * lift;
            a.Curl += 30f * lift - 20f * turn;
            s.Look(22f * lift, -14f * lift, 6f * lift);
            s.Torso(3f * lift, -6f * lift, 0f);
            HandsOnHips(s, R, 0.35f * lift);
        }, liveliness: 0.6f),

        // ---------------------------------------------------------------- touch reactions
        Once("Head_Pat_Happy", 2.5f, 13, (s, t, len) =>
        {
            float duck = Snap(t, 0.05f, 0.35f, 1.6f, 2.3f);
            // The window opens and closes the bobbing inside the duck, and the same 0.35 s taken
            // off t starts the wave with it. Without the window the bob would already run at t = 0
            // and still run at the clip's end.
            float bob = Hold(t, 0.35f, 0.6f, 1.5f, 1.9f) * Wave(t - 0.35f, 0.45f);
            s.Look(14f * duck + 4f * bob, 0f, 9f * duck + 5f * bob);
            s.Left.Shrug += 10f * duck;
            s.Right.Shrug += 10f * duck;
            HandsClasped(s, Hold(t, 0.15f, 0.6f, 1.6f, 2.3f));
            Dip(s, 0.02f * duck + 0.01f * bob);
            s.Torso(3f * duck, 0f, 3f * bob);
        }),
        Once("Head_Pat_Shy", 3f, 14, (s, t, len) =>
        {
            float shy = Hold(t, 0.1f, 0.7f, 2.2f, 2.9f);
            float sway = shy * Wave(t, Fit(len, 1.5f));
            s.Look(22f * shy, -18f * shy + 4f * sway, -8f * shy);
            s.Torso(6f * shy, -10f * shy + 3f * sway, 0f);
            s.Left.Shrug += 12f * shy;
            s.Right.Shrug += 12f * shy;
            HandsClasped(s, shy);
            s.HipsOffset.X += 0.01f * sway;
            s.RightFoot.Pitch = 18f * shy;
            s.RightFoot.Offset = new Vector3(-0.02f, 0.02f, 0.03f) * shy;
        }),
        Once("Head_Pat_Annoyed", 2.5f, 15, (s, t, len) =>
        {
            float jerk = Snap(t, 0.05f, 0.3f, 1.7f, 2.4f);
            float arms = Hold(t, 0.2f, 0.65f, 1.7f, 2.35f);
            s.Look(-6f * jerk, 28f * jerk, -10f * jerk);
            s.Torso(-5f * jerk, 10f * jerk, 0f);
            HandsOnHips(s, L, arms);
            HandsOnHips(s, R, arms);
            s.HipsOffset.X -= 0.02f * arms;
            s.Hips.Z -= 3f * arms;
            s.Look(0f, 4f * arms * Wave(t, 0.8f), 0f);
        }),
        Once("Face_Touch_Surprised", 2f, 16, (s, t, len) =>
        {
            float flinch = Snap(t, 0.0f, 0.18f, 0.9f, 1.8f);
            float hands = Snap(t, 0.06f, 0.3f, 1.0f, 1.8f);
            s.Torso(-10f * flinch, 0f, 0f);
            s.Look(-12f * flinch, 0f, 0f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Flex += 32f * hands;
                a.Abduct += 6f * hands;
                a.Twist += 12f * hands;
                a.Elbow += 112f * hands;
                a.ForearmTwist += -40f * hands;
                a.Wrist += -25f * hands;
                a.Curl -= 12f * hands;
                a.Shrug += 10f * flinch;
            }
            s.HipsOffset.Z -= 0.02f * flinch;
            s.LeftFoot.Pitch = s.RightFoot.Pitch = -6f * flinch;
        }),
        Once("Face_Touch_Pout", 2.5f, 17, (s, t, len) =>
        {
            float pout = Hold(t, 0.1f, 0.55f, 1.9f, 2.45f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Flex += 30f * pout;
                a.Abduct += -28f * pout;
                a.Twist += -55f * pout;
                a.Elbow += 105f * pout;
                a.ForearmTwist += -10f * pout;
                a.Curl += 20f * pout;
            }
            // Lifts the left arm 6 degrees above the right one's 30, so that the crossed forearms
            // do not lie at the same height.
            s.Arm(L).Flex += 6f * pout;
            s.Look(8f * pout, -30f * pout, 10f * pout);
            s.Torso(-4f * pout, -8f * pout, 0f);
            s.HipsOffset.X += 0.02f * pout;
            s.Hips.Z += 3f * pout;
        }),
        Once("Hand_Shake", 2f, 18, (s, t, len) =>
        {
            float reach = Hold(t, 0.05f, 0.45f, 1.45f, 1.9f);
            // The pumping lies within the hold of reach (0.45 to 1.45 s). Shoulder and elbow work
            // against each other: at a pump of 1 the shoulder gains 56 degrees and the elbow 14,
            // against 48 and 22 at a pump of 0.
            float pump = Hold(t, 0.45f, 0.55f, 1.3f, 1.45f) * Wave(t - 0.45f, 0.28f);
            ref var a = ref s.Arm(R);
            a.Flex += 48f * reach + 8f * pump;
            a.Abduct += -8f * reach;
            a.Twist += -10f * reach;
            a.Elbow += 22f * reach - 8f * pump;
            a.ForearmTwist += 5f * reach;
            a.Wrist += -4f * reach;
            a.Curl += 15f * reach;
            s.Torso(8f * reach, 5f * reach, 0f);
            s.Look(6f * reach + 3f * pump, 0f, 0f);
            s.HipsOffset.Z += 0.01f * reach;
        }),
        Once("Hand_HighFive", 1.8f, 19, (s, t, len) =>
        {
            float up = Hold(t, 0.05f, 0.45f, 0.75f, 1.5f);
            float hit = Snap(t, 0.45f, 0.6f, 0.75f, 1.4f);
            ref var a = ref s.Arm(R);
            a.Flex += 130f * up + 15f * hit;
            a.Abduct += 28f * up;
            a.Twist += 20f * up;
            a.Elbow += 35f * up - 28f * hit;
            a.Wrist += -35f * up;
            a.Curl -= 20f * up;
            s.Torso(-4f * up + 6f * hit, 8f * up, -4f * up);
            s.Look(-10f * up, 6f * up, 0f);
            Dip(s, 0.02f * hit);
            s.Left.Abduct += 10f * hit;
        }),
        Once("Body_Poke_Giggle", 2.2f, 20, (s, t, len) =>
        {
            float curl = Snap(t, 0.0f, 0.34f, 1.5f, 2.1f);
            float giggle = Hold(t, 0.25f, 0.4f, 1.4f, 1.7f) * Wave(t, 0.22f);
            s.Torso(14f * curl + 3f * giggle, 15f * curl, 5f * curl);
            s.Look(6f * curl - 4f * giggle, -10f * curl, 8f * curl);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Flex += 30f * curl;
                a.Abduct += -14f * curl;
                a.Twist += -40f * curl;
                a.Elbow += 70f * curl;
                a.Shrug += 6f * curl + 3f * giggle;
            }
            Dip(s, 0.03f * curl);
            s.HipsOffset.X -= 0.015f * curl;
        }),
        Once("Body_Poke_Angry", 2.2f, 21, (s, t, len) =>
        {
            float lean = Snap(t, 0.05f, 0.35f, 1.6f, 2.15f);
            float shake = Hold(t, 0.35f, 0.5f, 1.3f, 1.5f) * Wave(t, 0.3f);
            s.Torso(10f * lean, 0f, 0f);
            s.Look(-8f * lean, 10f * shake, 0f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct += 14f * lean;
                a.Flex += -16f * lean;
                a.Elbow += 20f * lean;
                a.Curl += 60f * lean;
                a.Thumb += 20f * lean;
                a.Shrug += 8f * lean;
            }
            s.HipsOffset.Z += 0.015f * lean;
            Dip(s, 0.02f * lean);
        }),
        Once("Leg_Touch_Startled", 2f, 22, (s, t, len) =>
        {
            float jump = Snap(t, 0.0f, 0.2f, 0.6f, 1.3f);
            float knee = Hold(t, 0.05f, 0.25f, 0.6f, 1.1f);
            // The hop comes first and the second term sinks the hips by the same 0.03 from 1.0 s
            // on, as a landing. Meanwhile the hips move to the left, over the foot that stays
            // down, while the right one is drawn up by 0.16.
            s.HipsOffset.Y += 0.03f * jump - 0.03f * Hold(t, 1.0f, 1.25f, 1.35f, 1.8f);
            s.RightFoot.Offset = new Vector3(0f, 0.16f, 0.06f) * knee;
            s.RightFoot.Pitch = 20f * knee;
            s.HipsOffset.X -= 0.03f * knee;
            s.Hips.Z -= 4f * knee;
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct += 35f * jump;
                a.Flex += 25f * jump;
                a.Elbow += 50f * jump;
                a.Curl -= 15f * jump;
                a.Shrug += 10f * jump;
            }
            s.Torso(-6f * jump, 0f, 0f);
            s.Look(18f * knee, 0f, 0f);
        }),
        Once("Leg_Kick", 1.6f, 23, (s, t, len) =>
        {
            float wind = Hold(t, 0.05f, 0.35f, 0.4f, 0.55f);
            float kick = Snap(t, 0.35f, 0.55f, 0.65f, 1.2f);
            // Wind-up and kick overlap between 0.35 and 0.55 s, so the foot swings through without
            // stopping: from 0.08 behind to 0.32 in front, and from 0.12 up to 0.22.
            s.RightFoot.Offset = new Vector3(0f, 0.12f * wind + 0.22f * kick, -0.08f * wind + 0.32f * kick);
            s.RightFoot.Pitch = 25f * kick;
            // The weight goes over the left foot from the start and comes back at 1.4 s, after the
            // kick has ended at 1.2 s; shorter times would leave the body hanging over a raised
            // foot.
            s.HipsOffset.X -= 0.035f * Hold(t, 0.0f, 0.3f, 0.9f, 1.4f);
            s.Hips.Z -= 4f * Hold(t, 0.0f, 0.3f, 0.9f, 1.4f);
            s.Torso(-12f * kick + 5f * wind, 0f, 4f * kick);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct += 30f * kick;
                a.Flex += -15f * kick;
                a.Elbow += 25f * kick;
                a.Curl += 45f * Hold(t, 0.0f, 0.3f, 1.0f, 1.5f);
            }
            s.Look(-5f * kick, 0f, 0f);
            Dip(s, 0.02f * wind);
        }),

        // ---------------------------------------------------------------- events
        Once("Think", 4f, 24, (s, t, len) =>
        {
            float pose = Hold(t, 0.2f, 0.9f, 3.2f, 3.9f);
            float tap = Hold(t, 1.2f, 1.4f, 2.8f, 3.0f) * Wave(t, 0.7f);
            ref var chin = ref s.Arm(R);
            chin.Flex += 68f * pose;
            chin.Abduct += -14f * pose;
            chin.Twist += -30f * pose;
            chin.Elbow += 134f * pose;
            chin.ForearmTwist += -35f * pose;
            chin.Wrist += -30f * pose + 4f * tap;
            chin.Curl += 25f * pose;
            // Assigned, not added: Body reads NaN here as 'curl with the other fingers', and
            // adding to NaN would leave NaN. At full pose the finger taps between 37 and 27
            // degrees, for a tap of 0 and 1.
            chin.IndexCurl = 22f + 15f * pose - 10f * tap;
            ref var hold = ref s.Arm(L);
            hold.Flex += 28f * pose;
            hold.Abduct += -28f * pose;
            hold.Twist += -50f * pose;
            hold.Elbow += 88f * pose;
            hold.Curl += 10f * pose;
            s.Look(-12f * pose + 3f * Wave(t, len), 16f * pose, 10f * pose);
            s.Torso(2f * pose, 5f * pose, 0f);
            s.HipsOffset.X += 0.02f * pose;
            s.Hips.Z += 3f * pose;
            s.LeftFoot.Pitch = 8f * pose;
            s.LeftFoot.Offset = new Vector3(0.01f, 0.01f, 0.03f) * pose;
        }),
        Once("Talk", 3f, 25, (s, t, len) =>
        {
            float open = Hold(t, 0.1f, 0.5f, 2.5f, 2.95f);
            float beatR = Hold(t, 0.4f, 0.6f, 2.3f, 2.6f) * Wave(t - 0.4f, 0.75f);
            // Periods of 0.9 and 0.75 s keep the hands from beating together, and the left one
            // starts 0.3 s later.
            float beatL = Hold(t, 0.7f, 1.0f, 2.3f, 2.6f) * Wave(t - 0.6f, 0.9f);
            foreach (int side in new[] { L, R })
            {
                float beat = side == R ? beatR : beatL;
                ref var a = ref s.Arm(side);
                a.Flex += 22f * open + 6f * beat;
                a.Abduct += 10f * open + 8f * beat;
                a.Twist += 10f * open + 15f * beat;
                a.Elbow += 70f * open - 12f * beat;
                a.ForearmTwist += 55f * open + 10f * beat;
                a.Wrist += -12f * open;
                a.Curl += -6f * open;
            }
            s.Look(4f * Wave(t - 0.1f, 0.75f) * open, 8f * Wave(t, len) * open, 4f * beatR);
            s.Torso(2f * open, 6f * Wave(t - 0.2f, len) * open, 0f);
        }),
        Once("Cheer", 3f, 26, (s, t, len) =>
        {
            float up = Snap(t, 0.15f, 0.62f, 2.3f, 2.9f);
            float pump = Hold(t, 0.55f, 0.7f, 2.0f, 2.3f) * (0.5f + 0.5f * Wave(t - 0.55f, 0.5f, 0.25f));
            float crouch = Hold(t, 0.0f, 0.25f, 0.25f, 0.5f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct += 140f * up;
                a.Flex += 20f * up;
                a.Twist += 40f * up;
                a.Elbow += 15f * up + 25f * pump;
                a.Curl += 50f * up;
            }
            // The crouch gives way to the raised arms at 0.5 s. Hips and ankles get the same 0.02
            // of pump, so the legs keep their length as the body bounces on its toes.
            s.HipsOffset.Y += -0.035f * crouch + 0.02f * pump * up;
            s.LeftFoot.Pitch = s.RightFoot.Pitch = 14f * pump * up;
            s.LeftFoot.Offset.Y = s.RightFoot.Offset.Y = 0.02f * pump * up;
            s.Torso(-6f * up + 8f * crouch, 0f, 0f);
            s.Look(-14f * up, 0f, 5f * Wave(t, 1f) * up);
        }),
        Loop("Dance", 8f, 27, (s, t, len) =>
        {
            const float beat = 0.5f; // 120 beats a minute
            float bounce = 0.5f + 0.5f * Wave(t, beat, 0.25f);
            float step = Wave(t, 2f * beat);
            float stepLate = Wave(t - 0.08f, 2f * beat);
            // Splits the 8 s into two phrases of eight beats, the second with wider twists. The
            // waves in this clip take 0.5, 1 or 2 s, which all divide 8 s, so the loop closes; the
            // same holds for the arm keys, which are at 0 at both ends.
            bool second = t >= 4f;
            Dip(s, 0.02f + 0.025f * bounce);
            s.HipsOffset.X += 0.035f * step;
            s.Hips.Z += 6f * step;
            s.Hips.Y += (second ? 14f : 6f) * Wave(t, 4f * beat);
            s.Spine.Z -= 7f * stepLate;
            s.Chest.Z -= 3f * Wave(t - 0.15f, 2f * beat);
            s.Chest.Y -= (second ? 10f : 5f) * Wave(t - 0.1f, 4f * beat);
            s.Look(-4f + 4f * bounce, 0f, 9f * Wave(t - 0.2f, 2f * beat));
            // Feet take turns: the free heel lifts on each step.
            s.LeftFoot.Pitch = 16f * MathF.Max(0f, step);
            // A positive step moves the hips right, which frees the left foot: a step of 0.5 lifts
            // its heel by 8 degrees and the ankle by 0.01, and the right foot stays flat.
            s.LeftFoot.Offset.Y = 0.02f * MathF.Max(0f, step);
            s.RightFoot.Pitch = 16f * MathF.Max(0f, -step);
            s.RightFoot.Offset.Y = 0.02f * MathF.Max(0f, -step);
            // Arms: swinging at the elbows in the first phrase, raised in turns in the second.
            float armsUp = Keys(t, (0f, 0f), (3.6f, 0f), (4.2f, 1f), (7.4f, 1f), (8f, 0f));
            foreach (int side in new[] { L, R })
            {
                // The right arm runs one beat behind, half of the 1 s period, so the arms swing in
                // opposition.
                float swing = Wave(t - 0.1f - (side == L ? 0f : beat), 2f * beat);
                ref var a = ref s.Arm(side);
                // The two sides' values add up to 1, so one arm rises as the other sinks: at a
                // stepLate of 1 the left has 1 and the right 0. Squaring below keeps the arms
                // apart, as the halfway value 0.5 counts only 0.25.
                float turn = 0.5f + 0.5f * side * -stepLate;
                a.Abduct += 18f + 8f * swing + 75f * armsUp * turn * turn;
                a.Flex += 20f + 15f * swing + 35f * armsUp * turn * turn;
                a.Elbow += 70f - 20f * armsUp + 15f * swing;
                a.Twist += 10f;
                a.Curl += 30f;
                a.Wrist += 10f * swing;
            }
        }),
        Once("Greet_Bow", 2.5f, 28, (s, t, len) =>
        {
            float bow = Hold(t, 0.25f, 0.95f, 1.45f, 2.3f);
            float late = Hold(t, 0.35f, 1.1f, 1.55f, 2.45f);
            s.Torso(34f * bow, 0f, 0f);
            s.Look(18f * late, 0f, 0f);
            s.Hips.X += 8f * bow;
            s.HipsOffset.Z -= 0.03f * bow;
            HandsClasped(s, Hold(t, 0.0f, 0.5f, 1.9f, 2.45f));
            Dip(s, 0.01f * bow);
        }),
        Once("Wave", 2f, 29, (s, t, len) =>
        {
            float up = Snap(t, 0.0f, 0.48f, 1.5f, 1.95f);
            float wave = Hold(t, 0.35f, 0.5f, 1.35f, 1.55f) * Wave(t - 0.35f, 0.4f);
            ref var a = ref s.Arm(R);
            a.Abduct += 115f * up;
            a.Flex += 18f * up;
            a.Twist += 55f * up;
            // The swing comes from the elbow, between 40 and 84 added degrees with the arm up; the
            // wrist answers 0.07 s later, so the hand trails the forearm.
            a.Elbow += 62f * up + 22f * wave;
            a.ForearmTwist += 10f * up;
            a.Wrist += -10f * up - 12f * Wave(t - 0.42f, 0.4f) * up;
            a.Curl -= 16f * up;
            s.Torso(-2f * up, 6f * up, -5f * up);
            s.Look(-4f * up, 5f * up, 8f * up);
            s.HipsOffset.X -= 0.01f * up;
        }),

        // ---------------------------------------------------------------- emotions and gestures
        Once("Happy_Jump", 2f, 30, (s, t, len) =>
        {
            // One value serves both knee bends: the push-off up to 0.55 s and the landing from 0.9
            // s at 0.8 of its depth, which makes 0.06 and 0.048 of hips height.
            float crouch = Hold(t, 0.05f, 0.35f, 0.4f, 0.55f) + Hold(t, 0.9f, 1.05f, 1.1f, 1.5f) * 0.8f;
            float air = Hold(t, 0.5f, 0.7f, 0.72f, 0.92f);
            s.HipsOffset.Y += -0.06f * crouch + 0.09f * air;
            // Feet and hips rise by the same 0.09, so the whole body leaves the ground instead of
            // the legs stretching.
            s.LeftFoot.Offset.Y = s.RightFoot.Offset.Y = MathF.Max(0f, 0.09f * air - 0.0f);
            s.LeftFoot.Pitch = s.RightFoot.Pitch = 30f * air;
            float arms = Snap(t, 0.32f, 0.78f, 1.0f, 1.7f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct += 120f * arms;
                a.Flex += 25f * arms - 20f * crouch;
                a.Twist += 40f * arms;
                a.Elbow += 20f * arms + 20f * crouch;
                a.Curl += 35f * arms;
            }
            s.Torso(12f * crouch - 6f * air, 0f, 0f);
            s.Look(-10f * arms, 0f, 0f);
        }),
        Once("Sad_Sigh", 3f, 31, (s, t, len) =>
        {
            float inhale = Hold(t, 0.1f, 0.7f, 0.8f, 1.2f);
            float slump = Hold(t, 0.8f, 1.6f, 2.3f, 2.95f);
            s.UpperChest.X -= 6f * inhale;
            s.Left.Shrug += 8f * inhale - 7f * slump;
            s.Right.Shrug += 8f * inhale - 7f * slump;
            s.Torso(16f * slump, 0f, 0f);
            s.Look(22f * slump - 6f * inhale, -6f * slump, 4f * slump);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct -= 5f * slump;
                a.Elbow -= 8f * slump;
                a.Curl -= 8f * slump;
                a.Reach += 8f * slump;
            }
            Dip(s, 0.015f * slump);
        }),
        Once("Angry_Stomp", 2f, 32, (s, t, len) =>
        {
            // The foot comes down in a tenth of a second (0.52 to 0.62 s), three sample steps, and
            // the impact starts at 0.6 s, so the knees give as the foot lands.
            float lift = Hold(t, 0.15f, 0.5f, 0.52f, 0.62f);
            float impact = Hold(t, 0.6f, 0.65f, 0.7f, 1.0f);
            float angry = Hold(t, 0.0f, 0.3f, 1.5f, 1.95f);
            s.RightFoot.Offset = new Vector3(0f, 0.14f * lift, 0.04f * lift);
            s.RightFoot.Pitch = 10f * lift;
            s.HipsOffset.X -= 0.035f * Hold(t, 0.0f, 0.35f, 0.55f, 0.9f);
            s.Hips.Z -= 4f * lift;
            Dip(s, 0.035f * impact + 0.01f * angry);
            s.Torso(10f * angry + 5f * impact, 0f, 0f);
            s.Look(-6f * angry + 8f * impact, 0f, 0f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Abduct += 10f * angry;
                a.Flex += -10f * angry + 10f * impact;
                a.Elbow += 40f * angry;
                a.Curl += 65f * angry;
                a.Thumb += 20f * angry;
                a.Shrug += 6f * angry;
            }
        }),
        Once("Surprised_Step", 1.5f, 33, (s, t, len) =>
        {
            float jolt = Snap(t, 0.0f, 0.15f, 0.6f, 1.3f);
            float hands = Snap(t, 0.04f, 0.25f, 0.7f, 1.35f);
            s.Torso(-12f * jolt, 0f, 0f);
            s.Look(-10f * jolt, 0f, 0f);
            s.HipsOffset.Z -= 0.03f * jolt;
            s.HipsOffset.Y += 0.015f * jolt;
            // The step back ends at 0.9 s, before the jolt has faded at 1.3 s, and puts the foot
            // where it started, so the doll does not travel.
            s.LeftFoot.Offset = new Vector3(0f, 0.03f, -0.05f) * Hold(t, 0.05f, 0.2f, 0.5f, 0.9f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Flex += 35f * hands;
                a.Abduct += 15f * hands;
                a.Elbow += 85f * hands;
                a.ForearmTwist += -20f * hands;
                a.Wrist += -30f * hands;
                a.Curl -= 15f * hands;
                a.Shrug += 12f * jolt;
            }
        }),
        Once("Shy_Fidget", 2.5f, 34, (s, t, len) =>
        {
            float shy = Hold(t, 0.05f, 0.5f, 2.0f, 2.45f);
            float twist = shy * Wave(t, Fit(len, 1.2f));
            HandsClasped(s, shy);
            s.Torso(6f * shy, 12f * twist, 0f);
            s.Hips.Y += 6f * twist;
            s.Look(18f * shy, -10f * shy - 6f * twist, -6f * shy);
            s.Left.Shrug += 8f * shy;
            s.Right.Shrug += 8f * shy;
            // Taking only the positive half of the wave leaves pauses between the taps: the foot
            // adds no tap while the wave is below zero.
            float tap = shy * MathF.Max(0f, Wave(t, 0.6f));
            s.RightFoot.Pitch = 14f * shy + 10f * tap;
            s.RightFoot.Offset = new Vector3(-0.015f, 0.015f + 0.015f * tap, 0.02f) * shy;
        }),
        Once("Laugh", 2.5f, 35, (s, t, len) =>
        {
            float laugh = Hold(t, 0.05f, 0.35f, 1.8f, 2.4f);
            float shake = Hold(t, 0.3f, 0.45f, 1.6f, 1.9f) * Wave(t, 0.25f);
            float back = Hold(t, 0.05f, 0.4f, 0.7f, 1.1f);
            float forward = Hold(t, 0.8f, 1.2f, 1.8f, 2.4f);
            s.Torso(-8f * back + 14f * forward + 3f * shake, 0f, 0f);
            s.Look(-14f * back + 8f * forward, 0f, 6f * laugh);
            ref var belly = ref s.Arm(L);
            belly.Flex += 22f * laugh;
            belly.Abduct += -18f * laugh;
            belly.Twist += -45f * laugh;
            belly.Elbow += 80f * laugh;
            ref var free = ref s.Arm(R);
            free.Abduct += 10f * laugh;
            free.Elbow += 30f * laugh + 8f * shake;
            s.Left.Shrug += 4f * shake;
            s.Right.Shrug += 4f * shake;
            Dip(s, 0.015f * forward + 0.006f * shake);
        }),
        Once("Nod", 1.2f, 36, (s, t, len) =>
        {
            // Two nods, the second at 0.7 of the first: 16 and then 11.2 degrees handed to Look.
            // Equal middle times leave no pause at the bottom, and the overlap from 0.5 to 0.55 s
            // links them.
            float nod = Hold(t, 0.1f, 0.3f, 0.3f, 0.55f) + 0.7f * Hold(t, 0.5f, 0.7f, 0.7f, 1.0f);
            s.Look(16f * nod, 0f, 2f * nod);
            s.Torso(2f * nod, 0f, 0f);
        }),
        Once("Shrug", 1.5f, 37, (s, t, len) =>
        {
            float shrug = Snap(t, 0.1f, 0.45f, 0.85f, 1.4f);
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Shrug += 16f * shrug;
                a.Abduct += 18f * shrug;
                a.Flex += 10f * shrug;
                a.Twist += 20f * shrug;
                a.Elbow += 75f * shrug;
                a.ForearmTwist += 75f * shrug;
                a.Wrist += -20f * shrug;
                a.Curl -= 14f * shrug;
            }
            s.Look(-4f * shrug, 0f, 12f * shrug);
            s.Torso(-3f * shrug, 0f, 0f);
        }),
        Once("Clap", 2f, 38, (s, t, len) =>
        {
            float up = Hold(t, 0.05f, 0.35f, 1.6f, 1.95f);
            // Gated to 0.35 to 1.6 s while the arms are up; at 1 the arms close by 6 degrees more
            // than the 14 of the pose, and the elbows follow with 10.
            float clap = Hold(t, 0.35f, 0.45f, 1.45f, 1.6f) * (0.5f + 0.5f * Wave(t - 0.35f, 0.28f, 0.25f));
            foreach (int side in new[] { L, R })
            {
                ref var a = ref s.Arm(side);
                a.Flex += 48f * up;
                a.Abduct += -14f * up - 6f * clap;
                a.Twist += -30f * up;
                a.Elbow += 72f * up + 10f * clap;
                a.ForearmTwist += 70f * up;
                a.Wrist += -15f * up;
                a.WristSide += 10f * up;
                a.Curl -= 12f * up;
            }
            s.Look(-4f * up, 0f, 5f * Wave(t, 1f) * up);
            Dip(s, 0.01f * up * clap);
        }),
        Once("Point", 1.5f, 39, (s, t, len) =>
        {
            float point = Snap(t, 0.03f, 0.48f, 1.0f, 1.45f);
            ref var a = ref s.Arm(R);
            a.Flex += 78f * point;
            a.Abduct += 18f * point;
            a.Twist += -10f * point;
            a.Elbow += -10f * point;
            a.ForearmTwist += -5f * point;
            a.Wrist += -8f * point;
            a.Curl += 55f * point;
            // Straightens the index finger against the others' curl: 22 degrees at a point of 0,
            // none at full point, while the other fingers gain 55 or more. It has to be assigned,
            // since Body takes NaN as no value of its own.
            a.IndexCurl = 22f * (1f - point);
            a.Thumb += 25f * point;
            s.Torso(-2f * point, 12f * point, 0f);
            s.Look(-2f * point, 16f * point, 0f);
        }),
        Once("Thumbs_Up", 1.5f, 40, (s, t, len) =>
        {
            float up = Snap(t, 0.1f, 0.4f, 1.0f, 1.45f);
            ref var a = ref s.Arm(R);
            a.Flex += 42f * up;
            a.Abduct += -6f * up;
            a.Twist += -20f * up;
            a.Elbow += 75f * up;
            a.ForearmTwist += -20f * up;
            a.Wrist += 0f;
            a.WristSide += 15f * up;
            // The fingers close by 70 degrees or more while the thumb goes the other way by 12, so
            // it stands clear of the fist.
            a.Curl += 70f * up;
            a.Thumb += -12f * up;
            s.Look(6f * Hold(t, 0.4f, 0.55f, 0.6f, 0.85f), 0f, 6f * up);
            s.Torso(-3f * up, 4f * up, 0f);
        }),
    ];
}
