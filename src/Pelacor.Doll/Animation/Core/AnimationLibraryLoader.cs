/*
 * Turns catalogue JSON into an AnimationLibrary in one pass through Parse, which opens the
 * document and hands its root to a Reader made for that call. The Reader records problems in a
 * shared error list instead of stopping at the first, and Parse throws once at the end if the list
 * holds anything. Order matters inside Read: the clip table is complete before entries are read,
 * since entries name clips, and entries are complete before the default slots, since a slot may
 * name an entry. Small typed helpers check one value each, and either store it or report it with
 * its place in the file.
 */
using System.Text.Json;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Reads the animation catalogue from its JSON form:
/// <code>
/// {
///   "clips": [ { "name": "Wave", "length": 1.8 } ],
///   "allAnimations": [ { "clip": "Wave", "isInteractionAnimation": true, "moodTags": ["HAPPY"] } ],
///   "defaultStandingAnimation": "Idle_Stand"      // an entry's name, or a full entry object
/// }
/// </code>
/// Entries use the field names of <see cref="AnimationEntry"/>; clips are referenced by name.
/// The whole file is checked before anything is returned: a malformed file throws
/// <see cref="AnimationLibraryFormatException"/> naming each entry index and field at fault.
/// </summary>
public static class AnimationLibraryLoader
{
    /// <summary>
    /// Limits the length of the exception text. The list can reach 51 lines: 50 problems and one
    /// closing note.
    /// </summary>
    private const int MAX_REPORTED_ERRORS = 50;

    /// <summary>
    /// Lets hand-written catalogues carry comments and trailing commas. Nesting deeper than 32
    /// levels makes the parser throw, which Parse reports as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>
    /// Names that Read accepts at the top level besides "clips" and "allAnimations". Read also
    /// assigns each slot by hand, so a name added only here would be accepted and then ignored.
    /// </summary>
    private static readonly string[] DefaultSlots =
    [
        "defaultStandingAnimation", "defaultIdleAnimation", "defaultReactionAnimation", "defaultEventAnimation",
    ];

    /// <param name="resolveClip">Asked first for each clip name (for example the engine's clip assets);
    /// names it does not know come from the file's own "clips" table.</param>
    public static AnimationLibrary Parse(string json, Func<string, AnimationClip?>? resolveClip = null)
    {
        JsonDocument document;
        try
        {
            // A null text is parsed as an empty one, which is not valid JSON, so null ends in the
            // same format exception as broken text.
            document = JsonDocument.Parse(json ?? string.Empty, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new AnimationLibraryFormatException($"not valid JSON: {e.Message}");
        }

        // Elements read from the document are views into it and must not be used after disposal.
        // The library keeps only strings, numbers and enum values taken out of them, so it can
        // outlive this block.
        using (document)
        {
            var reader = new Reader(resolveClip);
            var library = reader.Read(document.RootElement);
            if (reader.Errors.Count > 0) throw new AnimationLibraryFormatException(reader.Errors);
            // Read returns null only after recording an error, and any error has thrown on the
            // line before, so the library is not null here.
            return library!;
        }
    }

    /// <summary>
    /// Holds the state of a single Parse call: the errors and the clips found so far. A fresh
    /// instance per call keeps one file's clips and errors out of the next.
    /// </summary>
    private sealed class Reader(Func<string, AnimationClip?>? resolveClip)
    {
        public readonly List<string> Errors = new();
        /// <summary>
        /// Clips declared by the file itself. ResolveClip turns to them only when the caller's
        /// resolver has no answer.
        /// </summary>
        private readonly Dictionary<string, AnimationClip> _tableClips = new(StringComparer.Ordinal);
        /// <summary>
        /// Clips already found by name, so entries that use the same clip share one AnimationClip
        /// and the resolver is not asked again for it.
        /// </summary>
        private readonly Dictionary<string, AnimationClip> _resolved = new(StringComparer.Ordinal);

        /// <summary>
        /// Records a problem and lets reading go on. At a count of 50 the closing note is added,
        /// the count becomes 51, and neither branch applies to later calls.
        /// </summary>
        private void Error(string where, string message)
        {
            if (Errors.Count < MAX_REPORTED_ERRORS) Errors.Add(where + ": " + message);
            else if (Errors.Count == MAX_REPORTED_ERRORS) Errors.Add("(further errors not listed)");
        }

        public AnimationLibrary? Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("catalogue", "the top level must be an object");
                return null;
            }

            // Entries and defaults are only set aside in the loop, because JSON fields may come in
            // any order and "clips" may stand after "allAnimations".
            JsonElement? entries = null;
            var defaults = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                // The parser keeps repeated fields, so they are caught here. The first one counts
                // and the repeat is reported.
                if (!seen.Add(property.Name))
                {
                    Error($"field '{property.Name}'", "given twice");
                    continue;
                }
                switch (property.Name)
                {
                    case "clips": ReadClipTable(property.Value); break;
                    case "allAnimations": entries = property.Value; break;
                    default:
                        if (Array.IndexOf(DefaultSlots, property.Name) >= 0) defaults[property.Name] = property.Value;
                        else Error($"field '{property.Name}'", "unknown field");
                        break;
                }
            }

            var library = new AnimationLibrary();
            // A file without "allAnimations" gives an empty list and no error. An explicit null
            // does not: it is a value that is not an array, and is reported.
            if (entries is { } list)
            {
                if (list.ValueKind != JsonValueKind.Array) Error("field 'allAnimations'", "must be an array of entries");
                else
                {
                    int index = 0;
                    foreach (var item in list.EnumerateArray())
                    {
                        // The index also advances past rejected entries, so "entry 4" is the fifth
                        // item of the array in the file whatever came before it.
                        var entry = ReadEntry(item, $"entry {index}");
                        if (entry is not null) library.allAnimations.Add(entry);
                        index++;
                    }
                }
            }

            // Names are looked up among the entries accepted above. A slot that names a rejected
            // entry therefore adds a "no entry named" error on top of the entry's own; correcting
            // the entry clears both.
            library.defaultStandingAnimation = ReadDefault(defaults, "defaultStandingAnimation", library);
            library.defaultIdleAnimation = ReadDefault(defaults, "defaultIdleAnimation", library);
            library.defaultReactionAnimation = ReadDefault(defaults, "defaultReactionAnimation", library);
            library.defaultEventAnimation = ReadDefault(defaults, "defaultEventAnimation", library);
            return library;
        }

        private void ReadClipTable(JsonElement table)
        {
            if (table.ValueKind != JsonValueKind.Array)
            {
                Error("field 'clips'", "must be an array of { \"name\", \"length\" }");
                return;
            }
            int index = 0;
            foreach (var item in table.EnumerateArray())
            {
                string where = $"clip {index++}";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Error(where, "must be an object with \"name\" and \"length\"");
                    continue;
                }
                string? name = null;
                // NaN marks a length not yet read. It cannot be mistaken for a real one, since
                // only finite values above 0 are stored.
                float length = float.NaN;
                foreach (var p in item.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "name":
                            if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } n) name = n;
                            else Error(where + ", field 'name'", "must be a non-empty text");
                            break;
                        case "length":
                            // The checks run on the value after conversion to float, so a number
                            // too small for a float, such as 1e-50, becomes 0 and is refused.
                            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var l) && float.IsFinite(l) && l > 0) length = l;
                            else Error(where + ", field 'length'", $"must be a number of seconds greater than 0, got {Show(p.Value)}");
                            break;
                        default:
                            Error(where + $", field '{p.Name}'", "unknown field");
                            break;
                    }
                }
                // A field that is present but invalid was already reported in the loop, so only
                // absent fields are reported as missing.
                if (name is null || float.IsNaN(length))
                {
                    if (name is null && !item.TryGetProperty("name", out _)) Error(where, "missing field 'name'");
                    if (!item.TryGetProperty("length", out _)) Error(where, "missing field 'length'");
                    continue;
                }
                // A clip with an unknown extra field still enters the table, so entries that use
                // it do not raise follow-up errors. For a repeated name the first clip stays.
                if (!_tableClips.TryAdd(name, new AnimationClip(name, length)))
                    Error(where + ", field 'name'", $"clip '{name}' is listed twice");
            }
        }

        /// <summary>
        /// Looks in the cache, then asks the caller's resolver, then the file's table, so a
        /// resolver clip wins over a table clip of the same name. Misses are not cached, and each
        /// further use of an unknown name asks the resolver again.
        /// </summary>
        private AnimationClip? ResolveClip(string name)
        {
            if (_resolved.TryGetValue(name, out var clip)) return clip;
            clip = resolveClip?.Invoke(name);
            if (clip is null) _tableClips.TryGetValue(name, out clip);
            if (clip is not null) _resolved[name] = clip;
            return clip;
        }

        private AnimationEntry? ReadDefault(Dictionary<string, JsonElement> defaults, string slot, AnimationLibrary library)
        {
            // An absent slot and an explicit null both leave the default unset, without an error.
            if (!defaults.TryGetValue(slot, out var value)) return null;
            switch (value.ValueKind)
            {
                case JsonValueKind.Null:
                    return null;
                case JsonValueKind.String:
                    var name = value.GetString()!;
                    // The slot gets the very entry object that stands in the list, not a copy.
                    // Case must match, and if several entries share the name the first one is
                    // taken.
                    var hit = library.GetAnimationByName(name);
                    // Entries without an explicit name go by their clip's name, as GetAnimationName does.
                    if (hit is null) Error($"field '{slot}'", $"no entry named '{name}' in allAnimations");
                    return hit;
                case JsonValueKind.Object:
                    // An entry written inside the slot follows the same rules as a listed one,
                    // clip included, but is not added to allAnimations, so the library's queries
                    // do not return it.
                    return ReadEntry(value, $"field '{slot}'");
                default:
                    Error($"field '{slot}'", "must be an entry's name, an entry object or null");
                    return null;
            }
        }

        /// <summary>
        /// Returns a complete entry or null after reporting what is wrong. Fields left out of the
        /// JSON keep the initial values of AnimationEntry, for example a duration of 2 seconds and
        /// a weight of 1; only "clip" is required.
        /// </summary>
        private AnimationEntry? ReadEntry(JsonElement item, string where)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                Error(where, "must be an object (empty slots are not allowed)");
                return null;
            }

            var entry = new AnimationEntry();
            // Adds a readable name to the position, so a message begins like "entry 3 (Wave),
            // field 'duration'".
            if (Label(item) is { } label) where += $" ({label})";

            // Compared with the count at the end to tell whether this entry added errors. Once the
            // list is at its cap the count stands still and a faulty entry can be returned, but
            // Parse throws in that case anyway.
            int errorsBefore = Errors.Count;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in item.EnumerateObject())
            {
                string field = where + $", field '{p.Name}'";
                if (!seen.Add(p.Name))
                {
                    Error(field, "given twice");
                    continue;
                }
                var v = p.Value;
                switch (p.Name)
                {
                    case "animationName":
                        // Null is accepted and leaves the name empty, so GetAnimationName falls
                        // back to the clip's name.
                        if (v.ValueKind == JsonValueKind.String) entry.animationName = v.GetString()!;
                        else if (v.ValueKind != JsonValueKind.Null) Error(field, $"must be a text, got {Show(v)}");
                        break;
                    case "clip":
                        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                            Error(field, $"must be a clip name, got {Show(v)}");
                        else if (ResolveClip(v.GetString()!) is { } clip) entry.clip = clip;
                        else Error(field, $"no clip named '{v.GetString()}'");
                        break;
                    case "category": ReadEnum(v, field, ref entry.category); break;
                    case "isStandingAnimation": ReadBool(v, field, ref entry.isStandingAnimation); break;
                    case "isIdleAnimation": ReadBool(v, field, ref entry.isIdleAnimation); break;
                    case "isInteractionAnimation": ReadBool(v, field, ref entry.isInteractionAnimation); break;
                    case "isEventAnimation": ReadBool(v, field, ref entry.isEventAnimation); break;
                    case "isLooping": ReadBool(v, field, ref entry.isLooping); break;
                    case "applicableBodyParts": entry.applicableBodyParts = ReadEnumList<BodyPart>(v, field); break;
                    case "personalityTags": entry.personalityTags = ReadTags(v, field); break;
                    case "moodTags": entry.moodTags = ReadTags(v, field); break;
                    case "stateTags": entry.stateTags = ReadTags(v, field); break;
                    case "sceneTags": entry.sceneTags = ReadTags(v, field); break;
                    case "applicableGender": ReadEnum(v, field, ref entry.applicableGender); break;
                    case "baseWeight": ReadFloat(v, field, 0f, ref entry.baseWeight); break;
                    // Has no lower limit because a duration of 0 or less is meaningful: it stands
                    // for the clip's length. Weight and transition stop at 0, with 0 itself
                    // allowed.
                    case "duration": ReadFloat(v, field, float.NegativeInfinity, ref entry.duration); break;
                    case "transitionDuration": ReadFloat(v, field, 0f, ref entry.transitionDuration); break;
                    default: Error(field, "unknown field"); break;
                }
            }
            // Tests whether the field was present, not whether it was valid. A clip of null or an
            // unknown name was reported in its own case, so it is not reported a second time as
            // missing.
            if (!seen.Contains("clip")) Error(where, "missing field 'clip'");
            return Errors.Count == errorsBefore ? entry : null;
        }

        // The entry's name as an author would look for it: its own name, else its clip's.
        private static string? Label(JsonElement item)
        {
            // Remembers the clip's name while the search goes on, since "animationName" may come
            // later in the object and takes precedence.
            string? clip = null;
            foreach (var p in item.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString())) continue;
                if (p.Name == "animationName") return p.Value.GetString();
                if (p.Name == "clip") clip ??= p.Value.GetString();
            }
            return clip;
        }

        private void ReadBool(JsonElement v, string field, ref bool target)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) target = v.GetBoolean();
            else Error(field, $"must be true or false, got {Show(v)}");
        }

        /// <summary>
        /// Stores the number only if it is finite as a float and not below the minimum; otherwise
        /// the target keeps its value. A minimum of negative infinity means no limit and also picks
        /// the message that names none.
        /// </summary>
        private void ReadFloat(JsonElement v, string field, float minimum, ref float target)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f >= minimum) target = f;
            else if (float.IsNegativeInfinity(minimum)) Error(field, $"must be a finite number, got {Show(v)}");
            else Error(field, $"must be a finite number of at least {minimum}, got {Show(v)}");
        }

        /// <summary>
        /// On failure the target keeps the value it had, and the message lists the accepted names.
        /// </summary>
        private void ReadEnum<T>(JsonElement v, string field, ref T target) where T : struct, Enum
        {
            if (TryEnum<T>(v, out var value)) target = value;
            else Error(field, $"must be one of {string.Join(", ", Enum.GetNames<T>())}, got {Show(v)}");
        }

        /// <summary>
        /// Gathers every bad item rather than stopping at the first. For ["head", "Tail"] as body
        /// parts, Head is added and "[1]" is reported. The list is never null, but it is empty if
        /// the value is not an array.
        /// </summary>
        private List<T> ReadEnumList<T>(JsonElement v, string field) where T : struct, Enum
        {
            var list = new List<T>();
            if (v.ValueKind != JsonValueKind.Array)
            {
                Error(field, $"must be an array of {typeof(T).Name} names, got {Show(v)}");
                return list;
            }
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (TryEnum<T>(item, out var value)) list.Add(value);
                else Error(field + $"[{i}]", $"must be one of {string.Join(", ", Enum.GetNames<T>())}, got {Show(item)}");
                i++;
            }
            return list;
        }

        /// <summary>
        /// Checks the upper-case rule instead of converting: "happy" is an error that suggests
        /// "HAPPY". Comparison with the invariant upper-case form lets digits and underscores
        /// through.
        /// </summary>
        private List<string> ReadTags(JsonElement v, string field)
        {
            var list = new List<string>();
            if (v.ValueKind != JsonValueKind.Array)
            {
                Error(field, $"must be an array of tags, got {Show(v)}");
                return list;
            }
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var tag = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                // Selectors upper-case only the doll's side, so a lower-case tag here would never match.
                if (string.IsNullOrWhiteSpace(tag)) Error(field + $"[{i}]", $"must be a non-empty text, got {Show(item)}");
                else if (tag != tag.ToUpperInvariant()) Error(field + $"[{i}]", $"tag '{tag}' must be upper case ('{tag.ToUpperInvariant()}')");
                else list.Add(tag);
                i++;
            }
            return list;
        }

        /// <summary>
        /// Compares with the declared names instead of parsing the text directly, because
        /// Enum.Parse also takes numbers: "3" would pass as Body. On false the value is only the
        /// type's default and must not be used.
        /// </summary>
        private static bool TryEnum<T>(JsonElement v, out T value) where T : struct, Enum
        {
            value = default;
            if (v.ValueKind != JsonValueKind.String) return false;
            var text = v.GetString();
            foreach (var name in Enum.GetNames<T>())
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                {
                    value = Enum.Parse<T>(name);
                    return true;
                }
            return false;
        }

        /// <summary>
        /// Renders a value for a message. Objects and arrays are only named, to keep the line
        /// short; numbers, booleans and null appear as written in the file.
        /// </summary>
        private static string Show(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => "\"" + v.GetString() + "\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            _ => v.GetRawText(),
        };
    }
}
