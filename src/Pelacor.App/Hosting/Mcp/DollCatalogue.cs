using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// The names the tools offer, read once from the resource root: the built-in templates, the
/// event names the catalogue's event animations answer to, the catalogue's animation names and
/// its mood tags. A missing or broken catalogue leaves the lists empty (logged); the tools then
/// take any text and the doll decides.
/// </summary>
public sealed record DollCatalogue(
    IReadOnlyList<string> Templates,
    IReadOnlyList<string> Events,
    IReadOnlyList<string> Animations,
    IReadOnlyList<string> Moods)
{
    public const string CataloguePath = "AnimationConfigs/AnimationLibrary.json";
    public const string CharactersFolder = "Characters";

    public static DollCatalogue Read(string assetsRoot, EngineLog log)
    {
        var templates = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            var folder = Path.Combine(assetsRoot, CharactersFolder);
            if (Directory.Exists(folder))
                foreach (var file in Directory.EnumerateFiles(folder))
                    if (Path.GetExtension(file).ToLowerInvariant() is ".vrm" or ".glb")
                        templates.Add(Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("[Mcp] cannot list the character templates: " + e.Message);
        }

        var events = new SortedSet<string>(StringComparer.Ordinal);
        var animations = new List<string>();
        var moods = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            var library = AnimationLibraryLoader.Parse(File.ReadAllText(Path.Combine(assetsRoot, CataloguePath)));
            foreach (var entry in library.allAnimations)
            {
                if (entry is null) continue;
                var name = entry.GetAnimationName();
                if (!animations.Contains(name)) animations.Add(name);
                // Events are matched against the scene tags of event animations, upper case.
                if (entry.isEventAnimation)
                    foreach (var tag in entry.sceneTags) events.Add(tag.ToUpperInvariant());
                foreach (var tag in entry.moodTags) moods.Add(tag.ToUpperInvariant());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AnimationLibraryFormatException)
        {
            log.Warning("[Mcp] cannot read the animation catalogue: " + e.Message);
        }
        return new DollCatalogue(templates.ToArray(), events.ToArray(), animations, moods.ToArray());
    }
}
