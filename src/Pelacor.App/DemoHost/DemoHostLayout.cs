using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>
/// Where the panel's two boxes go for a screen size. Wide screens get a column on each side, so
/// the doll stays clear in the middle; tall ones get the callbacks above the doll's head and the
/// controls over its legs, so the face (expressions, lip sync) stays in view.
/// </summary>
public readonly record struct DemoHostLayout(bool Wide, Rect Callbacks, float ControlsX, float ControlsWidth, float ControlsTop, float ControlsBottom)
{
    /// <summary>Under this height a window that is not wide has no room for the panel beside the doll: it starts as a strip.</summary>
    public const float RoomyFrom = 800f;

    /// <summary>Too small for the open panel to leave the doll in view.</summary>
    public bool Small { get; init; }

    public const float Margin = 8f;
    public const float WideFrom = 1000f;
    public const float ColumnWidth = 400f;

    /// <summary>The controls' box once its content height is known.</summary>
    public Rect Controls(float contentHeight)
    {
        float height = MathF.Min(contentHeight, ControlsBottom - ControlsTop);
        // Tall screens: the box sits on the bottom edge.
        float y = Wide ? ControlsTop : MathF.Max(ControlsTop, ControlsBottom - height);
        return new Rect(ControlsX, y, ControlsWidth, height);
    }

    public static DemoHostLayout For(int width, int height, float lineHeight)
    {
        float w = width, h = height;
        if (w >= WideFrom && w > h)
        {
            float column = MathF.Min(ColumnWidth, (w - 4 * Margin) * 0.34f);
            var callbacks = new Rect(w - Margin - column, Margin, column, h - 2 * Margin);
            return new DemoHostLayout(true, callbacks, Margin, column, Margin, h - Margin);
        }
        float inner = w - 2 * Margin;
        // About a fifth of the height, at least a few lines.
        float logHeight = MathF.Max(lineHeight * 5 + 12, MathF.Min(h * 0.21f, lineHeight * 11 + 12));
        var top = new Rect(Margin, Margin, inner, logHeight);
        return new DemoHostLayout(false, top, Margin, inner, top.YMax + Margin, h - Margin) { Small = h < RoomyFrom };
    }
}
