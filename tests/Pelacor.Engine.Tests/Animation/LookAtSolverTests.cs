/*
 * Checks how a gaze target becomes eye, head and blend shape movement, first through the range
 * maps alone and then through a solver driven frame by frame. Doll builds a small rig with its
 * definition, and the tests construct a LookAtSolver from these and call Update with a fixed step,
 * since the result depends on simulated time. They then read the outcome from bone directions,
 * from EyeAngles or from the weights that a VrmBlendShapeProxy wrote into a Weights target.
 * Expected angles follow from the map sizes chosen in Doll, so changing those numbers changes what
 * the tests must expect.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation;

public class LookAtSolverTests
{
    /// <summary>
    /// The output is the scale times the share of the input maximum, with the sign dropped and the
    /// share held at 1. So 45 of 90 at scale 10 gives 5, -15 of 30 gives 0.5 like +15, and 60 of 30
    /// stops at 1.
    /// </summary>
    public static TheoryData<float, float, float, float> Maps => new()
    {
        // input max, output scale, input, expected output
        { 90f, 10f, 45f, 5f },
        { 30f, 1f, 15f, 0.5f },
        { 30f, 1f, -15f, 0.5f },
        { 30f, 1f, 60f, 1f },
        { 20f, 8f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Range_map_gives_the_mapped_output(float inputMax, float outputScale, float input, float expected)
    {
        Assert.Equal(expected, new LookAtRangeMap(inputMax, outputScale).Map(input), 4);
        // The VRM 0.x linear curve says the same.
        Assert.Equal(expected, new LookAtRangeMap(inputMax, outputScale, [0, 0, 0, 1, 1, 1, 1, 0]).Map(input), 4);
    }

    [Fact]
    public void A_curved_0x_map_passes_its_keys()
    {
        // The middle group of four begins with 0.5 and 0.2. An input of 45 is 0.5 of the 90
        // maximum, so the curve yields 0.2 and the scale of 10 turns that into 2, where a straight
        // line would give 5.
        var map = new LookAtRangeMap(90f, 10f, [0, 0, 0, 0, 0.5f, 0.2f, 1, 1, 1, 1, 1, 1]);
        Assert.Equal(0f, map.Map(0f), 4);
        Assert.Equal(2f, map.Map(45f), 4);
        Assert.Equal(10f, map.Map(90f), 4);
    }

    /// <summary>
    /// Keeps four weights in memory. Shape names are just the index as text, so a name that isn't a
    /// number throws in int.Parse.
    /// </summary>
    private sealed class Weights : IBlendShapeTarget
    {
        public readonly float[] Values = new float[4];
        public int BlendShapeCount => 4;
        public string GetBlendShapeName(int index) => index.ToString();
        public int GetBlendShapeIndex(string name) => int.Parse(name);
        public float GetBlendShapeWeight(int index) => Values[index];
        public void SetBlendShapeWeight(int index, float weight) => Values[index] = weight;
    }

    /// <summary>
    /// Builds chest, neck, head and two eyes under an unrotated root, so each bone starts out
    /// facing +Z and a measured yaw is the solver's own work. Local heights add up: the head sits
    /// at 1.2 + 0.2 + 0.1 = 1.5. The inner and outer maps have different scales (8 and 12) so that
    /// a test can tell which one an eye went through.
    /// </summary>
    private static (Scene Scene, Transform Root, LookAtDefinition Def) Doll(LookAtType type)
    {
        var (scene, _) = TestScene.Create();
        var root = scene.CreateObject("Doll").Transform;
        var chest = scene.CreateObject("Chest", root).Transform;
        chest.LocalPosition = new Vector3(0, 1.2f, 0);
        var neck = scene.CreateObject("Neck", chest).Transform;
        neck.LocalPosition = new Vector3(0, 0.2f, 0);
        var head = scene.CreateObject("Head", neck).Transform;
        head.LocalPosition = new Vector3(0, 0.1f, 0);
        var l = scene.CreateObject("LeftEye", head).Transform;
        l.LocalPosition = new Vector3(-0.03f, 0.06f, 0.08f);
        var r = scene.CreateObject("RightEye", head).Transform;
        r.LocalPosition = new Vector3(0.03f, 0.06f, 0.08f);
        var def = new LookAtDefinition
        {
            Type = type, Head = head, LeftEye = l, RightEye = r, Neck = neck, Spine = chest, OffsetFromHead = new Vector3(0, 0.06f, 0.05f),
            HorizontalInner = new LookAtRangeMap(90f, 8f), HorizontalOuter = new LookAtRangeMap(90f, 12f),
            VerticalDown = new LookAtRangeMap(60f, 10f), VerticalUp = new LookAtRangeMap(60f, 6f),
        };
        return (scene, root, def);
    }

    /// <summary>
    /// World yaw in degrees, positive towards -X and negative towards +X. A forward of (-1, 0, 1)
    /// gives atan2(1, 1), which is 45.
    /// </summary>
    private static float YawLeft(Vector3 forward) => MathF.Atan2(-forward.X, forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Expression_type_writes_the_four_look_weights()
    {
        var (scene, root, def) = Doll(LookAtType.Expression);
        // The definition is rebuilt because Doll's maps are scaled in degrees for bones. With a
        // scale of 1 the outputs are expression values from 0 to 1.
        def = new LookAtDefinition
        {
            Type = LookAtType.Expression, Head = def.Head, OffsetFromHead = def.OffsetFromHead,
            HorizontalOuter = new LookAtRangeMap(90f, 1f), VerticalDown = new LookAtRangeMap(60f, 1f), VerticalUp = new LookAtRangeMap(60f, 1f),
        };
        var faces = new Weights();
        var proxy = root.SceneObject.AddComponent<VrmBlendShapeProxy>();
        // Each clip drives one slot of the target at full weight, so slots 0 to 3 read as up,
        // down, left and right in the assertions below.
        VrmBlendShapeClip Clip(VrmBlendShapePreset p, int i) => new(VrmBlendShapeKey.CreateFromPreset(p), [new VrmBlendShapeBinding(faces, i, 1f)], false);
        proxy.SetClips([Clip(VrmBlendShapePreset.LookUp, 0), Clip(VrmBlendShapePreset.LookDown, 1), Clip(VrmBlendShapePreset.LookLeft, 2), Clip(VrmBlendShapePreset.LookRight, 3)]);
        var solver = new LookAtSolver(def, root);
        var origin = def.Head.TransformPoint(def.OffsetFromHead);

        void LookAt(Vector3 offset)
        {
            // Runs two simulated seconds towards the same point, which lets the eased gaze arrive
            // before anything is asserted. The offset is added to an origin taken once, before the
            // first update.
            for (int i = 0; i < 120; i++) solver.Update(1f / 60f, origin + offset, true, 0f, 80f, 50f, proxy);
        }

        // The model's left is -X here: 45 degrees to the left is half of the 90 degree map.
        LookAt(new Vector3(-1f, 0f, 1f));
        // The proxy writes weights from 0 to 100, hence the division. One decimal leaves room for
        // the small eye moves the solver adds on a still target: 4 degrees off in a 90 degree map
        // shifts the value by about 0.04.
        Assert.Equal(0.5f, faces.Values[2] / 100f, 1);
        Assert.Equal(0f, faces.Values[3]);
        LookAt(new Vector3(1f, 0f, 1f));
        Assert.Equal(0f, faces.Values[2]);
        Assert.Equal(0.5f, faces.Values[3] / 100f, 1);
        // 30 degrees down of a 60 degree map.
        LookAt(new Vector3(0f, -MathF.Tan(MathF.PI / 6f), 1f));
        Assert.Equal(0.5f, faces.Values[1] / 100f, 1);
        Assert.Equal(0f, faces.Values[0]);
        // The target is straight ahead sideways, yet small eye moves may leave a little left or
        // right weight, so the sum is bounded rather than compared with zero. A yaw of 4.1 degrees
        // would give about 4.6.
        Assert.True(faces.Values[2] + faces.Values[3] < 5f);
    }

    [Fact]
    public void Bone_type_turns_each_eye_through_its_inner_or_outer_map()
    {
        var (_, root, def) = Doll(LookAtType.Bone);
        var solver = new LookAtSolver(def, root);
        var origin = def.Head.TransformPoint(def.OffsetFromHead);
        for (int i = 0; i < 120; i++) solver.Update(1f / 60f, origin + new Vector3(-1f, 0f, 1f), true, 0f, 80f, 50f, null);
        // 45 degrees left: the left eye turns outwards (12 * 0.5), the right one inwards (8 * 0.5).
        Assert.Equal(6f, YawLeft(def.LeftEye!.Forward), 0);
        Assert.Equal(4f, YawLeft(def.RightEye!.Forward), 0);
        var (left, right, _) = solver.MapEyes(45f, 0f);
        Assert.Equal(6f, left, 3);
        Assert.Equal(4f, right, 3);
    }

    [Fact]
    public void A_large_turn_is_shared_by_head_neck_and_spine_within_the_limit()
    {
        var (_, root, def) = Doll(LookAtType.Bone);
        var solver = new LookAtSolver(def, root);
        var origin = def.Head.TransformPoint(def.OffsetFromHead);
        // 80 degrees to the right, beyond a 50 degree limit.
        var target = origin + new Vector3(MathF.Sin(80f * MathF.PI / 180f), 0, MathF.Cos(80f * MathF.PI / 180f));
        for (int i = 0; i < 300; i++) solver.Update(1f / 60f, target, true, 1f, 50f, 30f, null);
        // These are world directions, so each bone's yaw includes the turn of its parents. That is
        // why the values grow from spine to neck to head when all three take a share, and they are
        // negative because the target is to the right.
        float head = YawLeft(def.Head.Forward), neck = YawLeft(def.Neck!.Forward), spine = YawLeft(def.Spine!.Forward);
        Assert.InRange(head, -51f, -45f);
        Assert.True(spine < -5f && spine > neck && neck > head, $"spine {spine:F1}, neck {neck:F1}, head {head:F1}");
        // The turn must stay within the chest and the bones above it; the root keeps its facing.
        Assert.Equal(0f, YawLeft(root.Forward), 3);

        // Off again: everything eases back to the pose it had.
        for (int i = 0; i < 300; i++) solver.Update(1f / 60f, target, false, 1f, 50f, 30f, null);
        Assert.InRange(YawLeft(def.Head.Forward), -0.5f, 0.5f);
    }

    [Fact]
    public void A_still_target_draws_small_eye_moves_every_one_to_three_seconds()
    {
        var (_, root, def) = Doll(LookAtType.Bone);
        var solver = new LookAtSolver(def, root);
        // Dead ahead of an unturned head, so the gaze itself needs no angle and a change in
        // EyeAngles comes from the small eye moves.
        var target = def.Head.TransformPoint(def.OffsetFromHead) + new Vector3(0, 0, 2f);
        var changes = new List<float>();
        var last = solver.EyeAngles;
        for (int f = 0; f < 60 * 12; f++)
        {
            solver.Update(1f / 60f, target, true, 0f, 50f, 30f, null);
            var now = solver.EyeAngles;
            // Yaw and pitch steps are summed in degrees. The threshold of 0.05 in one frame
            // separates a real move from tiny drift, and the time in seconds is recorded.
            if (MathF.Abs(now.Yaw - last.Yaw) + MathF.Abs(now.Pitch - last.Pitch) > 0.05f) changes.Add(f / 60f);
            last = now;
        }
        // One move can span several frames, so a change counts as a new start only when it comes
        // over half a second after the change before it. Changes at 1.00, 1.02 and 2.60 give
        // starts at 1.00 and 2.60.
        var starts = changes.Where((t, i) => i == 0 || t - changes[i - 1] > 0.5f).ToArray();
        Assert.InRange(starts.Length, 4, 12);
        // The bounds are slightly wider than one to three seconds, since a start is only seen on a
        // frame boundary and once it passes the threshold.
        Assert.All(starts.Zip(starts.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.9f, 3.2f));
        Assert.InRange(MathF.Abs(solver.EyeAngles.Yaw), 0f, 4.1f);
    }

    [Fact]
    public void Frames_allocate_nothing()
    {
        var (_, root, def) = Doll(LookAtType.Bone);
        var solver = new LookAtSolver(def, root);
        // Ten frames run first so that one-time work is done before allocations are measured.
        for (int i = 0; i < 10; i++) solver.Update(1f / 60f, new Vector3(1, 1.5f, 2), true, 0.5f, 50f, 30f, null);
        Assert.Equal(0, Pelacor.Testing.Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++) solver.Update(1f / 60f, new Vector3(MathF.Sin(i * 0.05f), 1.5f, 2), true, 0.5f, 50f, 30f, null);
        }));
    }
}
