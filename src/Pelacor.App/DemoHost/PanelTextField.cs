using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>
/// A one-line text box for the panel (the panel API has none): a click focuses it, typed text is
/// appended, Backspace deletes (repeating while held), Return submits, Escape or a click elsewhere
/// leaves it. Long text shows its end, where a path's file name is.
/// </summary>
public sealed class PanelTextField
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;
    private float _backspaceHeld;
    private float _nextRepeat;

    public string Text { get; set; } = string.Empty;
    public string Placeholder { get; set; } = string.Empty;
    public bool Focused { get; set; }
    public int MaxLength { get; set; } = 4096;

    /// <summary>Draws the field and handles this frame's input; true in the frame Return is pressed in it.</summary>
    public bool Draw(Panel panel, Rect rect, InputState? input, ITextMeasurer measurer, float deltaTime)
    {
        bool submitted = false;
        if (input is not null)
        {
            if (input.GetMouseButtonDown(PointerButton.Left)) Focused = rect.Contains(panel.PointerPosition);
            if (Focused) submitted = Edit(input, deltaTime);
        }

        var style = panel.Style;
        // A brighter frame shows where typing goes.
        var border = style.BoxBorderColor;
        if (Focused) style.BoxBorderColor = style.ButtonPressedColor;
        panel.Box(rect);
        style.BoxBorderColor = border;

        float pad = style.ButtonPaddingX * 0.6f;
        float room = rect.Width - 2 * pad - measurer.Measure("|", style.FontSize).X;
        var textColor = style.TextColor;
        string shown;
        if (Text.Length == 0 && !Focused)
        {
            shown = TextFit.End(Placeholder, room, measurer, style.FontSize);
            style.TextColor = textColor with { A = textColor.A * 0.5f };
        }
        else
        {
            shown = TextFit.Start(Text, room, measurer, style.FontSize) + (Focused ? "|" : string.Empty);
        }
        float top = rect.Y + (rect.Height - style.LineHeight) * 0.5f;
        panel.Label(new Rect(rect.X + pad, top, rect.Width - 2 * pad, style.LineHeight), shown);
        style.TextColor = textColor;
        return submitted;
    }

    private bool Edit(InputState input, float deltaTime)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            Focused = false;
            return false;
        }
        foreach (char c in input.InputString)
            if (!char.IsControl(c) && Text.Length < MaxLength) Text += c;

        if (input.GetKeyDown(Key.Backspace))
        {
            DeleteLast();
            _backspaceHeld = 0;
            _nextRepeat = RepeatDelay;
        }
        else if (input.GetKey(Key.Backspace))
        {
            _backspaceHeld += deltaTime;
            while (_backspaceHeld >= _nextRepeat)
            {
                DeleteLast();
                _nextRepeat += RepeatInterval;
            }
        }
        return input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter);
    }

    private void DeleteLast()
    {
        if (Text.Length == 0) return;
        int cut = Text.Length >= 2 && char.IsLowSurrogate(Text[^1]) ? 2 : 1;
        Text = Text[..^cut];
    }
}
