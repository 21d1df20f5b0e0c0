using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class PanelLatinTextTests
{
    private const string Line = "Demo host 0123 说中文";

    private sealed class LinePanel : Component, IPanelDrawer
    {
        public void OnPanel(Panel p)
        {
            p.Style.FontSize = 32;
            p.Box(new Rect(10, 10, 520, 60));
            p.Label(new Rect(20, 20, 500, 40), Line);
        }
    }

    // DroidSansFallbackFull, the usual CJK font here, has no Latin letters or digits; they must
    // still show, next to the Chinese, in one line of one font.
    [Fact]
    public void Latin_letters_and_digits_draw_beside_Chinese()
    {
        var (scene, _) = Scenes.WithCamera();
        scene.CreateObject<LinePanel>("panel");
        string? latin = null;
        var frame = TestWindow.Render(scene, frames: 2, setup: h => latin = h.Font.LatinPath, save: "panel-latin");
        Assert.NotNull(latin);

        var text = PanelSystem.For(scene).Panel.Commands.Single(c => c.Kind == PanelCommandKind.Text);
        // Every word has ink: the measured width splits into the Latin part and the Chinese part.
        float chineseStart = text.Rect.XMax - 3 * 32;
        Assert.True(Ink(frame, (int)text.Rect.X, (int)text.Rect.Y, (int)(chineseStart - text.Rect.X) - 4) > 300, "the Latin part has ink");
        Assert.True(Ink(frame, (int)chineseStart, (int)text.Rect.Y, 3 * 32) > 150, "the Chinese part has ink");
    }

    private static int Ink(Frame frame, int x0, int y0, int width)
    {
        int inked = 0;
        for (int y = y0; y < y0 + 34; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                var p = frame.At(x, y);
                if (p.R > 160 && p.G > 160 && p.B > 160) inked++;
            }
        return inked;
    }
}
