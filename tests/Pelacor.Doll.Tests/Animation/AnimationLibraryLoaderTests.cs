/*
 * Exercises the JSON animation catalogue from two sides: AnimationLibraryLoader.Parse on inline
 * text, and DollAssetLoaders.LoadAnimationLibrary through a scene's resources. Most inline cases
 * wrap their entries with Catalogue, which adds a small shared clip table. Parse reports bad input
 * by throwing AnimationLibraryFormatException with a list of errors, while the scene route logs
 * the fault and returns null. The error texts are part of the contract, so rewording a loader
 * message can break the theories here.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

public class AnimationLibraryLoaderTests
{
    /// <summary>
    /// A bare JSON property without outer braces, for Catalogue to embed. The lengths differ so
    /// that a test can tell from 1.5 or 1.2 which clip an entry received.
    /// </summary>
    private const string Clips = """ "clips": [ { "name": "Wave", "length": 1.5 }, { "name": "Nod", "length": 1.2 } ] """;

    /// <summary>
    /// The extra text is pasted in directly after the closing bracket of the entries, so it must
    /// bring its own leading comma.
    /// </summary>
    private static string Catalogue(string entries, string extra = "") =>
        "{ " + Clips + ", \"allAnimations\": [ " + entries + " ]" + extra + " }";

    [Fact]
    public void Shipped_catalogue_loads_and_serves_every_purpose()
    {
        var scene = TestAssets.NewScene(out var sink);
        var library = DollAssetLoaders.LoadAnimationLibrary(scene);

        Assert.NotNull(library);
        // Anything logged at a level other than Info fails the test, so the shipped catalogue has
        // to load without complaint.
        Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info);
        // Loading by path afterwards must give the same object, so code that uses either route
        // shares one library.
        Assert.Same(library, scene.Resources.Load<AnimationLibrary>(DollAssetLoaders.ANIMATION_LIBRARY_PATH));
        Assert.Same(scene.Random, library.Random);

        // Walking the enum values means that a newly added state or body part fails here until the
        // catalogue has an entry for it.
        foreach (var state in Enum.GetValues<DollState>())
            Assert.NotEmpty(library.GetAnimationsByState(state));
        foreach (var part in Enum.GetValues<BodyPart>())
            Assert.NotEmpty(library.GetTouchReactionAnimations(part));
        // The state query returns event entries of every type together; the scene tags tell them
        // apart, so each type needs at least one tagged entry.
        foreach (var eventType in new[] { "THINKING", "SPEAKING", "CELEBRATING", "DANCING", "GREETING" })
            Assert.Contains(library.GetAnimationsByState(DollState.Event), e => e.sceneTags.Contains(eventType));
        Assert.Contains(library.GetAnimationsByCategory(AnimationCategory.Emotion), e => e.moodTags.Count > 0);
        Assert.Contains(library.GetAnimationsByCategory(AnimationCategory.Gesture), e => e.moodTags.Count > 0);
        Assert.All(library.allAnimations, e => Assert.True(e.clip!.Length > 0));
        Assert.NotNull(library.defaultStandingAnimation);
        Assert.NotNull(library.defaultIdleAnimation);
        Assert.NotNull(library.defaultReactionAnimation);
        Assert.NotNull(library.defaultEventAnimation);
    }

    [Fact]
    public void Entries_read_every_field_and_share_one_clip_object_per_name()
    {
        // The first entry fills in the fields, and the second gives only a clip to expose the
        // defaults. Of the two library defaults, one refers to an entry by name and the other is
        // an inline object.
        var library = AnimationLibraryLoader.Parse(Catalogue(
            """
            { "animationName": "Hello", "clip": "Wave", "category": "Gesture", "isStandingAnimation": false,
              "isIdleAnimation": true, "isInteractionAnimation": true, "isEventAnimation": true,
              "applicableBodyParts": ["Hand", "head"], "personalityTags": ["COOL"], "moodTags": ["HAPPY"],
              "stateTags": ["AWAKE"], "sceneTags": ["GREETING"], "applicableGender": "Female",
              "baseWeight": 2.5, "duration": 0, "transitionDuration": 0.1, "isLooping": true },
            { "clip": "Wave" }
            """,
            """, "defaultEventAnimation": "Hello", "defaultIdleAnimation": { "clip": "Nod", "duration": -1 }"""));

        var e = library.allAnimations[0];
        Assert.Equal(("Hello", AnimationCategory.Gesture, DollGender.Female), (e.animationName, e.category, e.applicableGender));
        Assert.Equal((false, true, true, true, true), (e.isStandingAnimation, e.isIdleAnimation, e.isInteractionAnimation, e.isEventAnimation, e.isLooping));
        // The catalogue spells the second part "head", so body part names are read without regard
        // to case.
        Assert.Equal([BodyPart.Hand, BodyPart.Head], e.applicableBodyParts);
        // A duration of 0 is kept as given and not replaced by the default of 2.
        Assert.Equal((2.5f, 0f, 0.1f), (e.baseWeight, e.duration, e.transitionDuration));
        Assert.Equal(1.5f, e.clip!.Length);
        // Both entries name Wave and must hold one clip object, not two equal copies.
        Assert.Same(e.clip, library.allAnimations[1].clip);

        var plain = library.allAnimations[1];
        Assert.Equal((1f, 2f, 0.3f, DollGender.Unisex), (plain.baseWeight, plain.duration, plain.transitionDuration, plain.applicableGender));
        // A default given as a name resolves to the listed entry itself, whereas the inline one
        // below stays outside allAnimations. Code that walks only the list will therefore miss it.
        Assert.Same(e, library.defaultEventAnimation);
        Assert.Equal("Nod", library.defaultIdleAnimation!.clip!.Name);
        Assert.DoesNotContain(library.defaultIdleAnimation, library.allAnimations);
    }

    [Fact]
    public void Resolver_is_asked_before_the_clip_table()
    {
        var engineClip = new AnimationClip("Wave", 3f);
        // The resolver knows only Wave and returns null for Nod, which then falls back to the clip
        // table and its length of 1.2. The engine clip is 3 long, unlike the table's 1.5, so the
        // two sources cannot be confused.
        var library = AnimationLibraryLoader.Parse(Catalogue("""{ "clip": "Wave" }, { "clip": "Nod" }"""),
            name => name == "Wave" ? engineClip : null);

        Assert.Same(engineClip, library.allAnimations[0].clip);
        Assert.Equal(1.2f, library.allAnimations[1].clip!.Length);
    }

    /// <summary>
    /// Entries are counted from 0 and labelled with animationName, or with the clip name when that
    /// is absent; a null entry has no label. A category of "1" is refused, although .NET enum
    /// parsing would accept a number in a string.
    /// </summary>
    [Theory]
    [InlineData("""{ "clip": "Wave" }, { "clip": "Wav" }""", "entry 1 (Wav), field 'clip': no clip named 'Wav'")]
    [InlineData("""{ "animationName": "Hi" }""", "entry 0 (Hi): missing field 'clip'")]
    [InlineData("""{ "clip": "Wave", "baseWeight": -1 }""", "entry 0 (Wave), field 'baseWeight': must be a finite number of at least 0, got -1")]
    [InlineData("""{ "clip": "Wave", "baseWeight": "2" }""", "entry 0 (Wave), field 'baseWeight'")]
    [InlineData("""{ "clip": "Wave", "duration": true }""", "entry 0 (Wave), field 'duration': must be a finite number")]
    [InlineData("""{ "clip": "Wave", "moodTags": ["HAPPY", "shy"] }""", "entry 0 (Wave), field 'moodTags'[1]: tag 'shy' must be upper case")]
    [InlineData("""{ "clip": "Wave", "sceneTags": "TALKING" }""", "entry 0 (Wave), field 'sceneTags': must be an array")]
    [InlineData("""{ "clip": "Wave", "category": "Dance" }""", "entry 0 (Wave), field 'category': must be one of Idle, Reaction, Gesture, Emotion, Special")]
    [InlineData("""{ "clip": "Wave", "category": "1" }""", "entry 0 (Wave), field 'category'")]
    [InlineData("""{ "clip": "Wave", "applicableBodyParts": ["Head", "Tail"] }""", "entry 0 (Wave), field 'applicableBodyParts'[1]")]
    [InlineData("""{ "clip": "Wave", "isLooping": "yes" }""", "entry 0 (Wave), field 'isLooping': must be true or false")]
    [InlineData("""{ "clip": "Wave", "moodTag": ["HAPPY"] }""", "entry 0 (Wave), field 'moodTag': unknown field")]
    [InlineData("""{ "clip": "Wave", "clip": "Nod" }""", "entry 0 (Wave), field 'clip': given twice")]
    [InlineData("""{ "clip": "Wave" }, null""", "entry 1: must be an object")]
    public void Malformed_entries_are_reported_by_index_and_field(string entries, string expected)
    {
        var error = Assert.Throws<AnimationLibraryFormatException>(() => AnimationLibraryLoader.Parse(Catalogue(entries)));
        // Only the start of a message has to match, so some rows stop at the field name and leave
        // the rest of the wording free.
        Assert.Contains(error.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These rows are whole documents and bypass Catalogue, since the faults lie in the clip table,
    /// the defaults or the top level. The last row is cut off inside the array and must still
    /// surface as a format exception, not as a raw JSON one.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": [ { "name": "Wave", "length": 0 } ], "allAnimations": [] }""", "clip 0, field 'length'")]
    [InlineData("""{ "clips": [ { "name": "Wave", "length": 1 }, { "name": "Wave", "length": 2 } ] }""", "clip 1, field 'name': clip 'Wave' is listed twice")]
    [InlineData("""{ "clips": [ { "length": 1 } ] }""", "clip 0: missing field 'name'")]
    [InlineData("""{ "allAnimations": {} }""", "field 'allAnimations': must be an array")]
    [InlineData("""{ "defaultIdleAnimation": "Nowhere" }""", "field 'defaultIdleAnimation': no entry named 'Nowhere'")]
    [InlineData("""{ "animations": [] }""", "field 'animations': unknown field")]
    [InlineData("""[ ]""", "catalogue: the top level must be an object")]
    [InlineData("""{ "allAnimations": [ """, "not valid JSON")]
    public void Malformed_catalogues_are_reported(string json, string expected)
    {
        var error = Assert.Throws<AnimationLibraryFormatException>(() => AnimationLibraryLoader.Parse(json));
        Assert.Contains(error.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_fault_is_listed_in_one_message()
    {
        // A valid entry sits between two faulty ones. Two errors show that parsing carries on past
        // the first fault, and the label "entry 2" shows that the index is the position in the
        // array, not a count of faults.
        var error = Assert.Throws<AnimationLibraryFormatException>(() => AnimationLibraryLoader.Parse(Catalogue(
            """{ "clip": "Wave", "baseWeight": -1 }, { "clip": "Nod" }, { "clip": "Nod", "moodTags": ["sad"] }""")));
        Assert.Equal(2, error.Errors.Count);
        Assert.Contains("entry 0 (Wave)", error.Message);
        Assert.Contains("entry 2 (Nod)", error.Message);
    }

    [Fact]
    public void A_malformed_file_loads_nothing_and_logs_the_fault()
    {
        // The created directory gets a unique name, so parallel runs do not collide, and the
        // finally block removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("pelacor-catalogue-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "AnimationConfigs"));
            // The folder and file name must match the path the loader looks up beneath a resource
            // root, or the test would see a missing file instead of a malformed one.
            File.WriteAllText(Path.Combine(dir.FullName, "AnimationConfigs", "AnimationLibrary.json"),
                Catalogue("""{ "clip": "Wave" }, { "clip": "Nod", "duration": "long" }"""));
            var scene = TestAssets.NewScene(out var sink, withAssets: false);
            scene.Resources.AddRoot(dir.FullName);

            // Entry 0 is valid, yet the result is null: one bad entry rejects the whole catalogue
            // and no partial library is returned.
            Assert.Null(DollAssetLoaders.LoadAnimationLibrary(scene));
            Assert.True(sink.Contains("entry 1 (Nod), field 'duration'", LogLevel.Error));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
