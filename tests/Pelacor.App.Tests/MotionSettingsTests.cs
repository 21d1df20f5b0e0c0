/*
 * Checks that look-at and spring settings can be changed by command-line options and by host
 * messages, with bad values refused. Build turns arguments into a headless scene and a log that
 * can be read back, and Read flattens that scene's SecondaryMotionSettings into one text to
 * compare. Each test that needs a scene builds its own, so expected values start from the defaults
 * "True|Pointer|0.5|50|30|True|1".
 */
using Pelacor.App.Setup;
using Pelacor.Engine;

namespace Pelacor.App.Tests;

/// <summary>Look-at and spring settings as a host and a user change them: one-text host methods and command-line options.</summary>
[Collection(DollSceneCollection.Name)]
public sealed class MotionSettingsTests
{
    /// <summary>
    /// The log sink is attached before the scene is built, so messages from the setup are kept too.
    /// Parse returns null for bad options, and its error then becomes the assertion's message.
    /// </summary>
    private static (Scene Scene, RingLogSink Log) Build(params string[] args)
    {
        var log = new EngineLog();
        var ring = new RingLogSink(1024);
        log.AddSink(ring);
        var scene = new Scene(log, randomSeed: 1);
        var options = AppOptions.Parse([.. args, "--headless"], out var error);
        Assert.True(options is not null, error);
        SceneSetup.Build(scene, options!);
        return (scene, ring);
    }

    /// <summary>
    /// Invariant formatting keeps 0.5 from becoming "0,5" under another culture. The field order
    /// must match the expected texts in the tests.
    /// </summary>
    private static string Read(SecondaryMotionSettings s) =>
        FormattableString.Invariant($"{s.LookAtEnabled}|{s.LookAtTarget}|{s.HeadFollow}|{s.MaxYaw}|{s.MaxPitch}|{s.SpringsEnabled}|{s.SpringStrength}");

    [Fact]
    public void Command_line_options_set_the_settings_before_the_first_frame()
    {
        var (scene, _) = Build("--look-at", "off", "--look-at-target", "camera", "--head-follow", "0.8", "--look-limits", "70|20",
            "--springs", "off", "--spring-strength", "1.5");
        Assert.Equal("False|Camera|0.8|70|20|False|1.5", Read(SecondaryMotionSettings.For(scene)));
        // With no options given, the same reading yields the defaults that the host-call rows
        // build on.
        Assert.Equal("True|Pointer|0.5|50|30|True|1", Read(SecondaryMotionSettings.For(Build().Scene)));
    }

    /// <summary>
    /// A single number sets both limits, so "40" gives 40 and 40. "120|10" is refused whole: the
    /// valid pitch of 10 is not applied either.
    /// </summary>
    public static TheoryData<string, string, string> HostCalls => new()
    {
        // method, text, settings after (from the defaults)
        { "SetLookAtEnabled", "false", "False|Pointer|0.5|50|30|True|1" },
        { "SetLookAtEnabled", "TRUE", "True|Pointer|0.5|50|30|True|1" },
        { "SetLookAtTarget", "none", "True|None|0.5|50|30|True|1" },
        { "SetHeadFollow", "0", "True|Pointer|0|50|30|True|1" },
        { "SetHeadFollow", "1.5", "True|Pointer|0.5|50|30|True|1" },
        { "SetHeadFollow", "half", "True|Pointer|0.5|50|30|True|1" },
        { "SetLookAtLimits", "30|10", "True|Pointer|0.5|30|10|True|1" },
        { "SetLookAtLimits", "40", "True|Pointer|0.5|40|40|True|1" },
        { "SetLookAtLimits", "120|10", "True|Pointer|0.5|50|30|True|1" },
        { "SetSpringsEnabled", "no", "True|Pointer|0.5|50|30|False|1" },
        { "SetSpringStrength", "0", "True|Pointer|0.5|50|30|True|0" },
        { "SetSpringStrength", "NaN", "True|Pointer|0.5|50|30|True|1" },
    };

    [Theory]
    [MemberData(nameof(HostCalls))]
    public void Host_methods_take_one_text_and_bad_text_changes_nothing(string method, string text, string after)
    {
        var (scene, log) = Build();
        scene.Step(0.1f);
        // Bad text still counts as delivered; the refusal shows in the log, not in the delivery
        // result.
        Assert.Equal(MessageResult.Delivered, scene.Messages.Deliver(DollScene.MotionSettingsObject, method, text));
        Assert.Equal(after, Read(SecondaryMotionSettings.For(scene)));
        // Settings still at their defaults mean the text was refused, except for SetLookAtEnabled
        // with "TRUE", which is valid and merely repeats the default. The log check works both
        // ways: accepted text must not be reported as "nothing changed".
        bool unchanged = after == "True|Pointer|0.5|50|30|True|1" && method != "SetLookAtEnabled";
        Assert.Equal(unchanged, log.Messages().Any(m => m.Contains("[DollMotionSettings] " + method) && m.Contains("nothing changed")));
    }

    [Fact]
    public void Reset_springs_is_seen_by_every_doll()
    {
        var (scene, _) = Build();
        scene.Step(0.1f);
        // The reset is a counter, so the test compares it with its earlier value instead of
        // assuming that it starts at zero.
        int before = SecondaryMotionSettings.For(scene).SpringResetCount;
        scene.Messages.Deliver(DollScene.MotionSettingsObject, "ResetSprings", "");
        Assert.Equal(before + 1, SecondaryMotionSettings.For(scene).SpringResetCount);
    }

    [Theory]
    [InlineData("--look-at maybe", "--look-at is on or off")]
    [InlineData("--springs 1", "--springs is on or off")]
    [InlineData("--look-at-target mouse", "--look-at-target is pointer, camera or none")]
    [InlineData("--head-follow 2", "--head-follow is a number from 0 to 1")]
    [InlineData("--look-limits 10|90", "--look-limits is YAW|PITCH")]
    [InlineData("--spring-strength -1", "--spring-strength is a number from 0 to 2")]
    public void Bad_options_are_refused_with_a_reason(string args, string reason)
    {
        // Each row splits at the space into an option and its value; a null result means the whole
        // command line was refused.
        Assert.Null(AppOptions.Parse(args.Split(' '), out var error));
        Assert.StartsWith(reason, error);
    }
}
