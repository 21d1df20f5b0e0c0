using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>
/// A one-line text box for the panel (the panel API has none): a click focuses it; typed text goes
/// in at the caret; Left/Right, Home/End move it; Backspace and Delete remove a character (Backspace
/// repeats while held); Ctrl+A selects everything (typing, pasting or deleting then replaces it);
/// Ctrl+V pastes the clipboard's first line; Return submits; Escape or a click elsewhere leaves it.
/// Long text shows the part around the caret (its end, where a path's file name is, at first).
/// </summary>
public sealed class PanelTextField
{
    // Fitted once per text and width: a field nobody types in draws without making strings.
    private readonly FittedText _placeholderFit = new();
    private readonly FittedText _textFit = new();
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;
    private float _backspaceHeld;
    private float _nextRepeat;
    private string _text = string.Empty;
    private int _caret;

    /// <summary>The text; setting it puts the caret at its end and clears the selection.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _caret = _text.Length;
            AllSelected = false;
        }
    }

    public string Placeholder { get; set; } = string.Empty;
    public bool Focused { get; set; }
    public int MaxLength { get; set; } = 4096;

    /// <summary>Where typing goes: a character index from 0 to the text's length.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Ctrl+A selected the whole text.</summary>
    public bool AllSelected { get; private set; }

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
        if (_text.Length == 0 && !Focused)
        {
            shown = _placeholderFit.Get(Placeholder, room, measurer, style.FontSize);
            style.TextColor = textColor with { A = textColor.A * 0.5f };
        }
        else
        {
            shown = Shown(room, measurer, style.FontSize);
            if (AllSelected && Focused) style.TextColor = new Color(0.55f, 0.8f, 1f);
        }
        float top = rect.Y + (rect.Height - style.LineHeight) * 0.5f;
        panel.Label(new Rect(rect.X + pad, top, rect.Width - 2 * pad, style.LineHeight), shown);
        style.TextColor = textColor;
        return submitted;
    }

    // The caret stays in view: the text before it fitted from its end, then as much after it as fits.
    private string Shown(float room, ITextMeasurer measurer, float fontSize)
    {
        if (!Focused) return _textFit.Get(_text, room, measurer, fontSize, fromStart: true);
        string before = _text[.._caret], after = _text[_caret..];
        string whole = before + "|" + after;
        if (measurer.Measure(whole, fontSize).X <= room) return whole;
        string head = TextFit.Start(before, room * (after.Length > 0 ? 0.7f : 1f), measurer, fontSize) + "|";
        float left = room - measurer.Measure(head, fontSize).X;
        return after.Length == 0 ? head : head + TextFit.End(after, left, measurer, fontSize);
    }

    private bool Edit(InputState input, float deltaTime)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            Focused = false;
            return false;
        }
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.A)) AllSelected = true;
        else if (ctrl && input.GetKeyDown(Key.V))
        {
            var pasted = input.ClipboardText();
            int end = pasted.IndexOfAny(['\r', '\n']);
            Insert(end >= 0 ? pasted[..end] : pasted);
        }
        if (!ctrl)
            foreach (char c in input.InputString)
                if (!char.IsControl(c)) Insert(c.ToString());

        if (input.GetKeyDown(Key.LeftArrow)) Move(-1);
        if (input.GetKeyDown(Key.RightArrow)) Move(+1);
        if (input.GetKeyDown(Key.Home)) { AllSelected = false; _caret = 0; }
        if (input.GetKeyDown(Key.End)) { AllSelected = false; _caret = _text.Length; }
        if (input.GetKeyDown(Key.Delete)) DeleteAfter();

        if (input.GetKeyDown(Key.Backspace))
        {
            DeleteBefore();
            _backspaceHeld = 0;
            _nextRepeat = RepeatDelay;
        }
        else if (input.GetKey(Key.Backspace))
        {
            _backspaceHeld += deltaTime;
            while (_backspaceHeld >= _nextRepeat)
            {
                DeleteBefore();
                _nextRepeat += RepeatInterval;
            }
        }
        return input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter);
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        if (AllSelected) ReplaceAll();
        int room = MaxLength - _text.Length;
        if (room <= 0) return;
        if (s.Length > room) s = s[..(room > 0 && char.IsHighSurrogate(s[room - 1]) ? room - 1 : room)];
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
    }

    private void ReplaceAll()
    {
        _text = string.Empty;
        _caret = 0;
        AllSelected = false;
    }

    private void Move(int by)
    {
        if (AllSelected)
        {
            // Like any text box: the selection collapses to the side the arrow points to.
            AllSelected = false;
            _caret = by < 0 ? 0 : _text.Length;
            return;
        }
        if (by < 0 && _caret > 0) _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
        if (by > 0 && _caret < _text.Length) _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
    }

    private void DeleteBefore()
    {
        if (AllSelected) { ReplaceAll(); return; }
        if (_caret == 0) return;
        int cut = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
        _text = _text.Remove(_caret - cut, cut);
        _caret -= cut;
    }

    private void DeleteAfter()
    {
        if (AllSelected) { ReplaceAll(); return; }
        if (_caret >= _text.Length) return;
        int cut = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
        _text = _text.Remove(_caret, cut);
    }
}
