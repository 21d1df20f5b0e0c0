using System.Text.Json;
using System.Text.Json.Serialization;
using Pelacor.Engine;

namespace Pelacor.App.Settings;

/// <summary>
/// The settings file: JSON in the user's configuration folder, read at start and written
/// atomically (a temporary file beside it, then a rename), so a crash mid-write leaves the old
/// file whole. A missing or unreadable file gives the defaults with a warning; a write that fails
/// is logged and the program goes on.
/// </summary>
public sealed partial class SettingsStore(string path, EngineLog log)
{
    private const string LogPrefix = "[Settings] ";

    [JsonSerializable(typeof(UserSettings))]
    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    private sealed partial class Json : JsonSerializerContext;

    public string Path { get; } = path;

    public UserSettings Load()
    {
        if (!File.Exists(Path))
        {
            log.Info(LogPrefix + $"No settings file at {Path}; using the defaults.");
            return new UserSettings();
        }
        try
        {
            var info = new FileInfo(Path);
            if (info.Length > 1 << 20) throw new InvalidDataException("the file is over 1 MiB");
            return JsonSerializer.Deserialize(File.ReadAllText(Path), Json.Default.UserSettings) ?? new UserSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            log.Warning(LogPrefix + $"The settings file {Path} could not be read ({e.Message}); using the defaults.");
            return new UserSettings();
        }
    }

    /// <summary>True when the file now holds these settings.</summary>
    public bool Save(UserSettings settings)
    {
        string? temp = null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            Directory.CreateDirectory(folder);
            temp = System.IO.Path.Combine(folder, "." + System.IO.Path.GetFileName(Path) + "." + Environment.ProcessId + ".tmp");
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, settings, Json.Default.UserSettings);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning(LogPrefix + $"The settings could not be written to {Path}: {e.Message}");
            if (temp is not null) try { File.Delete(temp); } catch (Exception) { /* the folder refused it too */ }
            return false;
        }
    }

    /// <summary>The settings file in the user's configuration folder: XDG on Linux, AppData on Windows, Application Support on macOS.</summary>
    public static string DefaultPath(Func<string, string?> env)
    {
        string folder;
        if (OperatingSystem.IsWindows())
            folder = env("APPDATA") is { Length: > 0 } appData ? appData : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            folder = System.IO.Path.Combine(Home(env), "Library", "Application Support");
        else
            folder = env("XDG_CONFIG_HOME") is { Length: > 0 } xdg && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(Home(env), ".config");
        return System.IO.Path.Combine(folder, OperatingSystem.IsLinux() ? "pelacor" : "Pelacor", "settings.json");
    }

    private static string Home(Func<string, string?> env) =>
        env("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
