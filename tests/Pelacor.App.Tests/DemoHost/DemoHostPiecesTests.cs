/*
 * Checks the parts around the demo host panel one at a time: the callback feed, typed path
 * clean-up, the zenity file picker, program lookup, text fitting, and the rule for when the panel
 * is attached. Apart from the attach test, which builds a scene, each test calls its part directly
 * and compares what comes back, without drawing a frame. Tests that rely on Linux paths or file
 * modes return early elsewhere, so they pass there without checking anything.
 */
using Pelacor.App.DemoHost;
using Pelacor.App.Hosting;
using Pelacor.Engine;

namespace Pelacor.App.Tests.DemoHost;

public sealed class DemoHostPiecesTests
{
    [Fact]
    public void The_feed_lists_the_endpoint_newest_first_and_rereads_only_after_a_callback()
    {
        // With room for three callbacks, five calls push out the first two. Numbering goes on
        // counting them, so the survivors are 5, 4 and 3 rather than 3, 2 and 1.
        var endpoint = new DemoHostEndpoint(new EngineLog(), keep: 3);
        using var feed = new CallbackFeed(endpoint);
        // The first refresh reports a change even with nothing to list; the second returns false
        // because no callback came in between.
        Assert.True(feed.Refresh());
        Assert.Empty(feed.Entries);
        Assert.False(feed.Refresh());

        for (int i = 1; i <= 5; i++) endpoint.InvokeActivity("n" + i, []);
        Assert.True(feed.Refresh());
        Assert.Equal(["activity.n5()", "activity.n4()", "activity.n3()"], feed.Entries);
        Assert.Equal([5, 4, 3], Enumerable.Range(0, 3).Select(feed.NumberOf));
        int version = feed.Version;
        Assert.False(feed.Refresh());
        Assert.Equal(version, feed.Version);
    }

    /// <summary>
    /// The rows cover, in order, outer blanks with double quotes, single quotes, a file URL whose
    /// percent escapes are decoded as UTF-8, and a ".." segment that is resolved away.
    /// </summary>
    [Theory]
    [InlineData("  \"/tmp/a b.vrm\" ", "/tmp/a b.vrm")]
    [InlineData("'/tmp/x.fbx'", "/tmp/x.fbx")]
    [InlineData("file:///tmp/%E6%A8%A1%E5%9E%8B.zip", "/tmp/模型.zip")]
    [InlineData("/tmp/../tmp/y.vrm", "/tmp/y.vrm")]
    public void Typed_paths_become_absolute_paths(string typed, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(ModelPath.TryNormalise(typed, out var path, out var problem), problem);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void A_home_path_expands_and_bad_paths_are_refused()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.True(ModelPath.TryNormalise("~/m.vrm", out var path, out _));
        Assert.Equal(Path.GetFullPath(Path.Combine(home, "m.vrm")), path);
        Assert.False(ModelPath.TryNormalise("   ", out _, out _));
        // A bar is refused here although Linux allows it in file names. Load messages use it as
        // their separator, as in "builtin|Leo|Leo".
        Assert.False(ModelPath.TryNormalise("/tmp/a|b", out _, out _));
        Assert.False(ModelPath.TryNormalise("/tmp/a\nb", out _, out _));
        Assert.Equal("Alice", ModelPath.DisplayName("/x/Alice.vrm"));
    }

    [Fact]
    public void Zenity_gets_an_argument_list_and_no_shell()
    {
        var args = ZenityFilePicker.Arguments(Path.GetTempPath());
        Assert.Equal("--file-selection", args[0]);
        Assert.Contains(args, a => a.StartsWith("--file-filter=Doll models | *.vrm", StringComparison.Ordinal));
        // The start folder comes last and ends in a separator, which makes zenity open inside the
        // folder instead of preselecting it by name.
        Assert.EndsWith(Path.DirectorySeparatorChar.ToString(), args[^1]);
        Assert.DoesNotContain(args, a => a.StartsWith("--filename", StringComparison.Ordinal) && a.Contains("nonexistent", StringComparison.Ordinal));
        Assert.Equal(4, ZenityFilePicker.Arguments("/nonexistent/folder").Count);
    }

    [Fact]
    public async Task A_missing_zenity_reports_itself_instead_of_failing()
    {
        var picker = new ZenityFilePicker { Program = "/nonexistent/zenity" };
        Assert.False(picker.Available);
        // The missing program comes back as a problem text beside a null path, so a caller has to
        // look at both values and needs no catch for this case.
        var (path, problem) = await picker.PickAsync(null);
        Assert.Null(path);
        Assert.Equal("zenity is not installed", problem);
    }

    [Fact]
    public void Programs_are_found_on_the_path_only_when_executable()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("demo-path-");
        try
        {
            var tool = Path.Combine(dir.FullName, "tool");
            // A newly written file has no execute bit, so the first lookup finds nothing even
            // though the name matches. Setting the bit is the only change before the lookup that
            // succeeds.
            File.WriteAllText(tool, "#!/bin/sh\n");
            Assert.Null(ExecutableLocator.Find("tool", dir.FullName));
            File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // The search path starts with a folder that does not exist, which shows that such an
            // entry is passed over and the next one is still tried.
            Assert.Equal(tool, ExecutableLocator.Find("tool", "/nonexistent" + Path.PathSeparator + dir.FullName));
            Assert.Null(ExecutableLocator.Find("missing-tool", dir.FullName));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Text_is_fitted_to_a_width_at_either_end_or_wrapped()
    {
        var m = ApproximateTextMeasurer.Instance;
        const float size = 16;
        Assert.Equal("short", TextFit.End("short", 200, m, size));
        var end = TextFit.End("/home/someone/models/very long folder name/Alice.vrm", 150, m, size);
        Assert.EndsWith(TextFit.Ellipsis, end);
        Assert.True(m.Measure(end, size).X <= 150);
        // Cutting at the start keeps the file name readable, while cutting at the end keeps the
        // leading folders.
        var start = TextFit.Start("/home/someone/models/very long folder name/Alice.vrm", 150, m, size);
        Assert.StartsWith(TextFit.Ellipsis, start);
        Assert.EndsWith("Alice.vrm", start);
        Assert.True(m.Measure(start, size).X <= 150);

        var lines = TextFit.Wrap("你好，我是你的小伙伴。今天见到你真开心！ and some English words too", 100, m, size, 10);
        Assert.All(lines, l => Assert.True(m.Measure(l, size).X <= 100, l));
        // Spaces are removed on both sides because a line break may swallow one; all other
        // characters must survive in order.
        Assert.Equal("你好，我是你的小伙伴。今天见到你真开心！ and some English words too".Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        // A single long word has no place to break, so it is split between characters. The text
        // left over after the two permitted lines shows up as an ellipsis on the last one.
        var cut = TextFit.Wrap(new string('x', 200), 100, m, size, 2);
        Assert.Equal(2, cut.Count);
        Assert.EndsWith(TextFit.Ellipsis, cut[1]);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--no-panel" }, false)]
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--host", "stdio" }, false)]
    public void The_panel_comes_with_the_demo_host_in_a_window_unless_turned_off(string[] args, bool attached)
    {
        var scene = new Scene(new EngineLog());
        var options = AppOptions.Parse(args, out var error);
        Assert.NotNull(options);
        var panel = DemoHostSetup.Attach(scene, options!, new DemoHostEndpoint(scene.Log));
        Assert.Equal(attached, panel is not null);
        Assert.Equal(attached, scene.FindObject(DemoHostPanel.ObjectName) is not null);
        // The default options would give a panel, as the first row shows, so the null here comes
        // from the kind of endpoint.
        Assert.Null(DemoHostSetup.Attach(new Scene(new EngineLog()), AppOptions.Parse([], out _)!, new RecordingHostEndpoint()));
    }
}
