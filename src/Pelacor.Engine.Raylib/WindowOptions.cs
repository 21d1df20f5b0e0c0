using System.Numerics;

namespace Pelacor.Engine.Raylib;

/// <summary>How the desktop window is opened and run.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Pelacor";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Resizable { get; set; } = true;

    /// <summary>
    /// Multisample anti-aliasing samples of the window's frame: 0 (off), 2, 4 or 8. Off here, so tests
    /// and tools get exact pixels; the app's desktop window asks for 4. Independent of
    /// <see cref="QualitySettings.AntiAliasing"/>, which the scene's fixed settings keep at 0.
    /// </summary>
    public int Msaa { get; set; }

    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; set; }

    /// <summary>
    /// While this says the scene is still getting ready (the start model loading, which takes a
    /// worker some real time) frames do not count against <see cref="Frames"/>, for at most
    /// <see cref="SettleSeconds"/> of real time; once ready, always ready.
    /// </summary>
    public Func<bool>? Settling { get; set; }

    public double SettleSeconds { get; set; } = 60;

    /// <summary>Write a PNG of the last frame here before stopping (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>A font file for Chinese panel text; searched for when unset.</summary>
    public string? FontPath { get; set; }

    /// <summary>Folder for screenshots taken with <see cref="ScreenshotKey"/>: screenshots/ in the user's pictures, else in the current folder.</summary>
    public string ScreenshotFolder { get; set; } = DefaultScreenshotFolder();

    public static string DefaultScreenshotFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return Path.Combine(string.IsNullOrEmpty(pictures) || !Directory.Exists(pictures) ? Directory.GetCurrentDirectory() : pictures, "screenshots");
    }

    public Key ScreenshotKey { get; set; } = Key.F12;
    public Key OverlayKey { get; set; } = Key.F3;

    /// <summary>Destroy the scene's objects when the host is disposed, so their destroy callbacks run.</summary>
    public bool DestroySceneOnExit { get; set; } = true;

    /// <summary>
    /// Game time per frame, whatever the wall clock did; null uses real frame times. Window tests
    /// set it so thresholds measured in game time do not depend on how busy the machine is.
    /// </summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>Pace frames at the quality settings' rate; off runs flat out (tests, benchmarks).</summary>
    public bool PaceFrames { get; set; } = true;

    /// <summary>
    /// A companion on the desktop: a transparent, undecorated, always-on-top window that takes
    /// clicks only over the doll (see <see cref="DollHitTest"/>) and is dragged by it.
    /// </summary>
    public bool Desktop { get; set; }

    /// <summary>Where the window opens on the desktop (its top-left corner); null leaves it to the system.</summary>
    public Vector2? Position { get; set; }

    /// <summary>The monitor to open on (its index), when <see cref="Position"/> is unset.</summary>
    public int? Monitor { get; set; }

    /// <summary>Is a window pixel (origin top left) over the doll? Its colliders, say; the drawn silhouette counts too.</summary>
    public Func<Vector2, bool>? DollHitTest { get; set; }

    /// <summary>The host's touch-through: on, the whole desktop window lets clicks through.</summary>
    public Func<bool>? TouchThrough { get; set; }

    /// <summary>The position lock: on, the left button never drags the window.</summary>
    public Func<bool>? PositionLocked { get; set; }

    /// <summary>In desktop mode the left button drags the window too while the position lock is off.</summary>
    public bool LeftDrags { get; set; }

    /// <summary>Something plays (sound, say) that needs full-rate frames even while the window is hidden.</summary>
    public Func<bool>? Busy { get; set; }

    /// <summary>Files dropped onto the window, one call each, on the main thread.</summary>
    public Action<string>? FileDropped { get; set; }

    /// <summary>Logs every frame whose main-thread work (logic and drawing) passes <see cref="SlowFrameMilliseconds"/>.</summary>
    public bool LogSlowFrames { get; set; }

    /// <summary>What a slow frame is for <see cref="LogSlowFrames"/>: the hitch bound unless a benchmark asks for more frames.</summary>
    public double SlowFrameMilliseconds { get; set; } = FrameTimeOverlay.HitchMilliseconds;
}
