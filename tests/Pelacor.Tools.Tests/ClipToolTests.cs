/*
 * Checks the clip tool from its command line to the clip it produces. ConvertOptions.Parse gives
 * either options and an empty error, or null and a message; ClipConverter turns the options into a
 * clip or lists the stacks of an FBX file. Conversions run on fixture files, so the expected
 * names, lengths and counts belong to those files and change with them.
 */
using Pelacor.ClipTool;
using Pelacor.Engine;
using Pelacor.Testing;

namespace Pelacor.Tools.Tests;

public class ClipToolTests
{
    /// <summary>
    /// The second row pins the defaults: no name, no loop, start at 0 and a null end, which is
    /// distinct from an end at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a.bvh", "--start", "1.5", "--end", "4", "--loop", "-o", "out/x.json", "--name", "Jump" }, "a.bvh", "Jump", true, 1.5f, 4f)]
    [InlineData(new[] { "m.vrma" }, "m.vrma", null, false, 0f, null)]
    public void The_command_line_reads_its_options(string[] args, string input, string? name, bool loop, float start, float? end)
    {
        var o = ConvertOptions.Parse(args, out var error)!;
        Assert.Equal("", error);
        Assert.Equal((input, name, loop, start, end), (o.Input, o.Name, o.Loop, o.Start, o.End));
    }

    /// <summary>
    /// Messages are compared whole, so a change of wording in the parser must be repeated here.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "no input file")]
    [InlineData(new[] { "a.bvh", "b.bvh" }, "give one input file")]
    [InlineData(new[] { "a.bvh", "--start" }, "--start needs seconds")]
    [InlineData(new[] { "a.bvh", "--fast" }, "unknown option '--fast'")]
    public void A_bad_command_line_says_what_is_wrong(string[] args, string message)
    {
        Assert.Null(ConvertOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    [Theory]
    [InlineData("animation/idle_loop.vrma", true, 10.375f)]
    [InlineData("animation/01_01.bvh", true, 3f)]
    [InlineData("models/gltf/Fox.glb", false, 3.417f)]
    [InlineData("models/fbx/maya_kenney_character_7700_binary.fbx", true, 0.833f)]
    [InlineData("models/fbx/animation_with_skeleton.fbx", false, 0.833f)]
    public void Each_kind_of_motion_file_converts_into_a_clip_that_reads_back(string fixture, bool humanoid, float length)
    {
        var o = ConvertOptions.Parse([FixturePaths.Get(fixture), "--end", "3"], out _)!;
        // Only the BVH file keeps the cut at 3 seconds. The others drop it and convert in full,
        // which is why the idle loop is expected at 10.375.
        if (!fixture.EndsWith(".bvh")) o = o with { End = null };
        var clip = ClipConverter.Convert(o);
        var back = AnimationClipJson.Parse(AnimationClipJson.Write(clip));
        Assert.Equal(humanoid, back.IsHumanMotion);
        Assert.Equal(length, back.Length, 2);
        // No name was given, so the clip takes one from its source: the animation's name in the
        // glTF and FBX files, the file name without extension for VRMA and BVH.
        string expected = Path.GetFileNameWithoutExtension(fixture) switch
        {
            "Fox" => "Survey",
            "maya_kenney_character_7700_binary" => "Take 001",
            "animation_with_skeleton" => "Armature|ArmatureAction",
            var stem => stem,
        };
        Assert.Equal(expected, back.Name);
    }

    /// <summary>
    /// Stack stays text even when it looks like a number: "2" is handed on as "2".
    /// </summary>
    [Theory]
    [InlineData(new[] { "a.fbx", "--stack", "Walk", "--list" }, "Walk", true)]
    [InlineData(new[] { "a.fbx", "--stack", "2" }, "2", false)]
    public void The_stack_options_are_read(string[] args, string stack, bool list)
    {
        var o = ConvertOptions.Parse(args, out _)!;
        Assert.Equal(stack, o.Stack);
        Assert.Equal(list, o.List);
    }

    [Fact]
    public void Listing_names_each_stack_of_an_FBX_file()
    {
        var lines = ClipConverter.ListStacks(FixturePaths.Get("models/fbx/huesitos.fbx")).ToList();
        // Assert.Single fails unless there is exactly one line, then returns it for the
        // comparison.
        Assert.Equal("0: 'Armature|Action', 1.56 s at 25 fps, 10 animated nodes, 0 blend-shape curves", Assert.Single(lines));
    }
}
