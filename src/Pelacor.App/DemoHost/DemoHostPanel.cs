using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>
/// The app's own host, on screen: the callbacks as they arrive (newest first) and buttons that
/// send the common host messages, so a person can try every feature without writing a host.
/// F1 hides and shows it.
/// <para>The controls are laid out twice a frame: once to measure the box they need, then to draw
/// into it (panel text is not clipped, so everything is fitted to its width).</para>
/// </summary>
public sealed class DemoHostPanel : Component, IPanelDrawer
{
    public const string ObjectName = "DemoHost";

    public const string CollapsedLabel = "≡ Demo host";
    public const string CollapseLabel = "collapse";
    public const string PreviewHint = "preview: the doll turns on show; taps react in interaction mode";
    public const string BrowseLabel = "browse…";
    public const string ZipPanelLabel = "FBX/ZIP panel";
    public const string RuntimeLoaderObjectName = "FbxRuntimeLoader";
    public const string LoadFileLabel = "load";
    public const string LockLabel = "lock";
    public const string UnlockLabel = "unlock";
    public const string ResetViewLabel = "reset view";
    public const string SpeakEnglishLabel = "English";
    public const string SpeakChineseLabel = "中文";
    public const string StopLabel = "stop";
    public const string TapsOnLabel = "on";
    public const string TapsOffLabel = "off";

    private const float Gap = 4f;
    private const long SmallFbxBytes = 4L << 20;
    private const int LinesPerCallback = 3;
    private const int BrowserRows = 7;

    private string[] _modelButtons = ["Alice", BrowseLabel, ZipPanelLabel];
    private string[] _templates = ["Alice"];
    private static readonly string[] ModeButtons = ["preview", "interaction"];
    private static readonly string[] WindowButtons = ["window", "desktop"];
    private static readonly string[] TapButtons = [TapsOnLabel, TapsOffLabel];
    private static readonly string[] ViewButtons = [LockLabel, UnlockLabel, ResetViewLabel];
    private static readonly string[] SpeechButtons = [SpeakEnglishLabel, SpeakChineseLabel, StopLabel];
    private static readonly string[] BrowserButtons = ["up", "home", "cancel"];
    private static readonly string[] PageButtons = ["< previous", "next >"];
    private static readonly string[] Gutters = ["Model", "File", "Window", "Mode", "Taps", "Event", "Mood", "View", "Dialog", "Speak"];

    private static readonly Color MutedText = new(0.72f, 0.77f, 0.86f);
    private static readonly Color NewestText = new(1f, 0.88f, 0.5f);
    private static readonly Color ProblemText = new(1f, 0.62f, 0.45f);

    private readonly PanelTextField _path = new() { Placeholder = "path of a .vrm, .fbx, .glb, .gltf or .zip file" };
    private FileBrowser? _browser;
    private int _browserOffset;
    private bool _picking;
    private bool _speaking;
    private TestSpeech _speech = new();
    private ZenityFilePicker _picker = new();
    private bool? _zenity;
    private bool? _espeak;
    private string _status = string.Empty;
    private bool _statusIsProblem;

    // This frame's layout state.
    private Panel? _panel;
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    private InputState? _input;
    private bool _drawing;
    private float _x, _y, _width, _gutter;

    // Fitted texts, refitted only when their source or width changes.
    private readonly FittedText _statusFit = new();
    private readonly FittedText _sentFit = new();
    private readonly FittedText _folderFit = new();
    private readonly FittedText _hintFit = new();
    private readonly Dictionary<string, FittedText> _labelFits = new(ReferenceEqualityComparer.Instance);
    private readonly FittedText _stripFit = new();
    private bool _small;
    private int _sentShownCount = -1;
    private string _sentLine = string.Empty;

    // Callback lines on screen, rebuilt when the feed, the width or the scroll moves.
    private readonly List<(string Text, bool Newest, bool Continued)> _callbackLines = new();
    private (int Version, float Width, int Scroll, int Lines) _callbackKey = (-1, 0, 0, 0);
    private int _callbackScroll;
    private int _lastTotal;
    private (int Total, int Scroll) _counterKey = (-1, -1);
    private string _counter = string.Empty;

    /// <summary>Where the controls' messages go; the scene's by-name channel unless set.</summary>
    public DemoHostActions? Actions { get; set; }

    /// <summary>The demo host's callbacks; without one the list stays empty.</summary>
    public CallbackFeed? Feed { get; set; }

    public TestSpeech Speech
    {
        get => _speech;
        set { _speech = value; _espeak = null; }
    }

    public ZenityFilePicker Picker
    {
        get => _picker;
        set { _picker = value; _zenity = null; }
    }

    public bool Visible { get; set; } = true;

    /// <summary>The shipped character templates the Model row offers, one button each.</summary>
    public IReadOnlyList<string> Templates
    {
        get => _templates;
        set
        {
            _templates = value.Count > 0 ? [.. value] : ["Alice"];
            _modelButtons = [.. _templates, BrowseLabel, ZipPanelLabel];
        }
    }

    /// <summary>The window is the desktop companion (transparent, on top) rather than an ordinary one.</summary>
    public bool DesktopMode { get; set; }

    /// <summary>
    /// Switches between the ordinary window and desktop mode (the program starts again in the other,
    /// as a transparent window can only be asked for when it opens); unset, the row is not shown.
    /// </summary>
    public Action<bool>? WindowModeSwitch { get; set; }

    /// <summary>Small windows show a strip with a toggle until it is opened; null follows the window's size.</summary>
    public bool? Expanded { get; set; }

    /// <summary>The panel is only the strip (a small window, not opened).</summary>
    public bool Collapsed { get; private set; }

    /// <summary>Where the last frame drew the panel's boxes (tests measure what they cover).</summary>
    public IReadOnlyList<Rect> Boxes => _boxes;
    private readonly List<Rect> _boxes = new();
    public Key ToggleKey { get; set; } = Key.F1;

    /// <summary>The panel's last notice to the person (what was sent, or what went wrong).</summary>
    public string Status => _status;
    public bool StatusIsProblem => _statusIsProblem;
    public bool IsSpeaking => _speaking;
    public bool IsBrowsing => _browser is not null;
    public FileBrowser? Browser => _browser;
    public PanelTextField PathField => _path;

    /// <summary>The callbacks' lines as drawn in the last frame, top to bottom.</summary>
    public IReadOnlyList<(string Text, bool Newest, bool Continued)> CallbackLines => _callbackLines;

    protected override void OnCreate() => Actions ??= DemoHostActions.For(Scene);

    protected override void OnUpdate()
    {
        if (InputState.For(Scene).GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
            if (!Visible) _path.Focused = false;
        }
    }

    protected override void OnDestroyed() => Feed?.Dispose();

    public void OnPanel(Panel panel)
    {
        _panel = panel;
        _measurer = PanelSystem.For(Scene).Measurer;
        _input = Scene.Services.Get<InputState>();
        var screen = ScreenInfo.For(Scene);
        if (!Visible)
        {
            DrawHiddenHint(panel);
            return;
        }
        _boxes.Clear();
        var layout = DemoHostLayout.For(screen.Width, screen.Height, panel.Style.LineHeight);
        _small = layout.Small;
        Collapsed = !(Expanded ?? !layout.Small);
        if (Collapsed)
        {
            DrawStrip(panel, screen.Width);
            return;
        }
        DrawCallbacks(panel, layout.Callbacks);

        float pad = panel.Style.BoxPadding;
        _gutter = GutterWidth(panel.Style);
        _drawing = false;
        float content = Controls(layout.ControlsX + pad, layout.ControlsWidth - 2 * pad, 0) + 2 * pad;
        var box = layout.Controls(content);
        panel.Box(box);
        _boxes.Add(box);
        _drawing = true;
        Controls(box.X + pad, box.Width - 2 * pad, box.Y + pad);
    }

    // ---------------- controls ----------------

    // Lays the controls out from top; draws and handles them only in the drawing pass. Returns the height used.
    private float Controls(float x, float width, float top)
    {
        _x = x;
        _width = width;
        _y = top;
        TitleRow(_browser is null ? "Demo host" : "Choose a model file", "F1 hides");
        if (_small && _browser is null && Button(CollapseLabel)) Expanded = false;
        if (_browser is not null) BrowserControls(_browser);
        else MainControls();
        return _y - top - Gap;
    }

    private void MainControls()
    {
        var a = Actions!;
        int i0;
        int model = Grid("Model", _modelButtons);
        if (model >= 0 && model < _templates.Length) a.LoadTemplate(_templates[model]);
        else if (model == _templates.Length) Browse();
        else if (model == _templates.Length + 1) ToggleRuntimeLoader();
        if (FileRow("File")) LoadTypedPath();
        if (WindowModeSwitch is { } switchMode && (i0 = Grid("Window", WindowButtons, DesktopMode ? 1 : 0)) >= 0 && (i0 == 1) != DesktopMode)
        {
            SetStatus(i0 == 1 ? "starting again as a desktop companion…" : "starting again in an ordinary window…", false);
            switchMode(i0 == 1);
        }

        int i;
        var scenes = Pelacor.Animation.SceneManager.Instance;
        bool preview = scenes is null || scenes.currentMode == Pelacor.Animation.SceneManager.SceneMode.Preview;
        if ((i = Grid("Mode", ModeButtons, preview ? 0 : 1)) >= 0) a.SetMode(ModeButtons[i]);
        if (preview) Line(_hintFit.Get(PreviewHint, _width, _measurer, _panel!.Style.FontSize), MutedText);
        int taps = scenes?.touchDetector is { } detector ? (detector.enableClick ? 0 : 1) : -1;
        if ((i = Grid("Taps", TapButtons, taps)) >= 0) a.SetInteractive(i == 0);
        if ((i = Grid("Event", DemoHostActions.EventTypes)) >= 0) a.TriggerEvent(DemoHostActions.EventTypes[i]);
        if ((i = Grid("Mood", DemoHostActions.Moods)) >= 0) a.SetMood(DemoHostActions.Moods[i]);
        switch (Grid("View", ViewButtons, Pelacor.Animation.TouchHandler.isPositionLocked ? 0 : 1))
        {
            case 0: a.SetPositionLocked(true); break;
            case 1: a.SetPositionLocked(false); break;
            case 2: a.ResetView(); break;
        }
        if ((i = Grid("Dialog", DemoHostActions.DialogCues)) >= 0) a.TriggerDialogAnimation(DemoHostActions.DialogCues[i]);
        switch (Grid("Speak", SpeechButtons))
        {
            case 0: Speak(TestSpeech.EnglishSentence, TestSpeech.EnglishVoice); break;
            case 1: Speak(TestSpeech.ChineseSentence, TestSpeech.ChineseVoice); break;
            case 2: a.StopSpeaking(); break;
        }
        StatusLines();
    }

    private void StatusLines()
    {
        var a = Actions!;
        if (a.SentCount != _sentShownCount)
        {
            _sentShownCount = a.SentCount;
            _sentLine = a.LastSent is { } m ? "sent " + m.Describe() : "nothing sent yet";
        }
        Line(_sentFit.Get(_sentLine, _width, _measurer, _panel!.Style.FontSize), MutedText);
        string status = _status.Length > 0 ? _status : SpeechHint();
        Line(_statusFit.Get(status, _width, _measurer, _panel.Style.FontSize), _statusIsProblem && _status.Length > 0 ? ProblemText : MutedText);
    }

    private string SpeechHint()
    {
        _espeak ??= Speech.EspeakAvailable;
        return _espeak.Value ? "speech: espeak-ng, sent as 24 kHz PCM" : "speech: synthetic a-i-u-e-o (espeak-ng not installed)";
    }

    private void BrowserControls(FileBrowser browser)
    {
        switch (Grid(string.Empty, BrowserButtons))
        {
            case 0: browser.Up(); _browserOffset = 0; break;
            case 1: browser.Open(FileBrowser.StartFolder()); _browserOffset = 0; break;
            case 2: _browser = null; return;
        }
        var style = _panel!.Style;
        Line(_folderFit.Get(browser.Folder, _width, _measurer, style.FontSize, fromStart: true), MutedText);

        var entries = browser.Entries;
        float rowHeight = style.LineHeight + 4;
        var list = new Rect(_x, _y, _width, BrowserRows * (rowHeight + Gap));
        if (_drawing && _input is not null && list.Contains(_panel.PointerPosition) && _input.ScrollDelta.Y != 0)
            _browserOffset -= Math.Sign(_input.ScrollDelta.Y) * 3;
        _browserOffset = Math.Clamp(_browserOffset, 0, Math.Max(0, entries.Count - BrowserRows));
        if (entries.Count == 0) Line(browser.Problem ?? "no folders or model files here", browser.Problem is null ? MutedText : ProblemText);
        FileBrowserEntry? chosen = null;
        for (int row = 0; row < BrowserRows && _browserOffset + row < entries.Count; row++)
        {
            var entry = entries[_browserOffset + row];
            var r = new Rect(_x, _y, _width, rowHeight);
            _y += rowHeight + Gap;
            if (!_drawing) continue;
            if (_panel.Button(r, string.Empty)) chosen = entry;
            float pad = style.ButtonPaddingX;
            _panel.Label(new Rect(r.X + pad, r.Y + (r.Height - style.LineHeight) * 0.5f, r.Width - 2 * pad, style.LineHeight),
                TextFit.End(entry.Shown, r.Width - 2 * pad, _measurer, style.FontSize));
        }
        if (entries.Count > BrowserRows)
        {
            switch (Grid(string.Empty, PageButtons))
            {
                case 0: _browserOffset = Math.Max(0, _browserOffset - BrowserRows); break;
                case 1: _browserOffset = Math.Min(entries.Count - BrowserRows, _browserOffset + BrowserRows); break;
            }
        }
        if (entries.Count > 0 && browser.Problem is not null) Line(browser.Problem, ProblemText);
        if (chosen is null) return;
        if (chosen.IsDirectory)
        {
            browser.Open(chosen.FullPath);
            _browserOffset = 0;
        }
        else
        {
            _browser = null;
            _path.Text = chosen.FullPath;
            LoadTypedPath();
        }
    }

    // ---------------- what the buttons do ----------------

    /// <summary>
    /// The FBX loader's own test panel: FBX files and ZIP archives (an FBX with its textures) with
    /// its status texts. Made on first use, shown and hidden after that.
    /// </summary>
    public FbxRuntimeLoader ToggleRuntimeLoader(bool? show = null)
    {
        var loader = RuntimeLoader(out bool made);
        bool visible = show ?? (made || !loader.SceneObject.ActiveSelf);
        loader.SceneObject.SetActive(visible);
        return loader;
    }

    private FbxRuntimeLoader RuntimeLoader(out bool made)
    {
        made = false;
        var existing = Scene.FindObject(RuntimeLoaderObjectName, includeInactive: true)?.GetComponent<FbxRuntimeLoader>();
        if (existing != null) return existing;
        made = true;
        var o = Scene.CreateObject(RuntimeLoaderObjectName);
        var loader = o.AddComponent<FbxRuntimeLoader>();
        loader.loadFbxButton = new PanelButton("加载FBX文件");
        loader.loadZipButton = new PanelButton("加载ZIP压缩包");
        loader.statusText = new PanelText();
        return loader;
    }

    private void LoadTypedPath()
    {
        // A ZIP archive is not a doll upload: the FBX loader's panel opens it, with its textures.
        if (ModelPath.TryNormalise(_path.Text, out var typed, out _) && typed.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            OpenZip(typed);
            return;
        }
        // A motion file plays once on the doll on show instead (an FBX file is one when it has animation stacks and no skinned mesh).
        if (ModelPath.TryNormalise(_path.Text, out var motion, out _) && File.Exists(motion))
        {
            string ext = Path.GetExtension(motion).ToLowerInvariant();
            if (ext is ".vrma" or ".bvh" or ".json")
            {
                PlayMotion(motion);
                return;
            }
            // A small file is looked into at once; a big one on a worker, so the window does not stall.
            if (ext == ".fbx" && new FileInfo(motion).Length <= SmallFbxBytes)
            {
                if (MotionFileImporter.IsMotionFile(motion)) PlayMotion(motion);
                else LoadFile(motion);
                return;
            }
            if (ext == ".fbx")
            {
                SetStatus("looking into the FBX file…", false);
                var scene = Scene;
                _ = Task.Run(() => MotionFileImporter.IsMotionFile(motion)).ContinueWith(t => scene.MainThread.Post(() =>
                {
                    if (IsDestroyed) return;
                    if (t.IsCompletedSuccessfully && t.Result) PlayMotion(motion);
                    else LoadFile(motion);
                }), TaskScheduler.Default);
                return;
            }
        }
        LoadFile(_path.Text);
    }

    private void LoadFile(string? typed)
    {
        if (Actions!.LoadFile(typed, out var problem)) SetStatus(problem.Length > 0 ? problem : string.Empty, problem.Length > 0);
        else SetStatus(problem, true);
    }

    private void PlayMotion(string path)
    {
        Actions!.PlayMotionFile(path);
        SetStatus("a motion: it plays once on the doll on show", false);
    }

    private void Browse()
    {
        if (_picking) return;
        _zenity ??= Picker.Available;
        if (!_zenity.Value)
        {
            _browser = new FileBrowser(StartFolderFor(_path.Text));
            _browserOffset = 0;
            return;
        }
        _picking = true;
        SetStatus("choosing a file in the zenity dialog…", false);
        var picking = Picker.PickAsync(StartFolderFor(_path.Text));
        Scene.Run(async () =>
        {
            await ((Task)picking).ConfigureAwait(OnThisThread);
            OnPicked(picking);
        });
    }

    // Back on the main thread whether the task failed or not; the handlers read its outcome.
    private const ConfigureAwaitOptions OnThisThread = ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing;

    private void OnPicked(Task<(string? Path, string? Problem)> picked)
    {
        _picking = false;
        if (IsDestroyed) return;
        if (!picked.IsCompletedSuccessfully)
        {
            SetStatus("the file dialog failed: " + picked.Exception?.GetBaseException().Message, true);
            return;
        }
        var (path, problem) = picked.Result;
        if (path is null)
        {
            SetStatus(problem ?? "no file chosen", problem is not null);
            return;
        }
        _path.Text = path;
        LoadTypedPath();
    }

    private static string? StartFolderFor(string typed)
    {
        if (!ModelPath.TryNormalise(typed, out var path, out _)) return null;
        if (Directory.Exists(path)) return path;
        var parent = Path.GetDirectoryName(path);
        return parent is not null && Directory.Exists(parent) ? parent : null;
    }

    private void Speak(string sentence, string voice)
    {
        if (_speaking) return;
        _speaking = true;
        _espeak ??= Speech.EspeakAvailable;
        SetStatus(_espeak.Value ? "espeak-ng is speaking the test sentence…" : "making the synthetic vowel clip…", false);
        var making = Speech.MakeAsync(sentence, voice);
        Scene.Run(async () =>
        {
            await ((Task)making).ConfigureAwait(OnThisThread);
            OnSpeechReady(making);
        });
    }

    private void OnSpeechReady(Task<SpeechClip> made)
    {
        _speaking = false;
        if (IsDestroyed) return;
        var clip = made.IsCompletedSuccessfully ? made.Result
            : TestSpeech.Synthetic("speech failed: " + made.Exception?.GetBaseException().Message);
        Actions!.ReceiveAudio(clip);
        string what = clip.Source == SpeechSource.Espeak ? "espeak-ng speech" : "synthetic a-i-u-e-o";
        SetStatus($"sent {clip.Seconds:0.0} s of {what} as 24 kHz PCM" + (clip.Note is { } note ? " (" + note + ")" : string.Empty), false);
    }

    /// <summary>A ZIP archive (an FBX with its textures) opens in the FBX loader's panel, which shows its progress.</summary>
    public void OpenZip(string path)
    {
        var loader = ToggleRuntimeLoader(show: true);
        Scene.Run(async () =>
        {
            await Scene.NextFrame(); // the panel starts first
            _ = loader.LoadPath(path);
        });
        SetStatus("the ZIP goes to the FBX/ZIP panel", false);
    }

    /// <summary>Puts a notice on the scene's demo panel status line, when it has one.</summary>
    public static void Notify(Scene scene, string text, bool problem) =>
        scene.FindFirst<DemoHostPanel>(includeInactive: true)?.SetStatus(text, problem);

    private void SetStatus(string text, bool problem)
    {
        _status = text;
        _statusIsProblem = problem;
    }

    // ---------------- the callback list ----------------

    // The box grows with its content up to the room the layout gives it.
    private void DrawCallbacks(Panel panel, Rect room)
    {
        var style = panel.Style;
        float pad = style.BoxPadding;
        var feed = Feed;
        feed?.Refresh();
        int total = feed?.Total ?? 0;
        int count = feed?.Entries.Count ?? 0;

        // Scrolled down, the view stays on the same callbacks while new ones arrive above.
        if (_callbackScroll > 0 && total > _lastTotal) _callbackScroll += total - _lastTotal;
        _lastTotal = total;
        if (_input is not null && room.Contains(panel.PointerPosition) && _input.ScrollDelta.Y != 0)
            _callbackScroll -= Math.Sign(_input.ScrollDelta.Y);
        _callbackScroll = Math.Clamp(_callbackScroll, 0, Math.Max(0, count - 1));

        float inner = room.Width - 2 * pad;
        float headerHeight = style.LineHeight + 2;
        int maxLines = Math.Max(1, (int)((room.Height - 2 * pad - headerHeight) / style.LineHeight));
        RebuildCallbackLines(feed, inner, maxLines);
        var box = room with { Height = MathF.Min(room.Height, 2 * pad + headerHeight + _callbackLines.Count * style.LineHeight) };
        panel.Box(box);

        var title = new Rect(box.X + pad, box.Y + pad, inner, style.LineHeight);
        Label(panel, title, "Callbacks, newest first", MutedText);
        if ((total, _callbackScroll) != _counterKey)
        {
            _counterKey = (total, _callbackScroll);
            _counter = _callbackScroll > 0 ? $"{_callbackScroll} newer above · {total}" : total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        string counter = _counter;
        float counterWidth = _measurer.Measure(counter, style.FontSize).X;
        Label(panel, new Rect(title.XMax - counterWidth, title.Y, counterWidth, style.LineHeight), counter, MutedText);

        float top = title.Y + headerHeight;
        float indent = style.FontSize;
        for (int i = 0; i < _callbackLines.Count; i++)
        {
            var (text, newest, continued) = _callbackLines[i];
            float x = box.X + pad + (continued ? indent : 0);
            var color = newest ? NewestText : style.TextColor;
            Label(panel, new Rect(x, top + i * style.LineHeight, inner, style.LineHeight), text, color);
        }
    }

    private void RebuildCallbackLines(CallbackFeed? feed, float width, int maxLines)
    {
        var key = (feed?.Version ?? 0, width, _callbackScroll, maxLines);
        if (key == _callbackKey) return;
        _callbackKey = key;
        _callbackLines.Clear();
        var style = _panel!.Style;
        if (feed is null || feed.Entries.Count == 0)
        {
            _callbackLines.Add(("none yet: load the doll to hear OnDollLoaded", false, false));
            return;
        }
        float indent = style.FontSize;
        for (int e = _callbackScroll; e < feed.Entries.Count && _callbackLines.Count < maxLines; e++)
        {
            // A stroke reports in every frame it moves: its run of callbacks is one line with a count.
            int run = CallbackFolding.Run(feed.Entries, e);
            string text = "#" + feed.NumberOf(e).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + feed.Entries[e];
            if (run > 1)
            {
                text = "#" + feed.NumberOf(e + run - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "–" + text[1..]
                    + " · stroke ×" + CallbackFolding.Strokes(feed.Entries, e, run).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            bool newest = e == 0;
            e += run - 1;
            var head = TextFit.Wrap(text, width, _measurer, style.FontSize, 2);
            _callbackLines.Add((head[0], newest, false));
            if (head.Count == 1) continue;
            // Continuation lines are indented, so each callback's start stands out.
            string rest = text[head[0].Length..].TrimStart();
            foreach (var t in TextFit.Wrap(rest, width - indent, _measurer, style.FontSize, LinesPerCallback - 1))
            {
                if (_callbackLines.Count >= maxLines) break;
                _callbackLines.Add((t, newest, true));
            }
        }
    }

    // ---------------- layout pieces ----------------

    private void TitleRow(string title, string hint)
    {
        var style = _panel!.Style;
        if (_drawing)
        {
            _panel.Label(new Rect(_x, _y, _width, style.LineHeight), title);
            float w = _measurer.Measure(hint, style.FontSize).X;
            Label(_panel, new Rect(_x + _width - w, _y, w, style.LineHeight), hint, MutedText);
        }
        _y += style.LineHeight + Gap;
    }

    private void Line(string text, Color color)
    {
        var style = _panel!.Style;
        if (_drawing) Label(_panel, new Rect(_x, _y, _width, style.LineHeight), text, color);
        _y += style.LineHeight + Gap;
    }

    private float ButtonHeight => _panel!.Style.LineHeight + 2 * _panel.Style.ButtonPaddingY;

    /// <summary>
    /// A titled grid of equal buttons, as many to a row as fit and the rows kept even. Returns the
    /// clicked button's index, or -1.
    /// </summary>
    private int Grid(string title, string[] labels, int selected = -1)
    {
        var style = _panel!.Style;
        float left = title.Length > 0 ? _gutter : 0;
        float room = _width - left;
        float natural = 0;
        foreach (var l in labels) natural = MathF.Max(natural, _measurer.Measure(l, style.FontSize).X + 2 * style.ButtonPaddingX);
        int fit = Math.Clamp((int)((room + Gap) / (natural + Gap)), 1, labels.Length);
        int rows = (labels.Length + fit - 1) / fit;
        int columns = (labels.Length + rows - 1) / rows;
        float cell = (room - Gap * (columns - 1)) / columns;
        float h = ButtonHeight;
        int clicked = -1;
        if (_drawing)
        {
            if (title.Length > 0)
                Label(_panel, new Rect(_x, _y + (h - style.LineHeight) * 0.5f, _gutter, style.LineHeight), title, MutedText);
            for (int i = 0; i < labels.Length; i++)
            {
                int row = i / columns, col = i % columns;
                var r = new Rect(_x + left + col * (cell + Gap), _y + row * (h + Gap), cell, h);
                if (!_labelFits.TryGetValue(labels[i], out var fitted))
                {
                    if (_labelFits.Count > 512) _labelFits.Clear(); // label lists made anew (a changed model list) must not pile up
                    _labelFits[labels[i]] = fitted = new FittedText();
                }
                string text = fitted.Get(labels[i], cell - 2 * style.ButtonPaddingX, _measurer, style.FontSize);
                // The switch that is on shows in the pressed colour.
                var normal = style.ButtonColor;
                if (i == selected) style.ButtonColor = style.ButtonPressedColor;
                if (_panel.Button(r, text)) clicked = i;
                style.ButtonColor = normal;
            }
        }
        _y += rows * (h + Gap);
        return clicked;
    }

    /// <summary>A button on its own row, at its natural width on the right.</summary>
    private bool Button(string label)
    {
        var style = _panel!.Style;
        float h = ButtonHeight;
        float w = _measurer.Measure(label, style.FontSize).X + 2 * style.ButtonPaddingX;
        bool clicked = _drawing && _panel.Button(new Rect(_x + _width - w, _y - style.LineHeight - Gap, w, style.LineHeight + Gap - 1), label);
        return clicked;
    }

    /// <summary>
    /// The strip of a small window: a toggle that opens the panel and the newest callback on one
    /// line, along the top edge, above the doll's head.
    /// </summary>
    private void DrawStrip(Panel panel, int screenWidth)
    {
        var style = panel.Style;
        float pad = style.BoxPadding;
        float h = style.LineHeight + 2 * style.ButtonPaddingY;
        float toggle = _measurer.Measure(CollapsedLabel, style.FontSize).X + 2 * style.ButtonPaddingX;
        var strip = new Rect(DemoHostLayout.Margin, DemoHostLayout.Margin, screenWidth - 2 * DemoHostLayout.Margin, h + 2 * pad);
        panel.Box(strip);
        _boxes.Add(strip);
        if (panel.Button(new Rect(strip.X + pad, strip.Y + pad, toggle, h), CollapsedLabel)) Expanded = true;
        var feed = Feed;
        feed?.Refresh();
        string newest = feed is { Entries.Count: > 0 } ? FoldedNewest(feed) : "F1 hides; open for the controls";
        float x = strip.X + 2 * pad + toggle;
        Label(panel, new Rect(x, strip.Y + pad + (h - style.LineHeight) * 0.5f, strip.XMax - pad - x, style.LineHeight),
            _stripFit.Get(newest, strip.XMax - pad - x, _measurer, style.FontSize), NewestText);
    }

    private static string FoldedNewest(CallbackFeed feed)
    {
        int run = CallbackFolding.Run(feed.Entries, 0);
        string text = "#" + feed.NumberOf(0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + feed.Entries[0];
        return run > 1 ? text + " · stroke ×" + CallbackFolding.Strokes(feed.Entries, 0, run).ToString(System.Globalization.CultureInfo.InvariantCulture) : text;
    }

    /// <summary>The path field with its load button; true when the person asks to load.</summary>
    private bool FileRow(string title)
    {
        var style = _panel!.Style;
        float h = ButtonHeight;
        float button = _measurer.Measure(LoadFileLabel, style.FontSize).X + 2 * style.ButtonPaddingX + 12;
        bool load = false;
        if (_drawing)
        {
            Label(_panel, new Rect(_x, _y + (h - style.LineHeight) * 0.5f, _gutter, style.LineHeight), title, MutedText);
            var field = new Rect(_x + _gutter, _y, _width - _gutter - button - Gap, h);
            load = _path.Draw(_panel, field, _input, _measurer, Clock.UnscaledDeltaTime);
            if (_panel.Button(new Rect(field.XMax + Gap, _y, button, h), LoadFileLabel)) load = true;
        }
        _y += h + Gap;
        return load;
    }

    private float GutterWidth(PanelStyle style)
    {
        float w = 0;
        foreach (var g in Gutters) w = MathF.Max(w, _measurer.Measure(g, style.FontSize).X);
        return w + 10;
    }

    private void DrawHiddenHint(Panel panel)
    {
        const string hint = "F1: demo host";
        var style = panel.Style;
        float w = _measurer.Measure(hint, style.FontSize).X + 2 * style.BoxPadding;
        var r = new Rect(DemoHostLayout.Margin, DemoHostLayout.Margin, w, style.LineHeight + style.BoxPadding);
        panel.Box(r);
        Label(panel, new Rect(r.X + style.BoxPadding, r.Y + style.BoxPadding * 0.5f - style.LineSpacing * 0.5f, w, style.LineHeight), hint, MutedText);
    }

    // Text in a colour other than the style's; the style is shared, so it is put back at once.
    private static void Label(Panel panel, Rect rect, string text, Color color)
    {
        var style = panel.Style;
        var previous = style.TextColor;
        style.TextColor = color;
        panel.Label(rect, text);
        style.TextColor = previous;
    }
}
