/*
 * Paints recorded panel commands in list order, so a later one covers an earlier one: Draw
 * converts each rectangle and colour to raylib's types and picks the drawing call by the command's
 * kind.
 */
using System.Numerics;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>Draws recorded panel commands with raylib's shapes and the panel font.</summary>
public sealed class PanelPainter
{
    private readonly PanelFont _font;

    public PanelPainter(PanelFont font) => _font = font;

    public void Draw(IReadOnlyList<PanelCommand> commands)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case PanelCommandKind.FillRect:
                    RL.DrawRectangleRec(r, ToRl(c.Color));
                    break;
                case PanelCommandKind.OutlineRect:
                    RL.DrawRectangleLinesEx(r, c.Thickness, ToRl(c.Color));
                    break;
                // A text command whose Text is null matches no case and draws nothing. Only X and
                // Y of the rectangle place the text; its width and height go unused here.
                case PanelCommandKind.Text when c.Text is not null:
                    _font.Draw(c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, ToRl(c.Color));
                    break;
            }
        }
    }

    public static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
