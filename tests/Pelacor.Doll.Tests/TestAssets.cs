/*
 * Builds engine objects for tests: scenes with a captured log, and animation entries that can be
 * gathered into a library. The assets folder is searched for once, and scenes use it as a resource
 * root unless withAssets is false.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

/// <summary>Scenes and catalogues for tests; the repository's assets folder is found from the test binary.</summary>
internal static class TestAssets
{
    /// <summary>
    /// Set by the static initializer, so a failed search reaches callers as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            // The nearest match going upwards wins; an assets folder without AnimationConfigs is
            // passed over.
            if (Directory.Exists(Path.Combine(candidate, "AnimationConfigs"))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/AnimationConfigs not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A seeded scene whose log lines land in <paramref name="sink"/>.</summary>
    public static Scene NewScene(out RingLogSink sink, int seed = 1, bool withAssets = true)
    {
        var log = new EngineLog();
        sink = new RingLogSink();
        log.AddSink(sink);
        var scene = new Scene(log, seed);
        if (withAssets) scene.Resources.AddRoot(Root);
        return scene;
    }

    public static AnimationEntry Entry(string clip, Action<AnimationEntry>? setup = null, float length = 2f)
    {
        var entry = new AnimationEntry { clip = new AnimationClip(clip, length) };
        // Runs before Initialize, so initialization sees the fields the test set.
        setup?.Invoke(entry);
        entry.Initialize(new EngineLog());
        return entry;
    }

    public static AnimationLibrary Library(params AnimationEntry[] entries)
    {
        // Each library gets its own generator with the same seed, so draws from one do not shift
        // another's.
        var library = new AnimationLibrary { Random = new EngineRandom(7) };
        library.allAnimations.AddRange(entries);
        return library;
    }
}
