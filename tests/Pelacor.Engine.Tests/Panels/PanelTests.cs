/*
 * Runs immediate-mode panels without a window and inspects the draw commands, clicks and covered
 * areas they give. Make builds a scene with one Tester drawer; PanelSystem.Run performs a pass
 * that calls OnPanel on enabled drawers and returns the commands. Input is queued with Push calls,
 * taken up by BeginFrame and seen by the next Run, so that order matters. Pointer positions count
 * y from the bottom and panel rectangles from the top, hence the conversions against a screen
 * height of 600.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Panels;

public class PanelTests
{
    private sealed class Tester : Component, IPanelDrawer
    {
        public int Clicks;
        public void OnPanel(Panel p)
        {
            p.BeginArea(new Rect(10, 10, 300, 400));
            p.BeginVertical(box: true);
            p.Label("触摸反馈测试工具");
            p.Space(10);
            p.Label("快捷键:");
            // Button returns true only in the pass that sees the completed click, so Clicks counts
            // clicks and not passes.
            if (p.Button("Go")) Clicks++;
            p.EndVertical();
            p.EndArea();
        }
    }

    private static (Scene, Tester, InputState, PanelSystem) Make()
    {
        var scene = new Scene();
        // The y flip depends on this height; the 600 in the tests' own conversions must match it.
        ScreenInfo.For(scene).Height = 600;
        var input = InputState.For(scene);
        var tester = scene.CreateObject<Tester>("tester");
        return (scene, tester, input, PanelSystem.For(scene));
    }

    [Fact]
    public void A_boxed_vertical_layout_stacks_labels_inside_its_box()
    {
        var (scene, _, _, panels) = Make();
        var cmds = panels.Run(scene);
        // The box background is emitted before what it holds, so the first filled rectangle is the
        // box; the button's own background is the last one.
        var box = cmds.First(c => c.Kind == PanelCommandKind.FillRect).Rect;
        var texts = cmds.Where(c => c.Kind == PanelCommandKind.Text).ToList();

        Assert.Equal(new[] { "触摸反馈测试工具", "快捷键:", "Go" }, texts.Select(t => t.Text));
        Assert.Equal((10f, 10f, 300f), (box.X, box.Y, box.Width));
        Assert.All(texts, t => Assert.True(t.Rect.Y >= box.Y && t.Rect.YMax <= box.YMax && t.Rect.X >= box.X));
        var style = panels.Panel.Style;
        float gap = texts[1].Rect.Y - texts[0].Rect.Y;
        // Label to label is one line height plus the style's spacing, plus the 10 asked for by
        // Space(10).
        Assert.Equal(style.LineHeight + style.ElementSpacing + 10, gap, 3);
    }

    // The pointer is given in input coordinates (bottom-left origin); the panel flips it.
    [Theory]
    [InlineData(60f, true, true, 1)]    // press and release over the button
    [InlineData(60f, true, false, 0)]   // released elsewhere
    [InlineData(590f, true, true, 0)]   // far from the panel
    public void A_button_clicks_on_release_over_it(float releaseX, bool pressOver, bool releaseOver, int clicks)
    {
        var (scene, tester, input, panels) = Make();
        // A first pass lays the panel out, since the button's rectangle is known only once it has
        // been drawn.
        panels.Run(scene);
        var button = panels.Panel.Commands.Last(c => c.Kind == PanelCommandKind.FillRect).Rect;
        Vector2 over = new(button.Center.X, 600 - button.Center.Y);
        // Input y 5 is panel y 595, below the area's bottom edge at 410, so this point misses the
        // panel at any x.
        Vector2 away = new(releaseX, 5);

        input.PushPointerMove(pressOver ? over : away);
        input.PushButtonDown(PointerButton.Left);
        input.BeginFrame();
        panels.Run(scene);
        // The releaseX limit makes the third case (590) let go away from the button although
        // releaseOver is true, so it expects no click.
        input.PushPointerMove(releaseOver && releaseX < 500 ? over : away);
        input.PushButtonUp(PointerButton.Left);
        input.BeginFrame();
        panels.Run(scene);
        Assert.Equal(clicks, tester.Clicks);
    }

    [Fact]
    public void A_disabled_drawer_draws_nothing()
    {
        var (scene, tester, _, panels) = Make();
        tester.Enabled = false;
        Assert.Empty(panels.Run(scene));
    }

    // Area (10,10)-(310,410) in panel pixels: on a 600-pixel screen, y from 190 to 590 in input pixels.
    [Theory]
    [InlineData(100f, 300f, true)]
    [InlineData(305f, 195f, true)]
    [InlineData(320f, 300f, false)]
    [InlineData(100f, 100f, false)]
    [InlineData(100f, 595f, false)]
    public void A_screen_point_is_over_a_panel_when_it_lies_on_what_the_last_pass_drew(float x, float y, bool over)
    {
        // Traced through the flip: input y 195 is panel y 405, just inside the bottom edge at 410,
        // while 595 is panel y 5, above the top edge at 10.
        var (scene, _, _, panels) = Make();
        Assert.False(PanelSystem.IsOverPanel(scene, new Vector2(x, y))); // nothing drawn yet
        panels.Run(scene);
        Assert.Equal(over, PanelSystem.IsOverPanel(scene, new Vector2(x, y)));
    }

    [Fact]
    public void A_panel_that_stops_drawing_no_longer_covers_the_screen()
    {
        var (scene, tester, _, panels) = Make();
        panels.Run(scene);
        Assert.True(panels.Panel.IsOverPanel(new Vector2(100, 300)));
        tester.Enabled = false;
        // A pass replaces the covered areas even when nothing is drawn; without that, the old area
        // would go on claiming the pointer.
        panels.Run(scene);
        Assert.False(panels.Panel.IsOverPanel(new Vector2(100, 300)));
    }

    [Fact]
    public void Without_a_panel_system_nothing_is_over_a_panel()
    {
        var scene = new Scene();
        Assert.False(PanelSystem.IsOverPanel(scene, new Vector2(100, 300)));
        Assert.Null(scene.Services.Get<PanelSystem>()); // asking made none
    }

    /// <summary>
    /// Asks from inside OnPanel, while the pass is still running, whether a point within the
    /// tester's area is covered.
    /// </summary>
    private sealed class Asker : Component, IPanelDrawer
    {
        public bool SeenDuringPass;
        public void OnPanel(Panel p) => SeenDuringPass = p.IsOverPanel(new Vector2(100, 300));
    }

    [Fact]
    public void During_a_pass_the_previous_pass_answers()
    {
        var (scene, _, _, panels) = Make();
        var asker = scene.CreateObject<Asker>("asker");
        panels.Run(scene);
        Assert.False(asker.SeenDuringPass); // the tester's area was not drawn yet
        // The second pass answers from the areas the first one left behind, so the result does not
        // hang on which drawer runs first.
        panels.Run(scene);
        Assert.True(asker.SeenDuringPass);
    }
}
