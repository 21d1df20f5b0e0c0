/*
 * Turns the command line into one AppOptions object that AppMain reads while it sets up the log,
 * window, host channel and scene. Parse walks the arguments once and gives either a finished
 * object or null with a one-line error. TakeSettings comes next and fills in saved values, but
 * only where the matching Given flag shows that the command line was silent. When the window mode
 * is switched at run time, SwitchDesktop records the choice and ArgumentsFor builds the command
 * line for the new process. Setters are private, so values change only through these methods.
 */
using System.Globalization;
using System.Net;
using Pelacor.Engine;

namespace Pelacor.App;

/// <summary>How a host reaches the doll.</summary>
public enum HostTransportKind
{
    /// <summary>The app's own demo host takes the callbacks.</summary>
    Demo = 0,
    /// <summary>
    /// Standard output carries the callbacks with this kind and with Mcp, so AppMain sends all
    /// other console printing to standard error.
    /// </summary>
    Stdio = 1,
    /// <summary>
    /// Port, Bind, TokenFile and KeepAliveSeconds take effect with this kind; CreateTransport does
    /// not pass them to the others.
    /// </summary>
    WebSocket = 2,

    /// <summary>A Model Context Protocol server on standard input and output, for agents.</summary>
    Mcp = 3,
}

/// <summary>Command-line options.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Usage repeats this number as plain text, so change both together.
    /// </summary>
    public const int DefaultPort = 47615;
    /// <summary>
    /// A load request of kind, template and name, split at the bars; AppMain builds the resource
    /// path to prepare from the second field.
    /// </summary>
    public const string DefaultModel = "builtin|Alice|Alice";

    /// <summary>
    /// A plain literal with nothing interpolated: the defaults and ranges in it are copied by hand
    /// from the property initialisers and the checks in Parse, and must be kept in step with them.
    /// The --test- options are left out on purpose of being hidden.
    /// </summary>
    public const string Usage =
        """
        usage: pelacor [options]

          --model MODEL          doll loaded at start: a load request ("builtin|TEMPLATE|NAME",
                                 "upload|FILE|NAME") or a model file path (default: the built-in doll,
                                 "builtin|Alice|Alice")
          --mode MODE            display mode at start: preview or interaction (default: preview)
          --host KIND            host channel: stdio (one JSON message a line on standard input,
                                 callbacks on standard output), ws (WebSocket server on loopback) or
                                 mcp (a Model Context Protocol server on standard input and output,
                                 for AI agents); without it the built-in demo host takes the callbacks
          --port N               WebSocket port (default: 47615; 0: any free port, logged at start)
          --bind ADDRESS         loopback address to listen on, repeatable (default: 127.0.0.1 and ::1);
                                 other addresses are refused
          --token-file FILE      file holding the token a WebSocket host must present
                                 (else the environment variable PELACOR_HOST_TOKEN)
          --headless             no window: frames run at 30 a second (or --fps) on the real clock
          --no-panel             no demo host panel in the window (callbacks still go to the log)
          --size WxH             window size in pixels (default: 1280x720; 420x640 with --desktop)
          --msaa N               window anti-aliasing samples: 0, 2, 4 or 8 (default: 4)
          --desktop              the doll on the desktop: a transparent, undecorated window on top
                                 that takes clicks only over the doll; drag it with the right button
          --fps N                frame-rate cap, 1 to 240 (default: 30); a few a second while the
                                 window is hidden or minimised and no sound plays
          --settings FILE        settings kept between runs (default: settings.json in the user's
                                 configuration folder; "none": neither read nor written)
          --frames N             stop after N frames (with --screenshot: a screenshot of the last one)
          --screenshot-after N   save a screenshot after frame N and go on
          --screenshot FILE      where that screenshot goes (default: screenshot.png)
          --font FILE            font for Chinese panel text (else one is found on the system)
          --log-level LEVEL      debug, info, warning or error (default: info); the log goes to standard
                                 error; debug adds raylib's and the sound library's own lines and
                                 a line for each frame over 50 ms of main-thread work
          --log-file FILE        also append the log to FILE
          --seconds N            stop after N seconds
          --assets DIR           resource root (default: the assets folder beside the program)
          --look-at on|off       eyes and head follow a target (default: on)
          --look-at-target T     pointer, camera or none (default: pointer)
          --head-follow N        share of a turn the head takes, 0 to 1 (default: 0.5)
          --look-limits Y|P      how far the gaze turns, degrees: yaw 0 to 90, pitch 0 to 60 (default: 50|30)
          --springs on|off       hair and clothes swing (default: on; off for a slow machine)
          --spring-strength N    how far they swing, 0 to 2 (default: 1)
          --help                 print this and exit

        In the window: F1 hides or shows the demo host panel (without --host), F3 shows frame
        times, F12 writes a screenshot (into screenshots/ in your pictures folder, else in the
        current folder); the left mouse button is finger 0, Ctrl+drag adds a second finger
        mirrored through the window centre (pinch, twist), Shift+drag adds a second finger that
        moves along (two-finger drag). The window needs a display; use --headless without one.
        """;

    public bool ShowHelp { get; private set; }
    /// <summary>
    /// Holds a load request, not a bare path: TryModel rewrites a path before it is stored here.
    /// </summary>
    public string Model { get; private set; } = DefaultModel;
    /// <summary>
    /// Besides keeping the saved model out, this decides whether a start model loads at all when a
    /// host is attached: AppMain then loads one only if the flag is true.
    /// </summary>
    public bool ModelGiven { get; private set; }
    public string Mode { get; private set; } = "preview";
    public HostTransportKind Host { get; private set; } = HostTransportKind.Demo;
    public int Port { get; private set; } = DefaultPort;
    public IReadOnlyList<IPAddress> Bind { get; private set; } = [IPAddress.Loopback, IPAddress.IPv6Loopback];
    public string? TokenFile { get; private set; }
    public bool Headless { get; private set; }
    public bool NoPanel { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Keeps both the desktop default size and the saved size from replacing the one on the command
    /// line.
    /// </summary>
    public bool SizeGiven { get; private set; }
    public bool Desktop { get; private set; }
    public bool DesktopGiven { get; private set; }
    public int Fps { get; private set; } = 30;
    public bool FpsGiven { get; private set; }

    /// <summary>The settings file; null when settings are off ("none", or PELACOR_SETTINGS=none).</summary>
    public string? SettingsPath { get; private set; } = DefaultSettingsPath();

    /// <summary>Multisample anti-aliasing of the desktop window (the quality settings' anti-aliasing stays off).</summary>
    public int Msaa { get; private set; } = 4;
    /// <summary>
    /// Compared with the frame counter after each step; null never equals a count, so no screenshot
    /// is requested.
    /// </summary>
    public int? ScreenshotAfter { get; private set; }
    public string ScreenshotPath { get; private set; } = "screenshot.png";
    public bool ScreenshotGiven { get; private set; }
    /// <summary>
    /// 0 means that no frame budget was set; --frames itself refuses 0, so the two cannot be
    /// confused.
    /// </summary>
    public int Frames { get; private set; }
    public string? FontPath { get; private set; }
    public LogLevel LogLevel { get; private set; } = LogLevel.Info;

    /// <summary>--log-level debug: the native libraries' own lines (raylib, the sound library) and the slow frames too.</summary>
    public bool NativeLog { get; private set; }
    public string? LogFile { get; private set; }
    /// <summary>
    /// Counted from the start of the frame loop, so the time spent building the scene and opening
    /// the window is not included.
    /// </summary>
    public double? Seconds { get; private set; }
    /// <summary>
    /// Not checked here: AppMain tests the folder and ends with code 2 if it is not a valid
    /// resource root.
    /// </summary>
    public string AssetsRoot { get; private set; } = FindAssets();
    public bool AssetsGiven { get; private set; }

    /// <summary>Hidden: adds the "Echo" test receiver that transport tests and benchmarks talk to.</summary>
    public bool TestReceiver { get; private set; }

    /// <summary>True when --bind named the addresses; then every one of them must be served.</summary>
    public bool BindGiven { get; private set; }

    /// <summary>Hidden: seconds between WebSocket pings and for their answer (tests shorten it).</summary>
    public double? KeepAliveSeconds { get; private set; }

    /// <summary>Hidden: with --log-level debug, the frames logged are those over this much main-thread work (benchmarks lower it).</summary>
    public double? SlowFrameMilliseconds { get; private set; }

    /// <summary>Look-at and spring settings from the command line, as the settings object's method and its one text.</summary>
    public IReadOnlyList<(string Method, string Text)> MotionSettings => _motion;
    /// <summary>
    /// Entries stay in command-line order, and a repeated option adds another entry instead of
    /// replacing the first.
    /// </summary>
    private readonly List<(string, string)> _motion = new();

    /// <summary>
    /// Stops at the first bad argument and returns null with the error set; on success error is
    /// empty. When an option is repeated the last one wins, except for --bind and the look-at and
    /// spring options, which add up.
    /// </summary>
    public static AppOptions? Parse(string[] args, out string error)
    {
        // The initialisers run here, so PELACOR_SETTINGS and the default assets folder are looked
        // up first and the arguments then override them.
        var o = new AppOptions();
        // Collected apart from o.Bind, so that the first --bind replaces the two default addresses
        // instead of adding to them.
        var bind = new List<IPAddress>();
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Takes the next argument and moves i past it, so each case may call this only once.
            // With "--fps 60 --headless", i goes from 0 to 1 here and the loop then moves on to 2.
            // At the end of the arguments it gives null, and the value is otherwise taken as it
            // stands, even if it begins with dashes.
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            string? v;
            switch (name)
            {
                // Parsing goes on after this, so "--help --fps 0" reports the bad rate instead of
                // showing the help.
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--headless": o.Headless = true; break;
                case "--desktop": o.Desktop = o.DesktopGiven = true; break;
                case "--fps":
                    // NumberStyles.None allows digits only, so a sign or a space fails the parse,
                    // as does a missing value.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps is < 1 or > 240)
                        return Fail(out error, "--fps is a frame rate from 1 to 240");
                    o.Fps = fps;
                    o.FpsGiven = true;
                    break;
                case "--settings":
                    // An empty text is refused here because Path.GetFullPath would throw on it.
                    if ((v = Value()) is null || v.Length == 0) return Fail(out error, "--settings needs a file (or none)");
                    // Only the exact word turns settings off; a file that is really called none
                    // can be given as "./none".
                    o.SettingsPath = v == "none" ? null : Path.GetFullPath(v);
                    break;
                case "--no-panel": o.NoPanel = true; break;
                case "--test-receiver": o.TestReceiver = true; break;
                case "--test-keepalive":
                    // Written as !(ka > 0) because NaN parses as a number and fails every
                    // comparison; "ka <= 0" would let it through.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ka) || !(ka > 0))
                        return Fail(out error, "--test-keepalive is a positive number of seconds");
                    o.KeepAliveSeconds = ka;
                    break;
                case "--test-slow-frames":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var slow) || !(slow >= 0))
                        return Fail(out error, "--test-slow-frames is a number of milliseconds, 0 or more");
                    o.SlowFrameMilliseconds = slow;
                    break;
                case "--model":
                    if ((v = Value()) is null) return Fail(out error, "--model needs a value");
                    // TryModel has already written the error, so null is returned directly without
                    // Fail.
                    if (!TryModel(v, out var model, out error)) return null;
                    o.Model = model;
                    o.ModelGiven = true;
                    break;
                case "--mode":
                    // Lower-casing lets "Preview" pass; a missing value stays null and fails the
                    // pattern below with the same message.
                    v = Value()?.ToLowerInvariant();
                    if (v is not ("preview" or "interaction")) return Fail(out error, "--mode is preview or interaction");
                    o.Mode = v;
                    break;
                case "--host":
                    // A switch expression cannot return from the method, so -1 marks an unknown or
                    // missing kind and the check after it turns that into the error.
                    o.Host = Value() switch
                    {
                        "stdio" => HostTransportKind.Stdio,
                        "ws" or "websocket" => HostTransportKind.WebSocket,
                        "mcp" => HostTransportKind.Mcp,
                        _ => (HostTransportKind)(-1),
                    };
                    if ((int)o.Host < 0) return Fail(out error, "--host is stdio, ws or mcp");
                    break;
                case "--port":
                    // No sign can get through NumberStyles.None, so only the upper end needs a
                    // check; 0 passes and asks for a free port.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                        return Fail(out error, "--port is a number from 0 to 65535");
                    o.Port = port;
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Value() ?? "", out var address)) return Fail(out error, "--bind needs an IP address");
                    // Checked while parsing, so another address ends the start before any socket
                    // is opened. The whole 127 block counts as loopback, not just the usual
                    // address.
                    if (!IPAddress.IsLoopback(address))
                        return Fail(out error, $"refusing to listen on {address}: only loopback addresses (127.0.0.1, ::1) are allowed");
                    bind.Add(address);
                    break;
                case "--token-file":
                    // Only the path is kept; HostToken.Load gets it when the WebSocket transport
                    // is created.
                    if ((v = Value()) is null) return Fail(out error, "--token-file needs a file");
                    o.TokenFile = v;
                    break;
                case "--size":
                    if (!TrySize(Value(), out int w, out int h)) return Fail(out error, "--size is WIDTHxHEIGHT, e.g. 540x960");
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                case "--msaa":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int samples) || samples is not (0 or 2 or 4 or 8))
                        return Fail(out error, "--msaa is 0, 2, 4 or 8");
                    o.Msaa = samples;
                    break;
                case "--screenshot-after":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, "--screenshot-after is a frame count of at least 1");
                    o.ScreenshotAfter = frames;
                    break;
                case "--screenshot":
                    if ((v = Value()) is null) return Fail(out error, "--screenshot needs a file");
                    o.ScreenshotPath = v;
                    o.ScreenshotGiven = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail(out error, "--frames is a frame count of at least 1");
                    o.Frames = n;
                    break;
                case "--font":
                    if ((v = Value()) is null) return Fail(out error, "--font needs a file");
                    o.FontPath = v;
                    break;
                case "--log-level":
                    string? level = Value()?.ToLowerInvariant();
                    // Assigned on every --log-level, not just switched on, so a later "info"
                    // undoes an earlier "debug".
                    o.NativeLog = level == "debug";
                    // "debug" keeps the log itself at Info; what it adds comes through NativeLog.
                    o.LogLevel = level switch
                    {
                        "info" or "debug" => LogLevel.Info,
                        "warning" or "warn" => LogLevel.Warning,
                        "error" => LogLevel.Error,
                        _ => (LogLevel)(-1),
                    };
                    if ((int)o.LogLevel < 0) return Fail(out error, "--log-level is debug, info, warning or error");
                    break;
                case "--log-file":
                    if ((v = Value()) is null) return Fail(out error, "--log-file needs a file");
                    o.LogFile = v;
                    break;
                case "--seconds":
                    // The negated test also refuses NaN, as for --test-keepalive.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0))
                        return Fail(out error, "--seconds is a positive number");
                    o.Seconds = s;
                    break;
                case "--assets":
                    if ((v = Value()) is null) return Fail(out error, "--assets needs a folder");
                    o.AssetsRoot = Path.GetFullPath(v);
                    o.AssetsGiven = true;
                    break;
                case "--look-at" or "--springs":
                    v = Value();
                    if (v is not ("on" or "off")) return Fail(out error, name + " is on or off");
                    // The option's name picks the method, and on or off becomes the true or false
                    // text passed to it.
                    o._motion.Add((name == "--look-at" ? "SetLookAtEnabled" : "SetSpringsEnabled", v == "on" ? "true" : "false"));
                    break;
                case "--look-at-target":
                    // The parsed target is dropped and the text itself is stored; the check is
                    // there so that a bad value fails at the start. The assignment inside the call
                    // keeps that text for the next line.
                    if (!Pelacor.Animation.DollMotionSettings.TryParseTarget(v = Value(), out _)) return Fail(out error, "--look-at-target is pointer, camera or none");
                    o._motion.Add(("SetLookAtTarget", v!));
                    break;
                case "--head-follow":
                    // The bounds 0 and 1 also stand in the message and in Usage; change all three
                    // together.
                    if (!Pelacor.Animation.DollMotionSettings.TryParseNumber(v = Value(), 0f, 1f, out _)) return Fail(out error, "--head-follow is a number from 0 to 1");
                    o._motion.Add(("SetHeadFollow", v!));
                    break;
                case "--look-limits":
                    // Yaw and pitch travel as one text, such as "50|30", because each motion entry
                    // carries a single string.
                    if (!Pelacor.Animation.DollMotionSettings.TryParseLimits(v = Value(), out _, out _)) return Fail(out error, "--look-limits is YAW|PITCH in degrees (yaw 0 to 90, pitch 0 to 60)");
                    o._motion.Add(("SetLookAtLimits", v!));
                    break;
                case "--spring-strength":
                    if (!Pelacor.Animation.DollMotionSettings.TryParseNumber(v = Value(), 0f, 2f, out _)) return Fail(out error, "--spring-strength is a number from 0 to 2");
                    o._motion.Add(("SetSpringStrength", v!));
                    break;
                default:
                    // Words without dashes end up here too, so a model file has to follow --model.
                    return Fail(out error, $"unknown option: {name}");
            }
        }
        if (bind.Count > 0)
        {
            o.Bind = bind;
            o.BindGiven = true;
        }
        // Done after the loop so that the order of the two options does not matter: "--desktop"
        // alone gives 420x640, while "--desktop --size 800x600" and its reverse both keep 800x600.
        if (o.Desktop && !o.SizeGiven) (o.Width, o.Height) = DesktopSize;
        return o;
    }

    /// <summary>A window about the doll's size, for desktop mode.</summary>
    public static readonly (int Width, int Height) DesktopSize = (420, 640);

    /// <summary>The arguments to start the program again with, in the other window mode (the panel's switch).</summary>
    public static List<string> ArgumentsFor(IReadOnlyList<string> args, bool desktop)
    {
        // Works on the raw arguments, so options and values are handed on exactly as typed,
        // relative paths included.
        var again = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            // Dropped in either direction and added once at the end if wanted, so repeated
            // switching does not pile up copies.
            if (args[i] == "--desktop") continue;
            // A size was for the other kind of window.
            if (args[i] == "--size") { i++; continue; }
            again.Add(args[i]);
        }
        // For example, "--fps 60 --size 800x600" switched to the desktop becomes "--fps 60
        // --desktop".
        if (desktop) again.Add("--desktop");
        return again;
    }

    /// <summary>Desktop mode chosen while running (the panel's switch); the settings keep it.</summary>
    public void SwitchDesktop(bool desktop)
    {
        // Width and Height keep the values of the old mode; AppMain calls this after the frame
        // loop, just before it saves the settings.
        Desktop = desktop;
        DesktopGiven = true;
    }

    /// <summary>Settings the file gave, where the command line said nothing.</summary>
    public void TakeSettings(Settings.UserSettings s)
    {
        // Desktop has to be settled first, because the size test below compares the saved mode
        // with it.
        if (!DesktopGiven && s.Desktop is { } desktop)
        {
            Desktop = desktop;
            // Set before the saved size is looked at, so a valid size kept for desktop mode still
            // replaces this one.
            if (desktop && !SizeGiven) (Width, Height) = DesktopSize;
        }
        // A size belongs to the mode it was kept in: a desktop doll's window is not a room's.
        if (!SizeGiven && s.Desktop == Desktop && s.Width is >= 64 and <= 16384 && s.Height is >= 64 and <= 16384)
        {
            // The range patterns above do not match null, so Value cannot throw here. Settings
            // without a saved mode keep the current size, since a null Desktop equals neither true
            // nor false.
            Width = s.Width.Value;
            Height = s.Height.Value;
        }
        // A saved rate outside the range, say 0 or 500, is passed over without a message and the
        // default of 30 stays.
        if (!FpsGiven && s.Fps is >= 1 and <= 240) Fps = s.Fps.Value;
        // An unusable saved model is ignored and its error dropped. ModelGiven stays false, so
        // with a host attached this model is still not loaded at start.
        if (!ModelGiven && s.LastModel is { Length: > 0 } last && TryModel(last, out var model, out _)) Model = model;
    }

    private static string? DefaultSettingsPath()
    {
        // "none" turns settings off, any other text is taken as the file, and an unset or empty
        // variable falls back to the user's default path.
        var env = Environment.GetEnvironmentVariable("PELACOR_SETTINGS");
        if (env == "none") return null;
        return env is { Length: > 0 } ? Path.GetFullPath(env) : Settings.SettingsStore.DefaultPath(Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// The result is null every time; the return type lets a case in Parse set the error and leave
    /// in one statement.
    /// </summary>
    private static AppOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>A load request as it stands, or a bare model file turned into an "upload" request named after the file.</summary>
    private static bool TryModel(string value, out string model, out string error)
    {
        model = value;
        error = string.Empty;
        // A bar in the value is what marks a load request, so a file path containing one is read
        // as a request and not as a path.
        var fields = value.Split('|');
        if (fields.Length >= 2)
        {
            // The name may be missing: "builtin|Alice" passes with two fields, whereas "builtin|"
            // fails on its empty second field and "other|Alice" on its kind.
            if (fields[0] is not ("builtin" or "upload") || fields[1].Length == 0)
            {
                error = "--model: a load request is builtin|TEMPLATE|NAME or upload|FILE|NAME";
                return false;
            }
            return true;
        }
        if (value.Length == 0)
        {
            error = "--model needs a value";
            return false;
        }
        // Run from /home/u, "dolls/Mia.vrm" becomes "upload|/home/u/dolls/Mia.vrm|Mia". Whether
        // the file exists is not checked here.
        model = "upload|" + Path.GetFullPath(value) + "|" + Path.GetFileNameWithoutExtension(value);
        return true;
    }

    private static bool TrySize(string? value, out int width, out int height)
    {
        // Both need a value up front, since the chain of conditions below can stop before either
        // number is parsed.
        width = height = 0;
        var parts = value?.Split('x', 'X');
        // A missing value gives null parts and so false; "540x960x2" has three parts and fails
        // too, and "63x720" falls below the minimum of 64. TakeSettings applies the same limits to
        // a saved size.
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    /// <summary>
    /// Starts from the program's own folder, not the current one, so the default does not depend on
    /// where the program is run.
    /// </summary>
    private static string FindAssets() => ResourceRoot.Default(AppContext.BaseDirectory);
}
