/*
 * Writes small ASCII FBX files with AsciiFbxWriter, reads them with FbxReader and checks the clips
 * that FbxClipImporter makes of their animation stacks. Expected values are worked out by hand
 * from the keys, then carried into the clip's terms: x mirrored, file units turned into metres,
 * and time counted from the start of the stack. The last test uses a fixture file instead, and
 * compares the clip's first moment with the rest pose of the nodes.
 */
using System.Numerics;
using System.Text;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;
using Pelacor.Formats.Motion;
using Pelacor.Formats.Tests.Fbx;
using Pelacor.Testing;

namespace Pelacor.Formats.Tests.Motion;

public class FbxClipImporterTests
{
    /// <summary>
    /// Uses the importer's own ReadOptions, so the model reaches the clip importer in the form it
    /// expects.
    /// </summary>
    private static FbxModel Read(AsciiFbxWriter w) => FbxReader.Read(Encoding.UTF8.GetBytes(w.Write()), "motion.fbx", FbxClipImporter.ReadOptions);

    /// <summary>A root and an arm under it: the arm turns about X by 90° over a second, behind a 90° pre-rotation about Z; the root slides.</summary>
    private static AsciiFbxWriter Arm(double unitScale)
    {
        var w = new AsciiFbxWriter { UnitScaleFactor = unitScale };
        var root = w.Add("Root");
        var arm = w.Add("Arm", root, new Vector3(0, 10, 0));
        arm.PreRotation = new Vector3(0, 0, 90);
        var s = new AsciiFbxWriter.Stack { Name = "Take 001", Start = 0, Stop = 1 };
        // Curves are keyed by node, property (R or T) and axis from 0 to 2; each key holds a time
        // in seconds and a value, in degrees for rotation.
        s.Curves[(arm, "R", 0)] = [new(0, 0), new(1, 90)];
        s.Curves[(root, "T", 0)] = [new(0, 0), new(1, 100)];
        // The first two keys are constant, so height jumps from 0 to 10 at half a second and stays
        // there until the last key.
        s.Curves[(root, "T", 1)] = [new(0, 0, AsciiFbxWriter.Constant), new(0.5, 10, AsciiFbxWriter.Constant), new(1, 20)];
        w.Stacks.Add(s);
        return w;
    }

    [Theory]
    // Centimetres (1) and metres (100) per file unit.
    [InlineData(1.0, 0.25f)]
    [InlineData(1.0, 0.5f)]
    [InlineData(100.0, 0.5f)]
    [InlineData(100.0, 0.75f)]
    public void Keys_come_out_in_engine_axes_and_metres_with_the_pre_rotation_applied(double unitScale, float time)
    {
        var clip = FbxClipImporter.Import(Read(Arm(unitScale)));
        // The unit scale counts centimetres per file unit, so 1 gives 0.01 m and 100 gives 1 m.
        float metres = (float)(unitScale / 100.0);
        Assert.Equal("Take 001", clip.Name);
        Assert.Equal(1f, clip.Length, 4);
        Assert.False(clip.IsHumanMotion);

        var arm = clip.TransformCurves.Single(c => c.Path == "Root/Arm");
        // Pre-rotation then the animated turn: the arm's up axis, turned by X then Z in file space, x mirrored.
        float a = time * 90f * MathF.PI / 180f;
        var up = Vector3.Transform(Vector3.UnitY, arm.Rotation!.Evaluate(time));
        // Turning (0, 1, 0) about X by a gives (0, cos a, sin a), the 90° about Z makes it (-cos
        // a, 0, sin a), and the mirror flips x back to positive. Half a second in, a is 45° and
        // the result about (0.707, 0, 0.707).
        Assert.True(Vector3.Distance(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), up) < 1e-3f, $"{up}");
        // The arm has an offset from the root but no translation keys, so it gets no position
        // curve.
        Assert.Null(arm.Position);

        var root = clip.TransformCurves.Single(c => c.Path == "Root");
        var p = root.Position!.Evaluate(time);
        // At a quarter of a second in centimetres the root has slid 25 units, so x is expected at
        // -0.25 m.
        Assert.Equal(-100f * time * metres, p.X, 4);
        // The stepped curve holds each key until the next.
        Assert.Equal((time < 0.5f ? 0f : 10f) * metres, p.Y, 4);
    }

    [Fact]
    public void Cubic_keys_follow_the_curve_their_tangents_describe()
    {
        // f(t) = 50 sin(2πt), keys every eighth of a second with its exact slopes.
        var w = new AsciiFbxWriter();
        var n = w.Add("Bob");
        var s = new AsciiFbxWriter.Stack { Name = "Wave", Start = 0, Stop = 1 };
        s.Curves[(n, "T", 2)] = Enumerable.Range(0, 9).Select(i =>
        {
            // The slope is the derivative of 50 sin(2πt), which is 100π cos(2πt). Each key carries
            // its own outgoing slope and, as the last argument, the slope arriving at the next key
            // 0.125 s later.
            double t = i / 8.0, slope = 100 * Math.PI * Math.Cos(2 * Math.PI * t);
            return new AsciiFbxWriter.Key(t, 50 * Math.Sin(2 * Math.PI * t), AsciiFbxWriter.CubicUser, (float)slope, (float)(100 * Math.PI * Math.Cos(2 * Math.PI * (t + 0.125))));
        }).ToArray();
        w.Stacks.Add(s);
        var model = Read(w);
        var curve = model.AnimationStacks[0].NodeTracks.Single().Z!;
        float worst = 0f, worstLinear = 0f;
        for (int i = 0; i <= 400; i++)
        {
            float t = i / 400f;
            float exact = 50f * MathF.Sin(2f * MathF.PI * t);
            worst = MathF.Max(worst, MathF.Abs(curve.Evaluate(t) - exact));
            // The cap at 7 keeps t = 1 in the last of the eight segments, with u = 1, instead of
            // opening a ninth.
            int k = Math.Min(7, (int)(t * 8));
            float u = t * 8 - k;
            float linear = 50f * ((1 - u) * MathF.Sin(2f * MathF.PI * k / 8f) + u * MathF.Sin(2f * MathF.PI * (k + 1) / 8f));
            worstLinear = MathF.Max(worstLinear, MathF.Abs(linear - exact));
        }
        Assert.True(worst < 0.1f, $"cubic off by {worst} (linear would be {worstLinear})");
        // Shows that the 0.1 limit means something: straight lines between the keys miss the sine
        // by about 3.5 units halfway between 0.125 and 0.25 s, so a reader that ignored tangents
        // would fail.
        Assert.True(worstLinear > 1f);

        // The clip samples the curve at the file's 30 frames a second.
        var clip = FbxClipImporter.Import(model);
        var position = clip.TransformCurves.Single().Position!;
        // Only times on whole frames are compared, so interpolation between the clip's samples
        // adds no error.
        foreach (int frame in new[] { 1, 4, 7, 11, 20, 26 })
        {
            float t = frame / 30f;
            // Z is not mirrored, so only the factor 0.01 from centimetres to metres applies.
            Assert.Equal(50f * MathF.Sin(2f * MathF.PI * t) * 0.01f, position.Evaluate(t).Z, 3);
        }
    }

    [Fact]
    public void Each_stack_becomes_its_own_clip_over_its_own_span()
    {
        var w = Arm(1.0);
        // The writer lists nodes in the order they were added, so index 1 is the arm.
        var arm = w.Nodes[1];
        var late = new AsciiFbxWriter.Stack { Name = "Late", Start = 2, Stop = 3 };
        late.Curves[(arm, "R", 0)] = [new(2, 0), new(3, 30)];
        w.Stacks.Add(late);
        var model = Read(w);
        var clips = FbxClipImporter.ImportAll(model);
        Assert.Equal(["Take 001", "Late"], clips.Select(c => c.Name));
        var second = FbxClipImporter.Import(model, new FbxClipImportOptions { StackName = "Late" });
        // The stack runs from 2 to 3 s, and the clip must last one second, not three.
        Assert.Equal(1f, second.Length, 4);
        // Time starts at the stack's start: halfway is 15°.
        var q = second.TransformCurves.Single().Rotation!.Evaluate(0.5f);
        var rest = second.TransformCurves.Single().Rotation!.Evaluate(0f);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs treats
        // q and -q as the same rotation, and Min keeps rounding from pushing the value past 1,
        // where Acos gives NaN. The pre-rotation is in both, so it cancels out.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, rest)))) * 180f / MathF.PI;
        Assert.Equal(15f, angle, 1);
        var e = Assert.Throws<ModelFormatException>(() => FbxClipImporter.Import(model, new FbxClipImportOptions { StackName = "Nope" }));
        // An unknown stack name is answered with the names the file does have.
        Assert.Contains("Take 001, Late", e.Message);
    }

    [Fact]
    public void ASCII_saved_with_a_byte_order_mark_reads_as_without()
    {
        // GetBytes writes no byte order mark, so the preamble is put in front by hand.
        var text = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Arm(1.0).Write())).ToArray();
        var model = FbxReader.Read(text, "bom.fbx", FbxClipImporter.ReadOptions);
        Assert.Equal(["Root", "Arm"], model.Nodes.Select(n => n.Name));
        Assert.Equal("Take 001", Assert.Single(model.AnimationStacks).Name);
    }

    [Fact]
    public void A_file_without_stacks_says_so()
    {
        var w = new AsciiFbxWriter();
        w.Add("Lonely");
        var e = Assert.Throws<ModelFormatException>(() => FbxClipImporter.Import(Read(w)));
        Assert.Contains("no animation stack", e.Message);
    }

    [Fact]
    public void The_fixture_take_starts_at_the_rest_pose_wherever_the_file_keys_it_there()
    {
        var model = FbxFixtures.Model(FbxFixtures.AnimatedSkeleton);
        var stack = Assert.Single(model.AnimationStacks);
        var clip = FbxClipImporter.Import(model);
        Assert.Equal(stack.Duration, clip.Length, 4);
        Assert.True(clip.Length > 0.5f);
        int checkedTracks = 0, moved = 0;
        foreach (var track in stack.NodeTracks)
        {
            var node = model.Nodes[track.Node];
            // This is the value in the file's own terms, to match what the track stores; the
            // converted Translation, Rotation and Scale of the node are compared with the clip
            // further down.
            var rest = track.Property switch
            {
                FbxAnimatedProperty.Translation => node.Transform.Translation,
                FbxAnimatedProperty.Rotation => node.Transform.Rotation,
                _ => node.Transform.Scaling,
            };
            // The last path segment must equal the name in full, so \"Arm\" does not pick up
            // \"LeftArm\". Single fails if two curves share that name.
            var curve = clip.TransformCurves.Single(c => c.Path.EndsWith(node.Name, StringComparison.Ordinal) && c.Path.Split('/')[^1] == node.Name);
            // The file's first key is its rest value (the property it stores) here.
            if (Vector3.Distance(track.Evaluate(stack.Start), rest) > 1e-3f * MathF.Max(1f, rest.Length())) { moved++; continue; }
            checkedTracks++;
            switch (track.Property)
            {
                case FbxAnimatedProperty.Translation:
                    // The clip is sampled at 0, not at stack.Start, because its time begins with
                    // the stack.
                    Assert.True(Vector3.Distance(node.Translation, curve.Position!.Evaluate(0f)) < 1e-4f, node.Name);
                    break;
                case FbxAnimatedProperty.Rotation:
                    // Either sign of a quaternion is the same rotation, hence Abs; 0.99999 allows
                    // about half a degree.
                    Assert.True(MathF.Abs(Quaternion.Dot(node.Rotation, curve.Rotation!.Evaluate(0f))) > 0.99999f, node.Name);
                    break;
                default:
                    Assert.True(Vector3.Distance(node.Scale, curve.Scale!.Evaluate(0f)) < 1e-4f, node.Name);
                    break;
            }
        }
        // Without a minimum, the loop could skip every track and the test would pass having
        // compared nothing.
        Assert.True(checkedTracks > 20, $"{checkedTracks} tracks start at rest, {moved} do not");
        // Where the take begins elsewhere, the clip begins there too, not at rest.
        Assert.True(moved > 0);
    }
}
