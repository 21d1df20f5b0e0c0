/*
 * Exercises SettingsStore against real files in a temporary folder, and then the way AppOptions
 * merges saved settings with the command line. The store tests share one pattern: prepare a path,
 * save or load, then compare the settings and look at the warnings caught in the ring sink. xUnit
 * builds a new instance for each test case, so each has its own folder and an empty log, and
 * Dispose removes the folder afterwards. The last two tests touch no files and check only the
 * default path and the order of precedence.
 */
using Pelacor.App.Settings;
using Pelacor.Engine;

namespace Pelacor.App.Tests.Desktop;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelacor-settings-").FullName;
    private readonly RingLogSink _ring = new(256);
    private readonly EngineLog _log = new();

    public SettingsStoreTests() => _log.AddSink(_ring);

    public void Dispose()
    {
        // The read-only case leaves a folder without its write bit, and the file in it could not
        // be deleted that way. The mode is rwxrwxr-x (775 in octal), given to each folder below
        // _dir before the recursive delete.
        if (!OperatingSystem.IsWindows())
            foreach (var d in Directory.EnumerateDirectories(_dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, (UnixFileMode)0b111_111_101);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A lazy query: each use reads the ring again, so an assertion sees the warnings logged up to
    /// that moment.
    /// </summary>
    private IEnumerable<LogEntry> Warnings => _ring.Entries.Where(e => e.Level == LogLevel.Warning);

    [Fact]
    public void What_is_saved_comes_back_and_a_missing_folder_is_made()
    {
        // Neither "new" nor "deeper" exists yet, so Save has two levels of folder to make.
        var store = new SettingsStore(Path.Combine(_dir, "new", "deeper", "settings.json"), _log);
        var saved = new UserSettings
        {
            WindowX = -1500, WindowY = 40, Width = 420, Height = 640, Monitor = 1, Desktop = true,
            LastModel = "upload|/home/ana/我的模型 v2.vrm|我的模型 v2", Fps = 24, LeftDrags = true,
            LookAt = false, LookAtTarget = "camera", HeadFollow = 0.25f, LookYaw = 35, LookPitch = 20, Springs = true, SpringStrength = 1.5f,
        };
        Assert.True(store.Save(saved));
        var back = store.Load();
        Assert.Equivalent(saved, back, strict: true);
        Assert.Empty(Warnings);
        // Written atomically: no temporary file is left beside it.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(store.Path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"windowX\": 10, \"width\": ")]        // cut off mid-write by an older program
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"width\": \"wide\"}")]                 // a field of the wrong type
    [InlineData("\u0000\u0001\u0002")]
    public void A_bad_file_gives_the_defaults_with_a_warning(string content)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, content);
        var settings = new SettingsStore(path, _log).Load();
        // The whole object is compared, so a bad width must not leave other fields half filled
        // from the file.
        Assert.Equivalent(new UserSettings(), settings, strict: true);
        Assert.Contains(Warnings, e => e.Message.Contains("could not be read") && e.Message.Contains("using the defaults"));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly_and_unknown_fields_are_ignored()
    {
        Assert.Equivalent(new UserSettings(), new SettingsStore(Path.Combine(_dir, "none.json"), _log).Load(), strict: true);
        var path = Path.Combine(_dir, "future.json");
        // The text holds an unknown nested object, a comment running to the line break and a
        // trailing comma; all three must be passed over for fps to come back as 20.
        File.WriteAllText(path, "{\"fps\": 20, \"somethingNew\": {\"a\": 1}, // a comment\n }");
        Assert.Equal(20, new SettingsStore(path, _log).Load().Fps);
        // Both loads wrote to the same log, so this covers the missing file as well as the unknown
        // field.
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// These strings are also the switch keys in the test below. The third has no case of its own
    /// and lands in default, as would a new string added without a case.
    /// </summary>
    public static TheoryData<string> UnwritablePlaces() => new()
    {
        "a read-only folder",
        "a file where the folder should be",
        "a read-only file system",
    };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void A_folder_that_cannot_be_written_is_logged_and_the_old_file_stays(string place)
    {
        string path;
        switch (place)
        {
            case "a read-only folder":
                // root writes anywhere; the other two cases cover it there.
                if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return;
                var ro = Directory.CreateDirectory(Path.Combine(_dir, "ro")).FullName;
                path = Path.Combine(ro, "settings.json");
                // The file has to be written first, since nothing can be created in the folder
                // once its write bit is gone.
                File.WriteAllText(path, "{\"fps\": 12}");
                // Read and execute are kept so that the final Load can still open the old file.
                File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "a file where the folder should be":
                // An ordinary file stands where the path needs a folder, which stops root as well.
                File.WriteAllText(Path.Combine(_dir, "blocker"), "");
                path = Path.Combine(_dir, "blocker", "settings.json");
                break;
            default:
                if (!OperatingSystem.IsLinux()) return;
                path = "/proc/pelacor-settings/settings.json";
                break;
        }
        var store = new SettingsStore(path, _log);
        Assert.False(store.Save(new UserSettings { Fps = 60 }));
        Assert.Contains(Warnings, e => e.Message.Contains("could not be written"));
        // Only this case has an old file. Reading 12 and not the 60 just tried shows the failed
        // save left it alone.
        if (place == "a read-only folder") Assert.Equal(12, store.Load().Fps);
    }

    [Fact]
    public void The_file_lives_in_the_users_configuration_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup is passed in, so the real environment stays untouched; the lambda reads the
        // dictionary at call time and sees the change made below.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ana", ["XDG_CONFIG_HOME"] = "/home/ana/.cfg" };
        Assert.Equal("/home/ana/.cfg/pelacor/settings.json", SettingsStore.DefaultPath(k => env.GetValueOrDefault(k)));
        env["XDG_CONFIG_HOME"] = "relative/is/ignored";
        Assert.Equal("/home/ana/.config/pelacor/settings.json", SettingsStore.DefaultPath(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_command_line_wins_over_the_file_and_a_size_belongs_to_its_mode()
    {
        var saved = new UserSettings { Desktop = true, Width = 300, Height = 500, Fps = 20, LastModel = "builtin|Leo|Leo" };
        var plain = AppOptions.Parse([], out _)!;
        plain.TakeSettings(saved);
        Assert.Equal((true, 300, 500, 20, "builtin|Leo|Leo"), (plain.Desktop, plain.Width, plain.Height, plain.Fps, plain.Model));

        var told = AppOptions.Parse(["--fps", "10", "--size", "800x600", "--model", "builtin|Alice|Alice"], out _)!;
        told.TakeSettings(saved);
        // Desktop was not given on the command line, so it still comes from the file, while
        // 800x600, 10 and Alice replace 300x500, 20 and Leo.
        Assert.Equal((true, 800, 600, 10, "builtin|Alice|Alice"), (told.Desktop, told.Width, told.Height, told.Fps, told.Model));

        // A desktop window's size is not taken for an ordinary one.
        var windowed = AppOptions.Parse([], out _)!;
        windowed.TakeSettings(new UserSettings { Desktop = false, Width = 900, Height = 700 });
        Assert.Equal((900, 700), (windowed.Width, windowed.Height));
        var back = AppOptions.Parse(["--desktop"], out _)!;
        // The saved 900x700 belongs to an ordinary window and this run is a desktop one, so the
        // size stays at the desktop default.
        back.TakeSettings(new UserSettings { Desktop = false, Width = 900, Height = 700 });
        Assert.Equal(AppOptions.DesktopSize, (back.Width, back.Height));
    }
}
