using System.Numerics;
using System.Text;

namespace Pelacor.Engine;

/// <summary>
/// What logic reads about input in the current frame: touches with phases, the pointer, its
/// buttons and wheel, and the keyboard. Positions are pixels, origin at the bottom left, y up.
/// <para>Providers (the window, tests) push events at any time on the main thread; <see cref="BeginFrame"/>
/// turns the queued events into this frame's state and must run once before each frame's logic.
/// A press and a release of the same finger, button or key in one frame are spread over two
/// frames, so a quick tap is always seen as down and then up.</para>
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer axis units per pixel of pointer movement.</summary>
    public const float PointerAxisPerPixel = 0.1f;

    private readonly object _gate = new();
    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _working = new();
    private readonly List<TouchTrack> _tracks = new();
    private Touch[] _touches = new Touch[10];
    private int _touchCount;

    private readonly bool[] _buttons = new bool[PointerButton.Count];
    private readonly bool[] _buttonsDown = new bool[PointerButton.Count];
    private readonly bool[] _buttonsUp = new bool[PointerButton.Count];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysDown = new bool[(int)Key.Count];
    private readonly bool[] _keysUp = new bool[(int)Key.Count];
    private readonly StringBuilder _text = new();
    private int _keysHeld;
    private bool _anyKeyDown;

    public static InputState For(Scene scene)
    {
        var s = scene.Services.Get<InputState>();
        if (s is null) scene.Services.Set(s = new InputState());
        return s;
    }

    // ---------------- what logic reads ----------------

    public int TouchCount => _touchCount;

    /// <summary>Touches in the order their fingers came down.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touchCount} touches.");
        return _touches[index];
    }

    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);

    public bool TouchSupported { get; set; } = true;
    public bool MultiTouchEnabled { get; set; } = true;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pixels the pointer moved in this frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The pointer's movement in axis units (<see cref="PointerAxisPerPixel"/> per pixel).</summary>
    public Vector2 PointerAxis => PointerDelta * PointerAxisPerPixel;

    public bool PointerPresent { get; set; } = true;

    /// <summary>Wheel movement in this frame; y positive away from the user.</summary>
    public Vector2 ScrollDelta { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < PointerButton.Count && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < PointerButton.Count && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < PointerButton.Count && _buttonsUp[button];

    public bool GetKey(Key key) => (uint)key < (uint)Key.Count && _keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < (uint)Key.Count && _keysDown[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < (uint)Key.Count && _keysUp[(int)key];

    public bool AnyKey => _keysHeld > 0 || Array.IndexOf(_buttons, true) >= 0;
    public bool AnyKeyDown => _anyKeyDown;

    /// <summary>Text typed in this frame.</summary>
    public string InputString { get; private set; } = string.Empty;

    /// <summary>Reads the system clipboard's text (set by the window's input provider); null where there is none.</summary>
    public Func<string?>? ClipboardReader { get; set; }

    public string ClipboardText()
    {
        try { return ClipboardReader?.Invoke() ?? string.Empty; }
        catch (Exception) { return string.Empty; } // a clipboard owner gone mid-read gives nothing
    }

    public long FrameCount { get; private set; }

    // ---------------- what providers push ----------------

    public void PushTouchDown(int fingerId, Vector2 position) => Enqueue(new(InputEventKind.TouchDown, fingerId, position));
    public void PushTouchMove(int fingerId, Vector2 position) => Enqueue(new(InputEventKind.TouchMove, fingerId, position));
    public void PushTouchUp(int fingerId, Vector2 position) => Enqueue(new(InputEventKind.TouchUp, fingerId, position));
    public void PushTouchCancel(int fingerId) => Enqueue(new(InputEventKind.TouchCancel, fingerId, default));
    public void PushPointerMove(Vector2 position) => Enqueue(new(InputEventKind.PointerMove, 0, position));
    public void PushButtonDown(int button) => Enqueue(new(InputEventKind.ButtonDown, button, default));
    public void PushButtonUp(int button) => Enqueue(new(InputEventKind.ButtonUp, button, default));
    public void PushWheel(Vector2 delta) => Enqueue(new(InputEventKind.Wheel, 0, delta));
    public void PushKeyDown(Key key) => Enqueue(new(InputEventKind.KeyDown, (int)key, default));
    public void PushKeyUp(Key key) => Enqueue(new(InputEventKind.KeyUp, (int)key, default));
    public void PushText(char c) => Enqueue(new(InputEventKind.Text, c, default));

    private void Enqueue(InputEvent e)
    {
        lock (_gate) _queue.Add(e);
    }

    /// <summary>
    /// Everything back to rest at once: no touches, no buttons or keys held, nothing queued.
    /// The pointer keeps its position.
    /// </summary>
    public void Reset()
    {
        lock (_gate) _queue.Clear();
        _tracks.Clear();
        _touchCount = 0;
        Array.Clear(_buttons); Array.Clear(_buttonsDown); Array.Clear(_buttonsUp);
        Array.Clear(_keys); Array.Clear(_keysDown); Array.Clear(_keysUp);
        _keysHeld = 0;
        _anyKeyDown = false;
        PointerDelta = default;
        ScrollDelta = default;
        InputString = string.Empty;
    }

    /// <summary>Applies the queued events as this frame's input; call once per frame before the logic.</summary>
    public void BeginFrame(float deltaTime = 0f)
    {
        FrameCount++;
        // Finished fingers leave; the rest are stationary until an event says otherwise.
        _tracks.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var t in _tracks)
        {
            t.Phase = TouchPhase.Stationary;
            t.FramePrevious = t.Position;
        }
        Array.Clear(_buttonsDown); Array.Clear(_buttonsUp);
        Array.Clear(_keysDown); Array.Clear(_keysUp);
        _anyKeyDown = false;
        var pointerBefore = PointerPosition;
        ScrollDelta = default;
        _text.Clear();

        _working.Clear();
        lock (_gate)
        {
            _working.AddRange(_queue);
            _queue.Clear();
        }
        int applied = 0;
        for (; applied < _working.Count; applied++)
            if (!TryApply(_working[applied])) break;
        if (applied < _working.Count)
            lock (_gate) _queue.InsertRange(0, _working.GetRange(applied, _working.Count - applied));

        foreach (var t in _tracks)
            if (t.Phase == TouchPhase.Stationary && t.Position != t.FramePrevious) t.Phase = TouchPhase.Moved;

        PointerDelta = PointerPosition - pointerBefore;
        InputString = _text.Length == 0 ? string.Empty : _text.ToString();

        if (_touches.Length < _tracks.Count) _touches = new Touch[_tracks.Count * 2];
        _touchCount = _tracks.Count;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            var delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - t.FramePrevious;
            _touches[i] = new Touch(t.FingerId, t.Phase, t.Position, delta, t.Start, deltaTime);
        }
    }

    // False when the event must wait for the next frame (it would undo something this frame did).
    private bool TryApply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
            {
                var t = Find(e.Id);
                if (t is not null)
                {
                    if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
                    t.Position = e.Position; // a repeated down is a move
                    return true;
                }
                _tracks.Add(new TouchTrack { FingerId = e.Id, Phase = TouchPhase.Began, Position = e.Position, FramePrevious = e.Position, Start = e.Position });
                return true;
            }
            case InputEventKind.TouchMove:
            {
                var t = Find(e.Id);
                if (t is null || t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true; // stray move
                t.Position = e.Position;
                return true;
            }
            case InputEventKind.TouchUp:
            case InputEventKind.TouchCancel:
            {
                var t = Find(e.Id);
                if (t is null) return true;
                if (t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) return false;
                if (e.Kind == InputEventKind.TouchUp) t.Position = e.Position;
                t.Phase = e.Kind == InputEventKind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                return true;
            }
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                return true;
            case InputEventKind.ButtonDown:
                if ((uint)e.Id >= PointerButton.Count) return true;
                if (_buttonsUp[e.Id]) return false;
                if (!_buttons[e.Id]) { _buttons[e.Id] = true; _buttonsDown[e.Id] = true; _anyKeyDown = true; }
                return true;
            case InputEventKind.ButtonUp:
                if ((uint)e.Id >= PointerButton.Count) return true;
                if (_buttonsDown[e.Id]) return false;
                if (_buttons[e.Id]) { _buttons[e.Id] = false; _buttonsUp[e.Id] = true; }
                return true;
            case InputEventKind.Wheel:
                ScrollDelta += e.Position;
                return true;
            case InputEventKind.KeyDown:
                if ((uint)e.Id >= (uint)Key.Count || e.Id == 0) return true;
                if (_keysUp[e.Id]) return false;
                if (!_keys[e.Id]) { _keys[e.Id] = true; _keysDown[e.Id] = true; _keysHeld++; _anyKeyDown = true; }
                return true;
            case InputEventKind.KeyUp:
                if ((uint)e.Id >= (uint)Key.Count || e.Id == 0) return true;
                if (_keysDown[e.Id]) return false;
                if (_keys[e.Id]) { _keys[e.Id] = false; _keysUp[e.Id] = true; _keysHeld--; }
                return true;
            case InputEventKind.Text:
                _text.Append((char)e.Id);
                return true;
            default:
                return true;
        }
    }

    private TouchTrack? Find(int fingerId)
    {
        foreach (var t in _tracks)
            if (t.FingerId == fingerId) return t;
        return null;
    }

    private sealed class TouchTrack
    {
        public int FingerId;
        public TouchPhase Phase;
        public Vector2 Position;
        public Vector2 FramePrevious;
        public Vector2 Start;
    }
}
