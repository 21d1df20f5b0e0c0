/*
 * Holds the settings Panel reads while it lays out and records, so a change affects only what is
 * recorded afterwards.
 */
namespace Pelacor.Engine;

/// <summary>Look and spacing of panels, in pixels.</summary>
public sealed class PanelStyle
{
    public float FontSize { get; set; } = 16f;
    public float LineSpacing { get; set; } = 4f;
    public float ElementSpacing { get; set; } = 2f;
    public float BoxPadding { get; set; } = 6f;
    public float ButtonPaddingX { get; set; } = 10f;
    public float ButtonPaddingY { get; set; } = 4f;
    public Color TextColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color BoxColor { get; set; } = new(0.08f, 0.08f, 0.1f, 0.72f);
    public Color BoxBorderColor { get; set; } = new(1f, 1f, 1f, 0.35f);
    public Color ButtonColor { get; set; } = new(0.28f, 0.3f, 0.36f, 0.95f);
    public Color ButtonHoverColor { get; set; } = new(0.36f, 0.39f, 0.47f, 0.95f);
    public Color ButtonPressedColor { get; set; } = new(0.2f, 0.45f, 0.75f, 0.95f);

    /// <summary>
    /// Height of one text row: 16 + 4 = 20 pixels by default, so a three-line label takes 60.
    /// </summary>
    public float LineHeight => FontSize + LineSpacing;
}
