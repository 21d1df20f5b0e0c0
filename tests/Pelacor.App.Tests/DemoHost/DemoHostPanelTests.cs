/*
 * Drives the demo host's on-screen panel through simulated pointer and keyboard input and checks
 * what it sends, shows and draws. DemoPanelDriver supplies the scene, input, screen and recorded
 * draw commands: a test clicks a label or types, lets frames run, then reads Sent, the panel's
 * state or the drawn texts. Callback tests go the other way, routing HostBridge calls to the
 * driver's endpoint and reading the lines the panel lists. Layout tests rely on the order in which
 * boxes, outlines and texts are drawn.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.App.DemoHost;
using Pelacor.App.Hosting;
using Pelacor.Engine;

namespace Pelacor.App.Tests.DemoHost;

public sealed class DemoHostPanelTests
{
    /// <summary>
    /// Each row gives a button's label and the object, method and text its message must carry.
    /// Buttons without an argument send an empty text.
    /// </summary>
    [Theory]
    [InlineData("Alice", "SceneManager", "LoadDoll", "builtin|Alice|Alice")]
    [InlineData("preview", "MessageManager", "SetMode", "preview")]
    [InlineData("interaction", "MessageManager", "SetMode", "interaction")]
    [InlineData("on", "MessageManager", "SetInteractive", "true")]
    [InlineData("off", "MessageManager", "SetInteractive", "false")]
    [InlineData("THINKING", "Doll", "TriggerEvent", "THINKING")]
    [InlineData("SPEAKING", "Doll", "TriggerEvent", "SPEAKING")]
    [InlineData("CELEBRATING", "Doll", "TriggerEvent", "CELEBRATING")]
    [InlineData("DANCING", "Doll", "TriggerEvent", "DANCING")]
    [InlineData("GREETING", "Doll", "TriggerEvent", "GREETING")]
    [InlineData("HAPPY", "Doll", "SetMood", "HAPPY")]
    [InlineData("SAD", "Doll", "SetMood", "SAD")]
    [InlineData("ANGRY", "Doll", "SetMood", "ANGRY")]
    [InlineData("SURPRISED", "Doll", "SetMood", "SURPRISED")]
    [InlineData("RELAXED", "Doll", "SetMood", "RELAXED")]
    [InlineData("lock", "TouchHandler", "SetPositionLocked", "true")]
    [InlineData("unlock", "TouchHandler", "SetPositionLocked", "false")]
    [InlineData("reset view", "TouchHandler", "ResetView", "")]
    [InlineData("happy|SHY", "Doll", "TriggerDialogAnimation", "happy|SHY")]
    [InlineData("sad|GENTLE", "Doll", "TriggerDialogAnimation", "sad|GENTLE")]
    [InlineData("stop", "MessageManager", "StopSpeaking", "")]
    public void Each_button_sends_its_host_message(string label, string target, string method, string text)
    {
        // A portrait and a landscape screen are tried, each with a new driver, so Sent holds just
        // the one message.
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            var d = new DemoPanelDriver(w, h);
            d.Click(label);
            Assert.Equal([new DemoMessage(target, method, text)], d.Sent);
            // Single also requires that exactly one drawn text reports the sending.
            Assert.StartsWith("sent " + target + "." + method, d.Texts.Select(t => t.Text).Single(t => t!.StartsWith("sent ", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Stands in for the real receivers. Its public methods bear the names the messages call, and
    /// each entry starts with the object's name, so a message that reached the wrong object would
    /// show.
    /// </summary>
    private sealed class HostSide : Component
    {
        public readonly List<string> Heard = new();
        public void SetMode(string text) => Heard.Add(Name + ".SetMode:" + text);
        public void TriggerEvent(string text) => Heard.Add(Name + ".TriggerEvent:" + text);
    }

    [Fact]
    public void The_buttons_go_through_the_by_name_channel_like_a_host_message()
    {
        // Here the messages aren't merely recorded; they must travel through the scene and find
        // their object and method by name.
        var d = new DemoPanelDriver(recordMessages: false);
        var manager = d.Scene.CreateObject<HostSide>("MessageManager");
        var doll = d.Scene.CreateObject<HostSide>("Doll");
        d.Click("interaction");
        d.Click("DANCING");
        d.Frame();
        Assert.Equal(["MessageManager.SetMode:interaction"], manager.Heard);
        Assert.Equal(["Doll.TriggerEvent:DANCING"], doll.Heard);
    }

    [Fact]
    public void A_press_on_one_button_released_on_another_sends_nothing()
    {
        var d = new DemoPanelDriver();
        var from = d.ButtonRect("HAPPY").Center;
        var to = d.ButtonRect("SAD").Center;
        // The panel's rectangles count y from the top and the pointer input from the bottom, hence
        // the flip: on a 960-high screen, y 100 becomes 860.
        d.Input.PushPointerMove(new Vector2(from.X, d.Screen.Height - from.Y));
        d.Input.PushButtonDown(PointerButton.Left);
        // The press gets a frame of its own, so the panel sees it over HAPPY before the pointer
        // moves and the release comes over SAD.
        d.Frame();
        d.Input.PushPointerMove(new Vector2(to.X, d.Screen.Height - to.Y));
        d.Input.PushButtonUp(PointerButton.Left);
        d.Frame();
        Assert.Empty(d.Sent);
    }

    [Fact]
    public void A_typed_path_loads_with_return_or_the_load_button()
    {
        var d = new DemoPanelDriver();
        // The name holds a space and Chinese characters, to show that both survive typing and
        // sending. The folder is never created, so the file is surely missing.
        var file = Path.Combine(Path.GetTempPath(), $"demo-{Environment.ProcessId}", "模型 Alice.vrm");
        d.ClickAt(FieldCentre(d));
        Assert.True(d.Panel.PathField.Focused);
        // One character too many is typed and then deleted, which covers Backspace along with
        // plain typing.
        d.Type(file + "x");
        d.Press(Key.Backspace);
        d.Press(Key.Return);
        Assert.Equal([new DemoMessage("SceneManager", "LoadDoll", "upload|" + file + "|模型 Alice")], d.Sent);
        // The file is not there: the message still goes (the doll reports the failure), with a note.
        Assert.Contains("no such file", d.Panel.Status);

        // The path is still in the field, so the button sends a second message, and clicking
        // outside the field takes its focus away.
        d.Click("load");
        Assert.Equal(2, d.Sent.Count);
        Assert.False(d.Panel.PathField.Focused);
    }

    [Fact]
    public void A_zip_goes_to_the_fbx_loader_panel_which_loads_the_fbx_and_its_textures()
    {
        // The process id and a GUID keep test runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), $"demo-zip-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var zip = Path.Combine(dir, "kenney.zip");
            // The using block must end before the load, since a zip's directory is written when
            // the archive is disposed.
            using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
                System.IO.Compression.ZipFileExtensions.CreateEntryFromFile(archive, Pelacor.Testing.FixturePaths.Get("models/fbx/maya_kenney_character_7700_binary.fbx"), "kenney.fbx");
            var d = new DemoPanelDriver();
            d.Panel.PathField.Text = zip;
            d.Click("load");

            Assert.Empty(d.Sent); // not a doll upload
            // The loader panel is looked up by its object name, after the click that sent the zip
            // there.
            var loader = d.Scene.FindObject(DemoHostPanel.RuntimeLoaderObjectName)!.GetComponent<Pelacor.FbxRuntimeLoader>()!;
            var until = DateTime.UtcNow.AddSeconds(60);
            // Either mark ends the wait, so a failed load shows its own message in the comparison
            // below instead of running into the time limit.
            while (!loader.statusText!.text.StartsWith("✓", StringComparison.Ordinal) && !loader.statusText.text.StartsWith("✗", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < until, loader.statusText.text);
                d.Frame();
                Thread.Sleep(1); // the archive is read on a worker
            }
            Assert.Equal("✓ ZIP加载成功: kenney", loader.statusText.text);

            // The model button shows and hides the panel.
            d.Click(DemoHostPanel.ZipPanelLabel);
            Assert.False(loader.SceneObject.ActiveSelf);
            d.Click(DemoHostPanel.ZipPanelLabel);
            Assert.True(loader.SceneObject.ActiveSelf);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The bar separates the fields of a load request, so a path containing one can't be carried in
    /// it.
    /// </summary>
    [Theory]
    [InlineData("", "type a model file path")]
    [InlineData("/tmp/a|b.vrm", "'|'")]
    public void A_path_that_cannot_form_a_load_request_sends_nothing(string typed, string problem)
    {
        var d = new DemoPanelDriver();
        d.Panel.PathField.Text = typed;
        d.Click("load");
        Assert.Empty(d.Sent);
        Assert.True(d.Panel.StatusIsProblem);
        Assert.Contains(problem, d.Panel.Status);
        // Only the first ten characters are sought among the drawn texts, so a shortened status
        // still matches. Math.Min is needed for the three-character "'|'", where a slice of ten
        // would throw.
        Assert.Contains(d.Texts, t => t.Text!.Contains(problem[..Math.Min(problem.Length, 10)], StringComparison.Ordinal));
    }

    [Fact]
    public void F1_hides_and_shows_the_panel()
    {
        var d = new DemoPanelDriver();
        Assert.Contains(d.Texts, t => t.Text == "THINKING");
        d.Press(Key.F1);
        Assert.False(d.Panel.Visible);
        // A hidden panel still draws one text, the hint that tells how to get it back.
        Assert.Equal(["F1: demo host"], d.Texts.Select(t => t.Text));
        d.Press(Key.F1);
        Assert.True(d.Panel.Visible);
        Assert.Contains(d.Texts, t => t.Text == "THINKING");
    }

    [Fact]
    public void Callbacks_are_listed_newest_first_and_numbered_in_arrival_order()
    {
        var d = new DemoPanelDriver();
        Assert.Equal("none yet: load the doll to hear OnDollLoaded", d.Panel.CallbackLines.Single().Text);
        // Bridge calls reach the panel's recorder only while its endpoint is in use, so they're
        // made inside this scope.
        using (HostBridge.UseEndpoint(d.Endpoint))
        {
            HostBridge.CallStatic(HostCallbacks.BRIDGE_CLASS, "OnUnityReady", "");
            HostBridge.CallStatic(HostCallbacks.BRIDGE_CLASS, "OnDollLoaded", "SUCCESS|Alice");
            HostBridge.CallActivity("setPositionLocked", true);
        }
        d.Frame();
        // Each line is its text, whether it's the newest, and whether it continues the line above.
        Assert.Equal([
            ("#3 activity.setPositionLocked(true)", true, false),
            ("#2 bridge.OnDollLoaded(\"SUCCESS|Alice\")", false, false),
            ("#1 bridge.OnUnityReady(\"\")", false, false),
        ], d.Panel.CallbackLines);
        Assert.Contains(d.Texts, t => t.Text == "#3 activity.setPositionLocked(true)");

        // Numbering carries on at 4 although the endpoint was put in place anew, and the newest
        // mark moves off the previous line.
        using (HostBridge.UseEndpoint(d.Endpoint)) HostBridge.CallActivity("onUnityAudioPlaybackStarted");
        d.Frame();
        Assert.Equal("#4 activity.onUnityAudioPlaybackStarted()", d.Panel.CallbackLines[0].Text);
        Assert.False(d.Panel.CallbackLines[1].Newest);
    }

    [Fact]
    public void A_long_callback_wraps_inside_its_box_with_the_rest_indented()
    {
        var d = new DemoPanelDriver();
        // The forty extra characters make the text too long for its three lines, so the last must
        // end in an ellipsis.
        var json = "{\"bodyPart\":\"HEAD\",\"gesture\":\"tap\",\"position\":{\"x\":0.12,\"y\":1.43,\"z\":-0.05},\"note\":\"摸摸头，很开心，" + new string('好', 40) + "\"}";
        using (HostBridge.UseEndpoint(d.Endpoint)) HostBridge.CallStatic(HostCallbacks.BRIDGE_CLASS, "OnDollTouched", json);
        d.Frame();
        var lines = d.Panel.CallbackLines;
        Assert.Equal(3, lines.Count);
        Assert.Equal([false, true, true], lines.Select(l => l.Continued));
        Assert.StartsWith("#1 bridge.OnDollTouched(", lines[0].Text);
        Assert.EndsWith(TextFit.Ellipsis, lines[2].Text);

        // The callbacks box is the first rectangle filled, which makes draw order part of what
        // this test relies on.
        var box = d.Commands.First(c => c.Kind == PanelCommandKind.FillRect).Rect;
        foreach (var line in lines)
        {
            // Each wrapped line must be drawn as one text of its own, or Single throws.
            var cmd = d.Texts.Single(t => t.Text == line.Text);
            Assert.True(cmd.Rect.XMax <= box.XMax + 0.5f && cmd.Rect.X >= box.X, $"'{line.Text}' stays inside the callbacks box");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void Everything_fits_on_screen_and_inside_its_box_and_buttons(int width, int height)
    {
        var d = new DemoPanelDriver(width, height);
        var boxes = d.Commands.Where(c => c.Kind == PanelCommandKind.FillRect).Select(c => c.Rect).ToList();
        // The first two fills are the background boxes, callbacks and then controls. Changing the
        // panel's draw order means changing these indices.
        var callbacks = boxes[0];
        var controls = boxes[1];
        Assert.False(Overlaps(callbacks, controls), "the callbacks and the controls do not overlap");
        foreach (var r in new[] { callbacks, controls })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{r} is on screen");

        var list = d.Commands.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Kind != PanelCommandKind.Text) continue;
            // A text belongs to the callbacks box if it touches it at all, otherwise to the
            // controls. One that spills over the callbacks box's edge therefore fails.
            var owner = Overlaps(c.Rect, callbacks) ? callbacks : controls;
            Assert.True(Inside(c.Rect, owner), $"'{c.Text}' {c.Rect} lies inside its box {owner}");
            // A fill, an outline and a text in a row make up a button, so the label is held to the
            // button's own rectangle too.
            if (i >= 2 && list[i - 1].Kind == PanelCommandKind.OutlineRect && list[i - 2].Kind == PanelCommandKind.FillRect)
                Assert.True(Inside(c.Rect, list[i - 2].Rect), $"'{c.Text}' fits its button");
        }
        // Buttons do not overlap one another.
        var boxColor = d.Panels.Panel.Style.BoxColor;
        // Buttons are told from the background boxes by colour alone, so a button in the box
        // colour would escape this check.
        var buttons = list.Where(c => c.Kind == PanelCommandKind.FillRect && c.Color != boxColor).Select(c => c.Rect).ToList();
        // Guards the loops below, which would pass without checking anything if the filter found
        // no buttons.
        Assert.True(buttons.Count > 20);
        for (int a = 0; a < buttons.Count; a++)
            for (int b = a + 1; b < buttons.Count; b++)
                Assert.False(Overlaps(buttons[a], buttons[b]), $"{buttons[a]} and {buttons[b]} overlap");
    }

    [Fact]
    public void Speak_without_espeak_ng_sends_the_synthetic_clip_through_ReceiveAudio()
    {
        var d = new DemoPanelDriver();
        // A path that doesn't exist forces the fallback, whether or not the machine has espeak-ng.
        d.Panel.Speech = new TestSpeech { EspeakProgram = "/nonexistent/espeak-ng" };
        d.Frame();
        Assert.Contains(d.Texts, t => t.Text!.Contains("synthetic a-i-u-e-o (espeak-ng not installed)", StringComparison.Ordinal));
        d.Click("English");
        // The clip may take several frames to be ready, so frames run until a message appears.
        d.FramesUntil(() => d.Sent.Count > 0);
        var m = Assert.Single(d.Sent);
        Assert.Equal(("MessageManager", "ReceiveAudio"), (m.Target, m.Method));
        // The clip is generated again for comparison, so Synthetic must give the same bytes each
        // time.
        Assert.Equal(TestSpeech.Synthetic().ToBase64(), m.Text);
        Assert.False(d.Panel.IsSpeaking);
        Assert.Contains("synthetic a-i-u-e-o", d.Panel.Status);
        Assert.Contains("espeak-ng is not installed", d.Panel.Status);
    }

    [Fact]
    public void Without_zenity_browse_opens_the_in_app_browser_which_lists_folders_and_models_only()
    {
        var root = Directory.CreateTempSubdirectory("demo-browse-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "sub"));
            Directory.CreateDirectory(Path.Combine(root.FullName, ".hidden"));
            // One byte is enough as content, since the test looks only at names and paths.
            File.WriteAllText(Path.Combine(root.FullName, "Alice.vrm"), "x");
            File.WriteAllText(Path.Combine(root.FullName, "notes.txt"), "x");
            File.WriteAllText(Path.Combine(root.FullName, "sub", "Bob.FBX"), "x");

            var d = new DemoPanelDriver();
            d.Panel.Picker = new ZenityFilePicker { Program = "/nonexistent/zenity" };
            // A folder in the path field is where the browser opens.
            d.Panel.PathField.Text = root.FullName;
            d.Click("browse…");
            Assert.True(d.Panel.IsBrowsing);
            // The folder is marked with a slash and comes first; the hidden folder and the text
            // file are left out.
            Assert.Equal(["sub/", "Alice.vrm"], d.Panel.Browser!.Entries.Select(e => e.Shown));
            Assert.Contains(d.Texts, t => t.Text == "Alice.vrm");
            // The browser takes the place of the panel's usual buttons while it is open.
            Assert.DoesNotContain(d.Texts, t => t.Text == "THINKING");

            d.ClickAt(d.Texts.Single(t => t.Text == "sub/").Rect.Center);
            Assert.Equal(Path.Combine(root.FullName, "sub"), d.Panel.Browser!.Folder);
            d.ClickAt(d.Texts.Single(t => t.Text == "Bob.FBX").Rect.Center);
            Assert.False(d.Panel.IsBrowsing);
            var bob = Path.Combine(root.FullName, "sub", "Bob.FBX");
            // Picking a file sends the load at once, with no click on the load button. The
            // upper-case extension shows that case doesn't matter.
            Assert.Equal([new DemoMessage("SceneManager", "LoadDoll", "upload|" + bob + "|Bob")], d.Sent);
            Assert.Equal(bob, d.Panel.PathField.Text);

            d.Click("browse…");
            d.Click("up");
            // The field now holds Bob's path, so the browser opens in its folder, and one step up
            // leads back to the root.
            Assert.Equal(root.FullName, d.Panel.Browser!.Folder);
            d.Click("cancel");
            Assert.False(d.Panel.IsBrowsing);
            // Still just Bob's message: neither moving about nor cancelling sends anything.
            Assert.Single(d.Sent);
        }
        finally { root.Delete(recursive: true); }
    }

    /// <summary>
    /// Finds the field by its placeholder, so it works only while the field is empty and the panel
    /// is drawn.
    /// </summary>
    private static Vector2 FieldCentre(DemoPanelDriver d)
    {
        var placeholder = d.Texts.Single(t => t.Text!.StartsWith("path of a ", StringComparison.Ordinal));
        return placeholder.Rect.Center;
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: spans 0 to 10 and 10 to 20 don't overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Half a pixel of slack absorbs rounding: a right edge of 100.4 passes against 100, but 100.6
    /// fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
