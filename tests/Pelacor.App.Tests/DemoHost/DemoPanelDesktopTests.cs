/*
 * Drives the demo panel through DemoPanelDriver, which feeds pointer and key input to a headless
 * scene and steps whole frames. The tests then read the drawn commands, the recorded messages in
 * Sent, or the panel's own state. Anything set directly on the panel or on TouchHandler shows in
 * the drawing only after another Frame, while the driver's Click, Type and Press run their own
 * frames. Each test builds its own driver, but TouchHandler.isPositionLocked is static and
 * outlives it.
 */
using Pelacor.Animation;
using Pelacor.App.DemoHost;
using Pelacor.Engine;

namespace Pelacor.App.Tests.DemoHost;

/// <summary>The panel in small windows, its switches' state, its path field's keys and its folded strokes.</summary>
public sealed class DemoPanelDesktopTests
{
    /// <summary>
    /// Finds the button's rectangle by its label, then takes the colour of the first fill with
    /// exactly that rectangle. It reads the last drawn frame, so run a frame after a state change
    /// before calling it.
    /// </summary>
    private static Color FillOf(DemoPanelDriver d, string label)
    {
        var rect = d.ButtonRect(label);
        return d.Commands.First(c => c.Kind == PanelCommandKind.FillRect && c.Rect == rect).Color;
    }

    [Fact]
    public void Every_shipped_template_has_its_button()
    {
        var d = new DemoPanelDriver();
        // The driver has already drawn a frame with the earlier templates, so a further frame is
        // needed before the new buttons can be found by label.
        d.Panel.Templates = ["Alice", "Leo"];
        d.Frame();
        d.Click("Leo");
        d.Click("Alice");
        Assert.Equal([new DemoMessage("SceneManager", "LoadDoll", "builtin|Leo|Leo"), new DemoMessage("SceneManager", "LoadDoll", "builtin|Alice|Alice")], d.Sent);
    }

    [Fact]
    public void The_switch_that_is_on_shows_pressed_and_preview_says_where_taps_react()
    {
        var d = new DemoPanelDriver();
        var pressed = d.Panels.Panel.Style.ButtonPressedColor;
        // No scene manager: the program starts in preview.
        Assert.Equal(pressed, FillOf(d, "preview"));
        Assert.NotEqual(pressed, FillOf(d, "interaction"));
        Assert.Contains(d.Texts, t => t.Text!.StartsWith("preview: the doll turns", StringComparison.Ordinal));
        // The lock is shared static state, so the old value is kept and put back in the finally
        // block even when an assertion fails.
        bool before = TouchHandler.isPositionLocked;
        try
        {
            TouchHandler.isPositionLocked = true;
            d.Frame();
            Assert.Equal(pressed, FillOf(d, "lock"));
            Assert.NotEqual(pressed, FillOf(d, "unlock"));
            TouchHandler.isPositionLocked = false;
            d.Frame();
            Assert.Equal(pressed, FillOf(d, "unlock"));
        }
        finally { TouchHandler.isPositionLocked = before; }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(540, 760)]
    public void A_small_window_shows_a_strip_that_opens_and_closes(int w, int h)
    {
        var d = new DemoPanelDriver(w, h);
        Assert.True(d.Panel.Collapsed);
        // The strip runs along the top, above the doll's head: a small share of the window.
        var strip = Assert.Single(d.Panel.Boxes);
        // For 800 by 600 the strip must end above 72, and for 540 by 760 above 91.2.
        Assert.True(strip.YMax < h * 0.12f, $"strip ends at {strip.YMax}");
        d.Click(DemoHostPanel.CollapsedLabel);
        Assert.False(d.Panel.Collapsed);
        d.Click("interaction");
        Assert.Equal(new DemoMessage("MessageManager", "SetMode", "interaction"), d.Sent[^1]);
        d.Click(DemoHostPanel.CollapseLabel);
        Assert.True(d.Panel.Collapsed);
    }

    /// <summary>
    /// Neither side decides alone: 540 wide opens at 960 high but not at 760, and 1280 by 720 opens
    /// although it is lower than 760.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Roomy_windows_open_with_the_whole_panel(int w, int h)
    {
        Assert.False(new DemoPanelDriver(w, h).Panel.Collapsed);
    }

    /// <summary>
    /// The modifier stays down through both frames of the key press, so the field sees the two
    /// together. The last frame lets its release take effect before the next input.
    /// </summary>
    private static void PressWith(DemoPanelDriver d, Key modifier, Key key)
    {
        d.Input.PushKeyDown(modifier);
        d.Press(key);
        d.Input.PushKeyUp(modifier);
        d.Frame();
    }

    [Fact]
    public void The_path_field_takes_cursor_keys_home_end_select_all_and_paste()
    {
        var d = new DemoPanelDriver();
        string clipboard = "/home/ana/Models/Leo.vrm\nsecond line ignored";
        // The field's paste reads from this function, so the test does not depend on the desktop's
        // clipboard.
        d.Input.ClipboardReader = () => clipboard;
        var field = d.Panel.PathField;
        field.Focused = true; // as a click on it does

        d.Type("/tmp/ab.vrm");
        d.Press(Key.Home);
        d.Type("~");
        Assert.Equal("~/tmp/ab.vrm", field.Text);
        d.Press(Key.End);
        // The text is 12 characters long, so four steps left put the caret at 8, between "b" and
        // ".". Backspace takes it to 7 and typing "c" brings it back to 8, which is why Delete
        // then removes the dot.
        d.Press(Key.LeftArrow);
        d.Press(Key.LeftArrow);
        d.Press(Key.LeftArrow);
        d.Press(Key.LeftArrow);
        d.Press(Key.Backspace); // the "b" before ".vrm"
        d.Type("c");
        Assert.Equal("~/tmp/ac.vrm", field.Text);
        d.Press(Key.Delete); // the "." after the caret
        Assert.Equal("~/tmp/acvrm", field.Text);

        PressWith(d, Key.LeftControl, Key.A);
        Assert.True(field.AllSelected);
        PressWith(d, Key.LeftControl, Key.V); // replaces the selection, first line only
        Assert.Equal("/home/ana/Models/Leo.vrm", field.Text);
        Assert.Equal(field.Text.Length, field.Caret);
        PressWith(d, Key.LeftControl, Key.A);
        d.Press(Key.Backspace);
        Assert.Equal(string.Empty, field.Text);

        // Characters outside the basic plane move and delete whole.
        d.Type("a😀b");
        // The emoji is two UTF-16 units and Type pushes them one at a time. From the end at 4 the
        // caret moves to 3, and one Backspace must remove both units; removing one would leave a
        // broken half.
        d.Press(Key.LeftArrow);
        d.Press(Key.Backspace);
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void A_stroke_is_one_callback_line_with_a_count()
    {
        var d = new DemoPanelDriver();
        var endpoint = d.Endpoint;
        endpoint.InvokeStatic(HostCallbacks.BRIDGE_CLASS, "OnDollLoaded", ["SUCCESS|Alice"]);
        // Touches and stroke gestures alternate, so folding has to join two kinds of callback. The
        // load is number 1, the 24 calls of this loop are 2 to 25, and the tap is 26.
        for (int i = 0; i < 12; i++)
        {
            endpoint.InvokeStatic(HostCallbacks.BRIDGE_CLASS, "OnDollTouched", ["Body|RELAXED|0,1,0"]);
            endpoint.InvokeStatic(HostCallbacks.BRIDGE_CLASS, "OnGestureDetected", ["stroke|Body"]);
        }
        endpoint.InvokeStatic(HostCallbacks.BRIDGE_CLASS, "OnGestureDetected", ["tap|Head"]);
        d.Frame();
        // A long entry can take several lines. Dropping the continued ones leaves one line per
        // entry, so the indexes below count entries, newest first.
        var lines = d.Panel.CallbackLines.Where(l => !l.Continued).Select(l => l.Text).ToList();
        Assert.True(lines.Count >= 3, string.Join("\n", lines));
        Assert.True(lines[0].StartsWith("#26 bridge.OnGestureDetected(\"tap|Head\")", StringComparison.Ordinal), string.Join("\n", lines));
        // All lines are searched here, continued ones included, because the count may have wrapped
        // off the entry's first line.
        Assert.Contains("stroke ×12", string.Join("\n", d.Panel.CallbackLines.Select(l => l.Text)));
        Assert.StartsWith("#2–25", lines[1]);
        Assert.StartsWith("#1 bridge.OnDollLoaded", lines[2]);
    }
}
