/*
 * Names the FBX fixtures, loads each through a cache, and builds scene objects from them.
 * Instantiate takes the cached model but builds its resources anew on each call, and WorldBounds
 * then measures what was built.
 */
using Pelacor.Engine;
using Pelacor.Formats.Fbx;

namespace Pelacor.Formats.Tests.Fbx;

/// <summary>The shared FBX fixtures, read in place, and scenes built from them.</summary>
internal static class FbxFixtures
{
    public const string SeedSan = "fbx/new_seedsan_betterfbx.fbx";
    public const string Kenney = "fbx/maya_kenney_character_7700_binary.fbx";
    public const string BlendCube = "fbx/maya_blend_shape_cube_7700_binary.fbx";
    public const string Huesitos = "fbx/huesitos.fbx";
    public const string AnimatedSkeleton = "fbx/animation_with_skeleton.fbx";
    public const string Box = "fbx/box.fbx";
    public const string AsciiBox = "fbx/box_embedded_ascii_7400.FBX";
    public const string Fuzzed = "fbx/broken/fuzz_0017.fbx";
    public const string BigEndian = "fbx/broken/maya_cube_big_endian_7500_binary.fbx";

    public static string PathOf(string fixture) => Fixtures.PathOf(fixture);

    private static readonly Dictionary<string, FbxModel> Cache = new();

    /// <summary>Each fixture read once per test run (templates are immutable).</summary>
    public static FbxModel Model(string fixture)
    {
        // The lock is held during the read as well, so tests running in parallel wait for the
        // first reader and do not parse the same file twice.
        lock (Cache)
        {
            if (!Cache.TryGetValue(fixture, out var m)) Cache[fixture] = m = FbxReader.ReadFile(PathOf(fixture));
            return m;
        }
    }

    public static FbxInstance Instantiate(Scene scene, string fixture)
    {
        var model = Model(fixture);
        return FbxSceneBuilder.Instantiate(scene, model, FbxResourceBuilder.Build(model));
    }

    /// <summary>The world box of everything drawn, skinned meshes where their bones put them.</summary>
    public static Bounds WorldBounds(SceneObject root)
    {
        // Starts as null and not as an empty box, which would pull the origin into the result.
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // Deform comes first so that the bounds read next reflect the current bones.
            if (r is SkinnedMeshRenderer s) s.Deform();
            var b = r.Bounds;
            // The pattern yields a copy of the box, so the grown copy has to be stored back.
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all ?? default;
    }
}
