using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Desktop;

public class DesktopWindowTests
{
    private static readonly Rect Monitor = new(0, 0, 1920, 1080);

    /// <summary>Drives the control through a right-button drag from the window's centre by (dx, dy) in steps.</summary>
    private static Rect Drag(Rect window, Vector2 by, Rect workArea, int steps = 20)
    {
        var control = new DesktopWindowControl();
        var grab = new Vector2(window.Width / 2, window.Height / 2);
        var desktopStart = window.Position + grab;
        control.Frame(new DesktopPointer(grab, OverDoll: true, false, RightDown: true, false, false, window, workArea));
        for (int i = 1; i <= steps; i++)
        {
            var pointerDesktop = desktopStart + by * i / steps;
            control.Frame(new DesktopPointer(pointerDesktop - window.Position, true, false, true, false, false, window, workArea));
            window = control.Window;
            Assert.True(control.Dragging);
            Assert.False(control.PassesClicks);
        }
        return window;
    }

    [Theory]
    [InlineData("left", -5000, 0, 0, 300)]
    [InlineData("right", 5000, 0, 1920 - 400, 300)]
    [InlineData("top", 0, -5000, 700, 0)]
    [InlineData("bottom", 0, 5000, 700, 1080 - 600)]
    [InlineData("top-left corner", -5000, -5000, 0, 0)]
    [InlineData("bottom-right corner", 5000, 5000, 1920 - 400, 1080 - 600)]
    [InlineData("a small move stays as dragged", 100, -50, 800, 250)]
    public void A_drag_towards_each_edge_stops_at_the_work_area(string _, float dx, float dy, float x, float y)
    {
        var end = Drag(new Rect(700, 300, 400, 600), new Vector2(dx, dy), Monitor);
        Assert.Equal(new Rect(x, y, 400, 600), end);
    }

    [Fact]
    public void The_work_area_of_a_second_monitor_with_a_panel_bounds_the_window_there()
    {
        var second = new Rect(1920, 40, 1280, 984); // right of the first, a top bar of 40 px
        var end = Drag(new Rect(2200, 100, 400, 600), new Vector2(0, -400), second);
        Assert.Equal(new Rect(2200, 40, 400, 600), end);
        end = Drag(new Rect(2200, 100, 400, 600), new Vector2(2000, 2000), second);
        Assert.Equal(new Rect(1920 + 1280 - 400, 40 + 984 - 600, 400, 600), end);
    }

    // Two monitors side by side (1920x1080, then 1280x1024); X's one work area for the whole desktop.
    [Theory]
    [InlineData("no work area told: the monitor", 0, false, 0, 0, 0, 0, 0, 0, 1920, 1080)]
    [InlineData("a top bar and a left dock", 0, true, 60, 30, 3140, 1050, 60, 30, 1860, 1050)]
    [InlineData("the second monitor: only the bar's height", 1, true, 60, 30, 3140, 1050, 1920, 30, 1280, 994)]
    [InlineData("a bottom panel spanning both", 1, true, 0, 0, 3200, 990, 1920, 0, 1280, 990)]
    [InlineData("a work area off this monitor is not believed", 1, true, 0, 0, 1920, 1080, 1920, 0, 1280, 1024)]
    public void A_monitors_work_area_is_where_it_meets_the_desktops(string _, int monitor, bool told,
        float wx, float wy, float ww, float wh, float x, float y, float w, float h)
    {
        var monitors = new[] { new Rect(0, 0, 1920, 1080), new Rect(1920, 0, 1280, 1024) };
        Rect? desktop = told ? new Rect(wx, wy, ww, wh) : null;
        Assert.Equal(new Rect(x, y, w, h), WorkAreaClamp.OfMonitor(monitors[monitor], desktop));
    }

    [Theory]
    [InlineData("left: stops at the dock", -5000, 0, 60, 300)]
    [InlineData("top: stops under the bar", 0, -5000, 700, 30)]
    [InlineData("right: the monitor's edge", 5000, 0, 1920 - 400, 300)]
    [InlineData("bottom: the monitor's edge", 0, 5000, 700, 1080 - 600)]
    [InlineData("top-left corner: between bar and dock", -5000, -5000, 60, 30)]
    public void A_drag_stops_at_the_panels_not_under_them(string _, float dx, float dy, float x, float y)
    {
        var workArea = WorkAreaClamp.OfMonitor(Monitor, new Rect(60, 30, 1860, 1050));
        var end = Drag(new Rect(700, 300, 400, 600), new Vector2(dx, dy), workArea);
        Assert.Equal(new Rect(x, y, 400, 600), end);
    }

    [Fact]
    public void A_window_larger_than_the_work_area_keeps_its_top_left_corner_on_it()
    {
        Assert.Equal(new Rect(0, 0, 800, 900), WorkAreaClamp.Keep(new Rect(-300, -200, 800, 900), new Rect(0, 0, 640, 480)));
    }

    // over doll, left, right, lock, touch-through, left-drags setting -> passes clicks, drags
    [Theory]
    [InlineData(false, false, false, false, false, false, true, false)]  // off the doll: clicks go to the desktop
    [InlineData(true, false, false, false, false, false, false, false)]  // over the doll: the window takes them
    [InlineData(true, false, false, false, true, false, true, false)]    // touch-through: everything passes
    [InlineData(true, false, true, false, true, false, true, false)]     // ... and no drag either
    [InlineData(false, false, true, false, false, false, true, false)]   // a right press off the doll is the desktop's
    [InlineData(true, false, true, false, false, false, false, true)]    // right press on the doll drags
    [InlineData(true, true, false, false, false, false, false, false)]   // left press: a tap, not a drag
    public void Passthrough_and_drag_follow_the_pointer(bool over, bool left, bool right, bool locked, bool through, bool leftDrags, bool passes, bool drags)
    {
        var control = new DesktopWindowControl { LeftDrags = leftDrags };
        var window = new Rect(100, 100, 400, 600);
        control.Frame(new DesktopPointer(new Vector2(200, 300), over, left, right, locked, through, window, Monitor));
        Assert.Equal(passes, control.PassesClicks);
        Assert.Equal(drags, control.Dragging);
    }

    [Theory]
    [InlineData(true, false, 30, true)]   // the setting on, lock off: the left button drags after the tap distance
    [InlineData(true, false, 5, false)]   // within a tap's distance it is still a tap
    [InlineData(true, true, 30, false)]   // the position lock holds the window
    [InlineData(false, false, 30, false)] // the setting off: the left button only taps and strokes
    public void The_left_button_drags_only_when_set_unlocked_and_moved_past_a_tap(bool leftDrags, bool locked, float move, bool drags)
    {
        var control = new DesktopWindowControl { LeftDrags = leftDrags };
        var window = new Rect(100, 100, 400, 600);
        var at = new Vector2(200, 300);
        control.Frame(new DesktopPointer(at, true, true, false, locked, false, window, Monitor));
        control.Frame(new DesktopPointer(at + new Vector2(move, 0), true, true, false, locked, false, window, Monitor));
        Assert.Equal(drags, control.Dragging);
        Assert.Equal(drags ? 100 + move : 100, control.Window.X);
    }

    [Fact]
    public void A_drag_ends_when_its_button_is_let_go_and_clicks_pass_again_off_the_doll()
    {
        var control = new DesktopWindowControl();
        var window = new Rect(100, 100, 400, 600);
        control.Frame(new DesktopPointer(new Vector2(200, 300), true, false, true, false, false, window, Monitor));
        // Dragged fast, the pointer leaves the doll for a frame: the grip holds.
        control.Frame(new DesktopPointer(new Vector2(390, 300), false, false, true, false, false, window, Monitor));
        Assert.True(control.Dragging);
        Assert.False(control.PassesClicks);
        control.Frame(new DesktopPointer(new Vector2(390, 300), false, false, false, false, false, control.Window, Monitor));
        Assert.False(control.Dragging);
        Assert.True(control.PassesClicks);
    }
}
