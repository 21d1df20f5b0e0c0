/*
 * Plays the fixture motions on the fixture VRM avatar and checks the resulting bone positions for
 * plausibility and against the source file. Play steps a fresh scene at a fixed rate and condenses
 * each step into a Frame, next to rest heights taken before the first step; three tests assert on
 * those frames. The last test bypasses Play: it poses the animation file's own skeleton from its
 * channels, advances the avatar to the same time and compares limb directions.
 */
using System.Numerics;
using System.Text.Json;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.Tests.Models.Motion;

/// <summary>The fixture motions playing on the fixture VRM avatar through its animator, frame by frame.</summary>
public class FixtureMotionOnAvatarTests
{
    private const float Fps = 30f;

    public static TheoryData<string> Motions => new() { "idle_loop", "01_01" };

    /// <summary>
    /// Any name other than idle_loop selects the capture, so a motion added to the list above needs
    /// a case here too.
    /// </summary>
    private static AnimationClip Clip(string name) => name == "idle_loop" ? FixtureMotion.IdleLoop.Value : FixtureMotion.Capture.Value;

    /// <summary>
    /// Toes are optional on an avatar: Play filters this list by the bones present. The two foot
    /// bones are also indexed directly there and must exist.
    /// </summary>
    private static readonly HumanoidBone[] Feet = [HumanoidBone.LeftFoot, HumanoidBone.RightFoot, HumanoidBone.LeftToes, HumanoidBone.RightToes];

    /// <summary>
    /// World-space measurements after one step. LowestFoot takes the toes into account where
    /// present, while LowerAnkle compares just the two foot bones, so it stays near its rest height
    /// as long as one foot is planted.
    /// </summary>
    private sealed record Frame(float Time, Vector3 Hips, float LowestFoot, float LowerAnkle, float Head, float Neck, Vector3 LeftUpperLeg, bool Finite);

    private static (List<Frame> Frames, float RestHips, float RestAnkle) Play(string name, float seconds)
    {
        var scene = new Scene(new EngineLog(), 1);
        var model = FixtureMotion.Avatar(scene, Clip(name));
        var b = model.HumanBones;
        // The rest heights must be read before the first Step, because stepping lets the animator
        // move the bones.
        float restHips = b[HumanoidBone.Hips].Position.Y;
        float restAnkle = b[HumanoidBone.LeftFoot].Position.Y;
        var frames = new List<Frame>();
        // A fractional product still gets a last frame: 10.375 s times 30 is 311.25, which makes
        // 312 frames.
        for (int f = 0; f < seconds * Fps; f++)
        {
            scene.Step(1f / Fps);
            bool finite = b.Values.All(t => float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && float.IsFinite(t.Position.Z));
            frames.Add(new Frame(scene.Clock.Time, b[HumanoidBone.Hips].Position,
                Feet.Where(b.ContainsKey).Min(bone => b[bone].Position.Y),
                MathF.Min(b[HumanoidBone.LeftFoot].Position.Y, b[HumanoidBone.RightFoot].Position.Y),
                b[HumanoidBone.Head].Position.Y, b[HumanoidBone.Neck].Position.Y,
                Vector3.Normalize(b[HumanoidBone.LeftLowerLeg].Position - b[HumanoidBone.LeftUpperLeg].Position), finite));
        }
        return (frames, restHips, restAnkle);
    }

    [Theory]
    [MemberData(nameof(Motions))]
    public void The_motion_plays_with_no_broken_joints_and_no_foot_below_the_floor(string motion)
    {
        var (frames, restHips, _) = Play(motion, 10f);
        Assert.All(frames, f => Assert.True(f.Finite, $"{f.Time}: a bone left the numbers"));
        // One centimetre of sinking below height zero is tolerated.
        Assert.All(frames, f => Assert.True(f.LowestFoot > -0.01f, $"{f.Time}: a foot at {f.LowestFoot} is under the floor"));
        Assert.All(frames, f => Assert.True(f.Head > f.Neck && f.Neck > f.Hips.Y, $"{f.Time}: head {f.Head}, neck {f.Neck}, hips {f.Hips.Y}"));
        // The hips keep to a human height band: from a crouch to a jump, never into the floor or the sky.
        Assert.All(frames, f => Assert.InRange(f.Hips.Y, restHips * 0.6f, restHips * 1.5f));
    }

    [Fact]
    public void Idling_the_hips_hold_their_height_and_the_feet_stay_planted()
    {
        var (frames, restHips, restAnkle) = Play("idle_loop", 10.375f);
        float low = frames.Min(f => f.Hips.Y), high = frames.Max(f => f.Hips.Y);
        // The spread limits bobbing but would accept a constant offset; the average below catches
        // that by comparing with the rest height.
        Assert.True(high - low < restHips * 0.02f, $"hips from {low} to {high}");
        Assert.InRange(frames.Average(f => f.Hips.Y), restHips * 0.97f, restHips * 1.03f);
        Assert.All(frames, f => Assert.InRange(f.LowerAnkle, restAnkle - 0.02f, restAnkle + 0.02f));
        // Standing: the thighs point down, the hips stay over the model's origin.
        Assert.All(frames, f => Assert.True(f.LeftUpperLeg.Y < -0.95f, $"{f.Time}: thigh {f.LeftUpperLeg}"));
        // Horizontal distance from the scene's vertical axis; height is left out because it is
        // checked above.
        Assert.All(frames, f => Assert.True(new Vector2(f.Hips.X, f.Hips.Z).Length() < 0.03f, $"{f.Time}: hips {f.Hips}"));
    }

    [Fact]
    public void In_the_capture_the_feet_are_on_the_ground_except_in_the_jumps()
    {
        var (frames, _, restAnkle) = Play("01_01", 12f);
        // One planted foot is enough to count a frame, since the lower ankle is compared. Of the
        // 360 frames in 12 s, more than 288 must qualify, which leaves room for the jumps.
        int grounded = frames.Count(f => MathF.Abs(f.LowerAnkle - restAnkle) < 0.06f);
        Assert.True(grounded > frames.Count * 0.8f, $"{grounded} of {frames.Count} frames with a foot on the ground");
        // It jumps: some frames have both feet well off the ground.
        Assert.Contains(frames, f => f.LowerAnkle > restAnkle + 0.1f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3.2f)]
    [InlineData(7.9f)]
    public void The_avatar_points_its_limbs_as_the_animation_file_does(float time)
    {
        // The file's own skeleton, posed by its channels at the same time.
        var gltf = GltfReader.ReadFile(Fixtures.File("animation/idle_loop.vrma"), new GltfReadOptions { DecodeImages = false });
        var scene = new Scene(new EngineLog(), 1);
        var source = GltfSceneBuilder.Instantiate(scene, gltf, GltfResourceBuilder.Build(gltf), "Source");
        // Shared by both channel kinds: a rotation uses four values, a translation the first
        // three.
        var scratch = new float[4];
        foreach (var c in gltf.Animations[0].Channels)
        {
            c.Sample(time, scratch);
            var t = source.Nodes[c.Node];
            if (c.Path == GltfAnimationPath.Rotation) t.LocalRotation = new Quaternion(scratch[0], scratch[1], scratch[2], scratch[3]);
            else if (c.Path == GltfAnimationPath.Translation) t.LocalPosition = new Vector3(scratch[0], scratch[1], scratch[2]);
        }
        // The VRM animation extension maps human bone names to node indices, which Node uses to
        // find the posed transform whatever the file calls it.
        var map = gltf.Extensions["VRMC_vrm_animation"].GetProperty("humanoid").GetProperty("humanBones");
        Transform Node(string bone) => source.Nodes[map.GetProperty(bone).GetProperty("node").GetInt32()];

        var model = FixtureMotion.Avatar(scene, FixtureMotion.IdleLoop.Value);
        // Advancing the animator directly, from its start and in one go, puts the avatar at the
        // time at which the file's channels were sampled.
        model.Animator!.Advance(time);

        foreach (var (from, to) in new[]
                 {
                     ("leftUpperArm", "leftLowerArm"), ("leftLowerArm", "leftHand"), ("rightUpperArm", "rightLowerArm"), ("rightLowerArm", "rightHand"),
                     ("leftUpperLeg", "leftLowerLeg"), ("leftLowerLeg", "leftFoot"), ("rightUpperLeg", "rightLowerLeg"), ("rightLowerLeg", "rightFoot"),
                     ("hips", "neck"),
                 })
        {
            // Normalizing removes bone length, so skeletons of different proportions can be
            // compared by direction alone.
            var file = Vector3.Normalize(Node(to).Position - Node(from).Position);
            HumanoidBones.TryFromVrmName(from, out var a);
            HumanoidBones.TryFromVrmName(to, out var b);
            var doll = Vector3.Normalize(model.HumanBones[b].Position - model.HumanBones[a].Position);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // would return NaN; the clamp prevents it.
            float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(file, doll), -1f, 1f)) * 180f / MathF.PI;
            // Limbs match closely; the trunk bends over different joints in the file and on the avatar.
            float tolerance = from == "hips" ? 4f : 1f;
            Assert.True(degrees < tolerance, $"{time} s {from}: file {file}, avatar {doll} ({degrees:0.0} degrees apart)");
        }
    }
}
