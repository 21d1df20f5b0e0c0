/*
 * Checks the motion library and the asset files generated from it. AssetSet.Generate turns the
 * catalogue text into a sorted map from relative path to file text, which is compared with a
 * second run and with the files under assets. AssetSet.Author builds one clip from a library
 * entry, and the clip tests sample its poses to see that it returns to its start, moves enough and
 * never jumps. The generated set is made once and shared, so tests must only read it.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.MotionGenerator;
using Pelacor.Testing;

namespace Pelacor.Tools.Tests;

public class MotionGeneratorTests
{
    /// <summary>
    /// Both values are made on first use; Generated pulls in Catalogue, which is read from beside
    /// the test binaries.
    /// </summary>
    private static readonly Lazy<string> Catalogue = new(() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Catalogue.json")));
    private static readonly Lazy<SortedDictionary<string, string>> Generated = new(() => AssetSet.Generate(Catalogue.Value));

    /// <summary>
    /// Hands out names only; each test finds its entry again with Single, which throws if two
    /// entries share a name.
    /// </summary>
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var d in Library.All) data.Add(d.Name);
        return data;
    }

    /// <summary>
    /// The key comparison comes first, so a file added or lost between runs fails there and not as
    /// a missing key in the loop.
    /// </summary>
    [Fact]
    public void The_generator_writes_the_same_bytes_every_time()
    {
        var again = AssetSet.Generate(Catalogue.Value);
        Assert.Equal(Generated.Value.Keys, again.Keys);
        foreach (var (path, text) in Generated.Value) Assert.Equal(text, again[path]);
    }

    [Fact]
    public void The_shipped_assets_are_what_the_generator_writes()
    {
        // Re-run tools/Pelacor.MotionGenerator after changing it: the assets must follow.
        var assets = Path.Combine(FixturePaths.RepoRoot, "assets");
        // The text must match character for character, line endings included. The loop goes from
        // generated set to disk, so it looks only at files the generator writes.
        foreach (var (path, text) in Generated.Value)
        {
            var file = Path.Combine(assets, path);
            Assert.True(File.Exists(file), $"{path} is missing");
            Assert.True(File.ReadAllText(file) == text, $"{path} differs from the generator's output");
        }
    }

    [Fact]
    public void The_library_holds_every_kind_of_motion_the_doll_needs()
    {
        Assert.True(Library.All.Count >= 24);
        var names = Library.All.Select(d => d.Name).ToHashSet();
        // The set drops duplicates, so equal counts mean that every name is unique.
        Assert.Equal(Library.All.Count, names.Count);
        foreach (var needed in new[] { "Idle_Stand", "Idle_Breathe", "Idle_LookAround", "Idle_Stretch", "Idle_Fidget", "Head_Pat_Happy", "Face_Touch_Surprised",
                     "Hand_Shake", "Body_Poke_Giggle", "Leg_Kick", "Think", "Talk", "Cheer", "Dance", "Greet_Bow", "Happy_Jump", "Sad_Sigh", "Angry_Stomp",
                     "Surprised_Step", "Shy_Fidget" })
            Assert.Contains(needed, names);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_moves_in_place_and_a_clip_played_once_ends_where_it_began(string name)
    {
        var d = Library.All.Single(c => c.Name == name);
        var clip = AssetSet.Author(d);
        Assert.True(clip.IsHumanMotion);
        Assert.Equal(d.Length, clip.Length);
        Assert.True(clip.GetRootTravelPerPass().Length() < 1e-3f, "the hips travel");
        // The first and last poses are compared by the absolute dot product, since q and -q are
        // the same rotation. The limit of 0.9995 allows about 3.6 degrees of difference per bone.
        var first = new HumanPose();
        var last = new HumanPose();
        clip.SampleHumanPose(0f, first);
        clip.SampleHumanPose(clip.Length, last);
        // Loops meet themselves; the others start and end in the standing pose, which fades cleanly.
        foreach (var bone in HumanoidBones.All)
            Assert.True(MathF.Abs(Quaternion.Dot(first[bone], last[bone])) > 0.9995f, $"{bone} does not come back");
        Assert.True(Vector3.Distance(first.HipsPosition, last.HipsPosition) < 2e-3f);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_moves_with_its_parts_following_one_another_not_as_a_rigid_pose(string name)
    {
        var clip = AssetSet.Author(Library.All.Single(c => c.Name == name));
        var start = new HumanPose();
        var a = new HumanPose();
        var b = new HumanPose();
        clip.SampleHumanPose(0f, start);
        // Samples at 30 frames a second; a 2 s clip gives 60 pairs of neighbouring frames, the
        // last one ending at the clip's end.
        int frames = (int)MathF.Round(clip.Length * 30f);
        foreach (var bone in new[] { HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Neck, HumanoidBone.Head, HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm })
        {
            float reach = 0f, step = 0f;
            for (int f = 0; f < frames; f++)
            {
                clip.SampleHumanPose(f / 30f, a);
                clip.SampleHumanPose((f + 1) / 30f, b);
                // reach is the largest turn away from the pose at time 0, step the largest between
                // neighbouring frames. A frozen bone fails the first limit, a sudden jump the
                // second; 25 degrees a frame is 750 degrees a second.
                reach = MathF.Max(reach, Angle(start[bone], b[bone]));
                step = MathF.Max(step, Angle(a[bone], b[bone]));
            }
            // Breathing and drift move the trunk, head and arms in every clip; nothing jumps from one frame to the next.
            Assert.True(reach > 0.5f, $"{bone} stays still ({reach:0.00} degrees at most)");
            Assert.True(step < 25f, $"{bone} turns {step:0.0} degrees in a thirtieth of a second");
        }

        // Gives the angle between two rotations in degrees. Abs treats q and -q as equal, and Min
        // keeps a dot product rounded to just over 1 from turning Acos into NaN, which MathF.Max
        // would carry on into reach and step.
        static float Angle(Quaternion p, Quaternion q) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(p, q)))) * 180f / MathF.PI;
    }
}
