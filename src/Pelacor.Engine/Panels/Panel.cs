using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// The immediate-mode panel API. Drawers call it every frame; it lays elements out and records
/// <see cref="PanelCommand"/>s that the platform draws over the 3D view.
/// <para>Panel coordinates are pixels from the top left of the screen, y down (the pointer is
/// converted from the bottom-left input convention). A button reports a click in the frame the
/// left button is released over it, if it was also pressed over it.</para>
/// <para>Layout: <see cref="BeginArea"/> opens a region; inside it, elements stack top to bottom
/// and take the full width. <see cref="BeginVertical"/> and <see cref="BeginHorizontal"/> nest
/// groups, optionally drawn as a box sized to their content.</para>
/// </summary>
public sealed class Panel
{
    private readonly List<PanelCommand> _commands = new();
    private readonly List<Group> _groups = new();
    private readonly List<Rect> _hitRects = new();
    private readonly List<Rect> _lastHitRects = new();
    private InputState? _input;
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    private float _screenHeight;
    private Vector2 _pointer;
    private int _controlId;
    private int _pressedControl = -1;
    private bool _inPass;

    public PanelStyle Style { get; set; } = new();

    public IReadOnlyList<PanelCommand> Commands => _commands;

    /// <summary>True when the pointer was over an area or box drawn in the previous frame.</summary>
    public bool IsPointerOverPanel { get; private set; }

    /// <summary>Starts a frame; the platform calls it before the drawers.</summary>
    public void BeginFrame(InputState? input, int screenHeight, ITextMeasurer? measurer = null)
    {
        _input = input;
        _measurer = measurer ?? ApproximateTextMeasurer.Instance;
        _screenHeight = screenHeight;
        _commands.Clear();
        _groups.Clear();
        _controlId = 0;
        var p = input?.PointerPosition ?? new Vector2(-1, -1);
        _pointer = new Vector2(p.X, screenHeight - p.Y);
        _inPass = true;
        _lastHitRects.Clear();
        _lastHitRects.AddRange(_hitRects);
        _hitRects.Clear();
        IsPointerOverPanel = false;
        foreach (var r in _lastHitRects)
            if (r.Contains(_pointer)) { IsPointerOverPanel = true; break; }
        if (input is not null && !input.GetMouseButton(PointerButton.Left) && !input.GetMouseButtonUp(PointerButton.Left))
            _pressedControl = -1;
    }

    /// <summary>Ends the frame's whole pass: from now on its areas, boxes and buttons are what <see cref="IsOverPanel"/> tests.</summary>
    public void CompleteFrame()
    {
        _groups.Clear();
        _inPass = false;
    }

    /// <summary>
    /// True when a screen point (pixels, bottom-left origin, as input reports them) lies on an
    /// area, box or button of the last finished pass. Logic that runs before this frame's panels
    /// asks it, so a finger that came down on a panel is not also a touch on the scene.
    /// </summary>
    public bool IsOverPanel(Vector2 screenPoint)
    {
        var rects = _inPass ? _lastHitRects : _hitRects;
        var p = new Vector2(screenPoint.X, _screenHeight - screenPoint.Y);
        foreach (var r in rects)
            if (r.Contains(p)) return true;
        return false;
    }

    /// <summary>Closes groups a drawer left open, so one faulty drawer cannot upset the next.</summary>
    public void EndFrame() => _groups.Clear();

    /// <summary>The pointer in panel coordinates (top left, y down).</summary>
    public Vector2 PointerPosition => _pointer;

    // ---------------- layout groups ----------------

    public void BeginArea(Rect area)
    {
        _hitRects.Add(area);
        _groups.Add(new Group(true, area, area.X, area.Y, -1, 0f) { IsArea = true });
    }

    public void EndArea() => Pop();

    public void BeginVertical(bool box = false) => BeginGroup(vertical: true, box);

    public void EndVertical() => Pop();

    public void BeginHorizontal(bool box = false) => BeginGroup(vertical: false, box);

    public void EndHorizontal() => Pop();

    private void BeginGroup(bool vertical, bool box)
    {
        var outer = Current;
        float pad = box ? Style.BoxPadding : 0f;
        // The group takes the rest of the parent's width; its height is known only at the end.
        var start = outer.Vertical
            ? new Vector2(outer.Bounds.X, outer.CursorY)
            : new Vector2(outer.CursorX, outer.Bounds.Y);
        float width = outer.Vertical ? outer.Bounds.Width : MathF.Max(0, outer.Bounds.XMax - outer.CursorX);
        int boxIndex = -1;
        if (box)
        {
            boxIndex = _commands.Count;
            _commands.Add(default); // filled in by Pop
            _commands.Add(default);
        }
        var inner = new Rect(start.X + pad, start.Y + pad, MathF.Max(0, width - 2 * pad), 0);
        _groups.Add(new Group(vertical, inner, inner.X, inner.Y, boxIndex, pad) { Start = start, OuterWidth = width });
    }

    private void Pop()
    {
        if (_groups.Count == 0) return;
        var g = _groups[^1];
        _groups.RemoveAt(_groups.Count - 1);
        if (g.IsArea) return;
        float contentHeight = g.Vertical ? MathF.Max(0, g.CursorY - g.Bounds.Y - Style.ElementSpacing) : g.MaxExtent;
        float contentWidth = g.Vertical ? g.Bounds.Width : MathF.Max(0, g.CursorX - g.Bounds.X - Style.ElementSpacing);
        float outerWidth = g.Vertical ? g.OuterWidth : contentWidth + 2 * g.Padding;
        var rect = new Rect(g.Start.X, g.Start.Y, outerWidth, contentHeight + 2 * g.Padding);
        if (g.BoxCommand >= 0)
        {
            _commands[g.BoxCommand] = new PanelCommand(PanelCommandKind.FillRect, rect, Style.BoxColor);
            _commands[g.BoxCommand + 1] = new PanelCommand(PanelCommandKind.OutlineRect, rect, Style.BoxBorderColor);
            _hitRects.Add(rect);
        }
        if (_groups.Count > 0) Advance(rect.Width, rect.Height);
    }

    private Group Current => _groups.Count > 0 ? _groups[^1] : new Group(true, new Rect(0, 0, 100000, 100000), 0, 0, -1, 0);

    // Reserves space for an element in the current group and returns where it goes.
    private Rect Place(float width, float height)
    {
        if (_groups.Count == 0) _groups.Add(new Group(true, new Rect(0, 0, 100000, 100000), 0, 0, -1, 0));
        var g = _groups[^1];
        var r = g.Vertical ? new Rect(g.Bounds.X, g.CursorY, g.Bounds.Width, height) : new Rect(g.CursorX, g.Bounds.Y, width, height);
        Advance(width, height);
        return r;
    }

    private void Advance(float width, float height)
    {
        var g = _groups[^1];
        if (g.Vertical)
        {
            g.CursorY += height + Style.ElementSpacing;
            g.MaxExtent = MathF.Max(g.MaxExtent, width);
        }
        else
        {
            g.CursorX += width + Style.ElementSpacing;
            g.MaxExtent = MathF.Max(g.MaxExtent, height);
        }
        _groups[^1] = g;
    }

    // ---------------- elements ----------------

    /// <summary>A gap of this many pixels along the current group.</summary>
    public void Space(float pixels)
    {
        if (_groups.Count == 0) return;
        var g = _groups[^1];
        if (g.Vertical) g.CursorY += pixels; else g.CursorX += pixels;
        _groups[^1] = g;
    }

    /// <summary>A line of text (several with '\n').</summary>
    public void Label(string? text)
    {
        text ??= string.Empty;
        var size = MeasureBlock(text);
        var r = Place(size.X, size.Y);
        EmitText(r.X, r.Y, text);
    }

    public void Label(Rect rect, string? text) => EmitText(rect.X, rect.Y, text ?? string.Empty);

    /// <summary>A box at a fixed place, with optional text at its top.</summary>
    public void Box(Rect rect, string? text = null)
    {
        _commands.Add(new PanelCommand(PanelCommandKind.FillRect, rect, Style.BoxColor));
        _commands.Add(new PanelCommand(PanelCommandKind.OutlineRect, rect, Style.BoxBorderColor));
        _hitRects.Add(rect);
        if (!string.IsNullOrEmpty(text))
        {
            float w = _measurer.Measure(text, Style.FontSize).X;
            EmitText(rect.X + (rect.Width - w) * 0.5f, rect.Y + Style.BoxPadding * 0.5f, text);
        }
    }

    /// <summary>True in the frame the button is clicked.</summary>
    public bool Button(string? text)
    {
        text ??= string.Empty;
        var size = MeasureBlock(text);
        var r = Place(size.X + 2 * Style.ButtonPaddingX, size.Y + 2 * Style.ButtonPaddingY);
        return Button(r, text);
    }

    public bool Button(Rect rect, string? text)
    {
        text ??= string.Empty;
        int id = _controlId++;
        bool over = rect.Contains(_pointer);
        bool clicked = false;
        if (_input is not null)
        {
            if (over && _input.GetMouseButtonDown(PointerButton.Left)) _pressedControl = id;
            if (_input.GetMouseButtonUp(PointerButton.Left) && _pressedControl == id)
            {
                clicked = over;
                _pressedControl = -1;
            }
        }
        bool pressed = _pressedControl == id && over;
        var color = pressed ? Style.ButtonPressedColor : over ? Style.ButtonHoverColor : Style.ButtonColor;
        _commands.Add(new PanelCommand(PanelCommandKind.FillRect, rect, color));
        _commands.Add(new PanelCommand(PanelCommandKind.OutlineRect, rect, Style.BoxBorderColor));
        _hitRects.Add(rect);
        var size = MeasureBlock(text);
        EmitText(rect.X + (rect.Width - size.X) * 0.5f, rect.Y + (rect.Height - size.Y) * 0.5f, text);
        return clicked;
    }

    /// <summary>A button showing a check mark; returns the new value.</summary>
    public bool Toggle(bool value, string? text) => Button((value ? "[x] " : "[ ] ") + (text ?? string.Empty)) ? !value : value;

    private Vector2 MeasureBlock(string text)
    {
        if (!text.Contains('\n'))
            return new Vector2(_measurer.Measure(text, Style.FontSize).X, Style.LineHeight);
        float w = 0;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            w = MathF.Max(w, _measurer.Measure(line, Style.FontSize).X);
            lines++;
        }
        return new Vector2(w, lines * Style.LineHeight);
    }

    private void EmitText(float x, float y, string text)
    {
        if (text.Length == 0) return;
        var size = MeasureBlock(text);
        float top = y + Style.LineSpacing * 0.5f;
        _commands.Add(new PanelCommand(PanelCommandKind.Text, new Rect(x, top, size.X, size.Y), Style.TextColor, text, Style.FontSize));
    }

    private struct Group(bool vertical, Rect bounds, float cursorX, float cursorY, int boxCommand, float padding)
    {
        public bool Vertical = vertical;
        public Rect Bounds = bounds;
        public float CursorX = cursorX;
        public float CursorY = cursorY;
        public int BoxCommand = boxCommand;
        public float Padding = padding;
        public float MaxExtent;
        public Vector2 Start;
        public float OuterWidth;
        public bool IsArea;
    }
}
