/*
 * Generates the animation assets as a map from relative path to text, without writing to disk.
 * Generate samples each motion of Library.All through Author, then hands the finished clips to
 * Controller and Catalogue, so lengths and loop flags in those files come from the clips
 * themselves. Author relies on Body to turn each sketch into a pose. The order of Library.All
 * carries through to the states and the catalogue's clip list, and the JSON is built by hand with
 * fixed line breaks and number format.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelacor.Engine;

namespace Pelacor.MotionGenerator;

/// <summary>
/// Everything the generator writes, by path below the assets folder, as text: one clip file per
/// motion, the three default animator controllers (a state per clip, plus "Idle") and the
/// catalogue with each entry's duration and cross-fade fitted to its clip. Pure: the same
/// inputs give the same bytes.
/// </summary>
internal static class AssetSet
{
    public const string ClipFolder = "Animation/Clips";
    public const string IdleState = "Idle";
    /// <summary>
    /// Must name a clip in Library.All: Controller looks it up with First, which throws if it is
    /// missing.
    /// </summary>
    public const string IdleClip = "Idle_Breathe";
    public const float SampleRate = 30f;

    public static SortedDictionary<string, string> Generate(string catalogueSource)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var clips = new List<AnimationClip>();
        foreach (var definition in Library.All)
        {
            var clip = Author(definition);
            clips.Add(clip);
            files[$"{ClipFolder}/{clip.Name}.json"] = AnimationClipJson.Write(clip);
        }
        files["AnimationConfigs/DefaultAnimatorController.json"] = Controller("DefaultAnimatorController", clips, withClips: true);
        files["Animation/DefaultHumanoidAnimatorController.json"] = Controller("DefaultHumanoidAnimatorController", clips, withClips: true);
        files["Animation/DefaultGenericAnimatorController.json"] = Controller("DefaultGenericAnimatorController", clips, withClips: false);
        files["AnimationConfigs/AnimationLibrary.json"] = Catalogue(catalogueSource, clips);
        return files;
    }

    /// <summary>Samples a motion at 30 frames a second into a clip, dropping keys the interpolation restores.</summary>
    public static AnimationClip Author(ClipDefinition d)
    {
        var builder = new HumanoidClipBuilder(d.Name) { RotationToleranceDegrees = 0.1f, HipsTolerance = 0.0004f };
        var pose = new HumanPose();
        // A clip of 1.2 s gives 36 frames and 37 samples, since the loop takes both ends.
        int frames = (int)MathF.Round(d.Length * SampleRate);
        for (int f = 0; f <= frames; f++)
        {
            // The last sample sits exactly on the length, even where the length is no whole number
            // of frames.
            float t = f == frames ? d.Length : f / SampleRate;
            // Motions add to the sketch's values, so a sketch kept from the frame before would
            // pile them up.
            var sketch = new Sketch();
            d.Pose(sketch, t, d.Length);
            Body.Write(sketch, pose);
            builder.Add(t, pose);
        }
        return builder.Build(d.Length, d.Loop, SampleRate);
    }

    private static string Controller(string name, List<AnimationClip> clips, bool withClips)
    {
        var w = new StringBuilder();
        w.Append("{\n  \"name\": \"").Append(name).Append("\",\n  \"layers\": [\n    {\n");
        w.Append("      \"name\": \"Base Layer\",\n      \"defaultState\": \"Idle_Stand\",\n      \"weight\": 1,\n      \"states\": [\n");
        // The extra state shares the breathing clip's data under its own name, so no second clip
        // file is made.
        var states = clips.Select(c => (State: c.Name, Clip: c)).Append((State: IdleState, Clip: clips.First(c => c.Name == IdleClip))).ToList();
        for (int i = 0; i < states.Count; i++)
        {
            var (state, clip) = states[i];
            w.Append("        {\"name\": \"").Append(state).Append('"');
            if (withClips) w.Append(", \"clip\": \"").Append(ClipFolder).Append('/').Append(clip.Name).Append('"');
            // The length stands in where the clip cannot play (rigs without a humanoid avatar).
            w.Append(", \"length\": ").Append(Num(clip.Length)).Append(", \"loop\": ").Append(clip.IsLooping ? "true" : "false").Append('}');
            w.Append(i + 1 < states.Count ? ",\n" : "\n");
        }
        w.Append("      ]\n    }\n  ]\n}\n");
        return w.ToString();
    }

    private static string Catalogue(string source, List<AnimationClip> clips)
    {
        // The source may hold comments and trailing commas; the output is written without them.
        var doc = JsonNode.Parse(source, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // Ordinal keys make the lookup case-sensitive, and a repeated clip name throws here.
        var byName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        var w = new StringBuilder();
        w.Append("{\n  \"clips\": [\n");
        for (int i = 0; i < clips.Count; i++)
            w.Append("    {\"name\": \"").Append(clips[i].Name).Append("\", \"length\": ").Append(Num(clips[i].Length)).Append('}')
             .Append(i + 1 < clips.Count ? ",\n" : "\n");
        w.Append("  ],\n  \"allAnimations\": [\n");
        var entries = doc["entries"]!.AsArray();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i]!.AsObject();
            string clipName = (string)e["clip"]!;
            if (!byName.TryGetValue(clipName, out var clip)) throw new InvalidDataException($"The catalogue names a clip the library lacks: {clipName}.");
            bool ambient = e["isStandingAnimation"]?.GetValue<bool>() == true || e["isIdleAnimation"]?.GetValue<bool>() == true;
            // Standing and idle entries last one pass of their clip; the rest last exactly their clip.
            float duration = ambient ? 0f : clip.Length;
            // A fraction of the clip, not seconds: 0.25 s into a 2 s clip is written as 0.125.
            float fade = FadeSeconds(e) / clip.Length;
            w.Append("    {");
            bool first = true;
            // Copies the entry's own fields in source order; the two fitted values follow them.
            foreach (var (key, value) in e)
            {
                w.Append(first ? "" : ", ").Append('"').Append(key).Append("\": ").Append(value!.ToJsonString());
                first = false;
            }
            w.Append(", \"duration\": ").Append(Num(duration)).Append(", \"transitionDuration\": ").Append(Num(MathF.Round(fade, 3))).Append('}');
            w.Append(i + 1 < entries.Count ? ",\n" : "\n");
        }
        w.Append("  ]");
        // Slots the source lacks are left out.
        foreach (var slot in new[] { "defaultStandingAnimation", "defaultIdleAnimation", "defaultReactionAnimation", "defaultEventAnimation" })
            if (doc[slot] is { } v) w.Append(",\n  \"").Append(slot).Append("\": ").Append(v.ToJsonString());
        w.Append("\n}\n");
        return w.ToString();
    }

    /// <summary>Seconds of cross-fade into an entry: unhurried for the ambient motions, quick for reactions.</summary>
    private static float FadeSeconds(JsonObject e)
    {
        // The first matching flag wins, so an entry marked both idle and event gets 0.6 s; one
        // with no flag set gets 0.3 s.
        if (e["isStandingAnimation"]?.GetValue<bool>() == true || e["isIdleAnimation"]?.GetValue<bool>() == true) return 0.6f;
        if (e["isInteractionAnimation"]?.GetValue<bool>() == true) return 0.25f;
        if (e["isEventAnimation"]?.GetValue<bool>() == true) return 0.4f;
        return 0.3f;
    }

    /// <summary>
    /// Invariant, with one to three decimals: 4 becomes 4.0 and 0.20833 becomes 0.208.
    /// </summary>
    private static string Num(float v) => Math.Round((double)v, 3).ToString("0.0##", CultureInfo.InvariantCulture);
}
