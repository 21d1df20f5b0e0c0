/*
 * Checks how TouchReactionSelector picks a body animation and a matching expression for touches,
 * dialog and idling. A test fills a small library, calls Start so that the selector is initialised
 * by a scene step, and then asks for reactions or weighs an entry directly. Picks change later
 * results: a touch starts a cooldown measured in scene time, and the chosen clip joins a short
 * history that lowers its weight. Tests that pick repeatedly therefore set the cooldown to zero or
 * reset it. Random choices are either switched off or repeated often enough to be judged.
 */
using Pelacor.Animation;
using Pelacor.Engine;
using static Pelacor.Doll.Tests.TestAssets;

namespace Pelacor.Doll.Tests.Interaction;

public class TouchReactionSelectorTests
{
    private readonly Scene _scene;
    private readonly RingLogSink _sink;
    private readonly TouchReactionSelector _selector;

    /// <summary>
    /// xUnit creates the class anew for each test case, so cooldown, history and tags never carry
    /// over. The scene is not stepped yet, which leaves room to assign assets before the selector
    /// starts.
    /// </summary>
    public TouchReactionSelectorTests()
    {
        _scene = NewScene(out _sink);
        _selector = _scene.CreateObject<TouchReactionSelector>("TouchReactionSelector");
    }

    /// <summary>
    /// The assets must be set before the step, because the selector fills unset ones with the
    /// shared assets when it starts. A test that passes a null library therefore runs with the
    /// shared one.
    /// </summary>
    private void Start(AnimationLibrary? library, bool presets = true)
    {
        _selector.animationLibrary = library;
        _selector.expressionPresets = presets ? ExpressionPresets.CreateBuiltIn() : null;
        _scene.Step(0.25f);
    }

    /// <summary>
    /// The setup action runs last, so it can add to or override the interaction flag and the body
    /// part set here.
    /// </summary>
    private static AnimationEntry Reaction(string clip, BodyPart part, Action<AnimationEntry>? setup = null) =>
        Entry(clip, e => { e.isInteractionAnimation = true; e.applicableBodyParts = [part]; setup?.Invoke(e); });

    [Fact]
    public void Start_loads_the_shared_assets_when_unset()
    {
        _scene.Step(0.25f);
        // Assert.Same needs the loader to return one instance per scene, not a fresh copy for each
        // call.
        Assert.Same(DollAssetLoaders.LoadAnimationLibrary(_scene), _selector.animationLibrary);
        Assert.Same(DollAssetLoaders.LoadExpressionPresets(_scene), _selector.expressionPresets);
    }

    [Fact]
    public void Cooldown_blocks_a_touch_within_one_and_a_half_seconds_but_not_the_first()
    {
        Start(Library(Reaction("Head_Pat", BodyPart.Head)));

        Assert.NotNull(_selector.SelectTouchReaction(BodyPart.Head, null));
        // Steps of 0.25 add up exactly in binary floating point, so the later check lands on 1.5
        // seconds precisely and shows that the limit itself is already allowed. Had the refused
        // call restarted the cooldown, only 0.5 seconds would have passed by then.
        _scene.RunFor(1f, 0.25f);
        Assert.False(_selector.CanTriggerReaction());
        Assert.Null(_selector.SelectTouchReaction(BodyPart.Head, null));

        // The refused call did not restart the cooldown.
        _scene.RunFor(0.5f, 0.25f);
        Assert.NotNull(_selector.SelectTouchReaction(BodyPart.Head, null));

        // No scene time passes between the previous pick and the next, so only the reset can let
        // it through.
        _selector.ResetCooldown();
        Assert.NotNull(_selector.SelectTouchReaction(BodyPart.Head, null));
    }

    [Fact]
    public void Without_interaction_entries_gestures_then_emotions_for_the_part_are_candidates()
    {
        var gesture = Entry("Clap", e => { e.category = AnimationCategory.Gesture; e.applicableBodyParts = [BodyPart.Hand]; e.baseWeight = 0f; });
        var emotion = Entry("Laugh", e => { e.category = AnimationCategory.Emotion; e.applicableBodyParts = [BodyPart.Hand]; e.baseWeight = 0f; });
        var elsewhere = Entry("Stomp", e => { e.category = AnimationCategory.Emotion; e.applicableBodyParts = [BodyPart.Leg]; });
        // The emotion stands before the gesture in the library, so a win for "Clap" comes from the
        // order of the categories and not from the library order.
        Start(Library(elsewhere, emotion, gesture));
        _selector.enableRandomSelection = false;

        // Both get only the +8 body-part bonus; the gesture comes first and wins the tie.
        Assert.Equal("Clap", _selector.SelectTouchReaction(BodyPart.Hand, null)!.name);
    }

    [Fact]
    public void Touch_weight_counts_emotion_part_and_repetition()
    {
        var entry = Reaction("Happy_Pat", BodyPart.Head, e => e.moodTags = ["happy"]);
        Start(Library(entry));

        // Base 1, plus 15 for the mood tag and 8 for the body part, gives 24; case does not matter
        // in the tag. After the pick the entry is in the history and the sum is multiplied by 0.3:
        // 24 becomes 7.2, and without the mood match 9 becomes 2.7.
        Assert.Equal(24f, _selector.Weigh(entry, "HAPPY", BodyPart.Head));
        Assert.NotNull(_selector.SelectTouchReaction(BodyPart.Head, "happy"));
        Assert.Equal(7.2f, _selector.Weigh(entry, "HAPPY", BodyPart.Head), 5);
        Assert.Equal(9f * 0.3f, _selector.Weigh(entry, "SAD", BodyPart.Head), 5);
    }

    /// <summary>
    /// The history stores the clip name, not animationName, so the penalty must look up the same
    /// key. If the two differed, renamed entries would never be seen as repeated.
    /// </summary>
    [Fact]
    public void Repetition_is_recognised_for_entries_with_their_own_name()
    {
        var entry = Reaction("Head_Pat_Clip", BodyPart.Head, e => e.animationName = "Friendly pat");
        Start(Library(entry));

        _selector.SelectTouchReaction(BodyPart.Head, null);

        Assert.Equal(["Head_Pat_Clip"], _selector.recentAnimations);
        Assert.Equal(9f * 0.3f, _selector.Weigh(entry, "RELAXED", BodyPart.Head), 5);
    }

    /// <summary>
    /// The count runs over the entry's tags and ignores case. In the second row the entry lists
    /// TSUNDERE twice and both count, 1 + 2 × 10 = 21, while the doll's unmatched COOL adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "TSUNDERE" }, new[] { "tsundere", "COOL" }, 11f)]
    [InlineData(new[] { "TSUNDERE", "COOL" }, new[] { "TSUNDERE", "TSUNDERE" }, 21f)]
    [InlineData(new string[0], new[] { "COOL" }, 1f)]
    public void Personality_adds_ten_per_matching_entry_tag(string[] doll, string[] entryTags, float expected)
    {
        var entry = Entry("A", e => e.personalityTags = [.. entryTags]);
        Start(null);
        _selector.SetPersonalityTags([.. doll]);
        Assert.Equal(expected, _selector.Weigh(entry, "", null));
    }

    [Fact]
    public void All_zero_weights_return_nothing_and_record_nothing()
    {
        // A touch candidate always earns the +8 part bonus, so only a negative base brings it to 0.
        Start(Library(
            Reaction("Pat", BodyPart.Head, e => e.baseWeight = -8f),
            Entry("Sigh", e => { e.category = AnimationCategory.Emotion; e.baseWeight = 0f; })));
        // With emotion tags off, the requested SAD cannot lift "Sigh" above its base weight of 0.
        _selector.useEmotionTags = false;

        Assert.Null(_selector.SelectTouchReaction(BodyPart.Head, null));
        // A dialog cue passes its 30% chance only sometimes, so one null would prove little. Over
        // 20 calls the odds that none gets as far as the weighing are below one in a thousand.
        for (int i = 0; i < 20; i++) Assert.Null(_selector.SelectDialogReaction("SAD"));
        Assert.Empty(_selector.recentAnimations);
    }

    [Fact]
    public void Best_weight_wins_ties_by_order_when_random_selection_is_off()
    {
        Start(Library(
            Reaction("First", BodyPart.Head, e => e.baseWeight = 5f),
            Reaction("Second", BodyPart.Head, e => e.baseWeight = 5f)));
        _selector.enableRandomSelection = false;
        _selector.SetCooldown(0f);
        _selector.recentAnimations.Clear();

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("First", _selector.SelectTouchReaction(BodyPart.Head, null)!.name);
            // Without clearing, "First" would fall from 13 to 3.9 after its first pick and
            // "Second" would win the next round, hiding the tie rule.
            _selector.ClearHistory();
        }
    }

    [Fact]
    public void History_keeps_the_last_five_clip_names()
    {
        var names = new[] { "A", "B", "C", "D", "E", "F" };
        Start(Library(names.Select(n => Reaction(n, BodyPart.Head)).ToArray()));
        _selector.SetCooldown(0f);
        _selector.enableRandomSelection = false;

        // Each pick is penalised next time, so the six are taken in order.
        foreach (var _ in names) _selector.SelectTouchReaction(BodyPart.Head, null);

        // Six picks overfill the history by one, and the oldest name is the one dropped.
        Assert.Equal(["B", "C", "D", "E", "F"], _selector.recentAnimations);
    }

    /// <summary>
    /// Walks through the fallbacks for a part with no candidates. First comes a built reaction
    /// without a clip, named after the part; then the library's default entry, which does not
    /// return to idle because it loops; last, with neither library nor presets, a plain relaxed
    /// face at half strength.
    /// </summary>
    [Fact]
    public void No_candidates_give_the_default_entry_or_a_default_reaction()
    {
        Start(Library(Reaction("Pat", BodyPart.Head)));
        _selector.SetCooldown(0f);

        var made = _selector.SelectTouchReaction(BodyPart.Leg, null)!;
        Assert.Equal(("DefaultReaction_Leg", null, 1f, true), (made.name, made.bodyAnimation, made.duration, made.returnToIdle));
        Assert.Equal("Surprised", made.expression.name);

        _selector.animationLibrary!.defaultReactionAnimation = Entry("Nod", e => { e.duration = 1.2f; e.isLooping = true; });
        var fallback = _selector.SelectTouchReaction(BodyPart.Leg, null)!;
        Assert.Equal(("Nod", 1.2f, false), (fallback.name, fallback.duration, fallback.returnToIdle));

        _selector.animationLibrary = null;
        _selector.expressionPresets = null;
        var bare = _selector.SelectTouchReaction(BodyPart.Head, null)!;
        Assert.Equal(("Neutral", VRMExpression.Relaxed, 0.5f), (bare.expression.name, bare.expression.layers.Single().expression, bare.expression.layers.Single().weight));
    }

    /// <summary>
    /// Mood tags are tried in order, and one without an expression is passed over: CALM gives way
    /// to SAD, which still beats "Happy" in the name. PROUD leads nowhere, so "Shock" in the name
    /// decides. The name alone counts when there are no tags.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Bashful" }, "Cheer_01", "HappyShy")]
    [InlineData(new[] { "CALM", "SAD" }, "Happy_Jump", "Sad")]
    [InlineData(new[] { "PROUD" }, "Big_Shock", "Surprised")]
    [InlineData(new string[0], "Cry", "Sad")]
    [InlineData(new string[0], "Mad_Stomp", "Angry")]
    public void Expression_follows_mood_tags_then_the_name(string[] moods, string name, string expected)
    {
        Start(Library(Reaction(name, BodyPart.Head, e => e.moodTags = [.. moods])));
        _selector.useEmotionTags = false;
        Assert.Equal(expected, _selector.SelectTouchReaction(BodyPart.Head, null)!.expression.name);
    }

    [Fact]
    public void Expression_without_a_hint_is_one_recommended_for_the_part()
    {
        Start(Library(Reaction("Poke", BodyPart.Face)));
        // All 20 picks happen at the same scene time, so the cooldown has to be zero or the second
        // would return null. They are repeated because the expression is drawn at random from the
        // recommended ones.
        _selector.SetCooldown(0f);
        var recommended = _selector.expressionPresets!.GetRecommendedExpressionsForTouch(BodyPart.Face);
        for (int i = 0; i < 20; i++)
            Assert.Contains(_selector.SelectTouchReaction(BodyPart.Face, null)!.expression, recommended);
    }

    /// <summary>
    /// With a chance of 0.3, 1000 calls give about 300 cues with a standard deviation near 14.5, so
    /// the accepted range spans about four deviations each way and a chance failure is very rare.
    /// The calls share one moment of scene time, which also shows that the touch cooldown does not
    /// hold back dialog cues.
    /// </summary>
    [Fact]
    public void Dialog_cue_plays_about_three_times_in_ten_and_uses_the_body()
    {
        Start(Library(Entry("Laugh", e => { e.category = AnimationCategory.Emotion; e.moodTags = ["HAPPY"]; })));
        int played = 0;
        for (int i = 0; i < 1000; i++)
            if (_selector.SelectDialogReaction("happy") is { } c)
            {
                played++;
                Assert.Equal("Happy", c.expression.name);
            }
        Assert.InRange(played, 240, 360);
    }

    /// <summary>
    /// An interaction entry alone is no dialog candidate, so calls that pass the 30% chance return
    /// null as well. Fifty calls make it nearly certain that both outcomes occur, including the
    /// skipped one that the log check needs.
    /// </summary>
    [Fact]
    public void Dialog_cue_without_emotion_or_gesture_entries_returns_nothing()
    {
        Start(Library(Reaction("Pat", BodyPart.Head)));
        _selector.showDebugInfo = true;
        for (int i = 0; i < 50; i++) Assert.Null(_selector.SelectDialogReaction("HAPPY"));
        Assert.True(_sink.Contains("TouchReactionSelector: Dialog animation skipped (30% chance not triggered)", LogLevel.Info));
    }

    [Fact]
    public void Idle_combination_does_not_return_to_idle_and_keeps_its_clip()
    {
        Start(Library(Entry("Idle_Yawn", e => { e.isIdleAnimation = true; e.transitionDuration = 0.4f; })));
        var idle = _selector.GetIdleCombination()!;
        Assert.Equal(("Idle_Yawn", -1f, false, 0.4f, "Neutral"), (idle.name, idle.duration, idle.returnToIdle, idle.transitionDuration, idle.expression.name));
        // The stored -1 is not a length; GetDuration resolves it to a usable time, here 2 seconds.
        Assert.Equal(2f, idle.GetDuration());
    }

    /// <summary>
    /// A tag is kept only when its weight is a JSON number above 0.3: shy at exactly 0.3 is left
    /// out, bold at 0.31 stays, and a quoted "0.9" is ignored. Kept tags are upper-cased in their
    /// JSON order. They replace the old list, so text that cannot be parsed leaves it empty and
    /// "OLD" disappears.
    /// </summary>
    [Theory]
    [InlineData("{\"cute\": 0.8, \"shy\": 0.3, \"cool\": 0.5}", new[] { "CUTE", "COOL" })]
    [InlineData("{\"cute\": \"0.9\", \"bold\": 0.31}", new[] { "BOLD" })]
    [InlineData("{\"calm\": \"high\"}", new string[0])]
    [InlineData("not json", new string[0])]
    public void Personality_from_flat_json_weights(string json, string[] expected)
    {
        Start(null);
        _selector.SetPersonalityTags(["OLD"]);
        _selector.SetPersonalityTagsFromJson(json);
        Assert.Equal(expected, _selector.currentPersonalityTags);
    }

    /// <summary>
    /// Null differs from unreadable text: it logs an error and leaves the present tags alone.
    /// </summary>
    [Fact]
    public void Personality_from_null_json_logs_and_keeps_the_tags()
    {
        Start(null);
        _selector.SetPersonalityTags(["cool"]);
        _selector.SetPersonalityTagsFromJson(null);
        Assert.Equal(["COOL"], _selector.currentPersonalityTags);
        Assert.Contains(_sink.Messages(LogLevel.Error), m => m.StartsWith("TouchReactionSelector: Failed to parse personality JSON: "));
    }

    /// <summary>
    /// Case is ignored, and unknown text or null falls back to Unisex instead of failing.
    /// </summary>
    [Theory]
    [InlineData("female", DollGender.Female)]
    [InlineData("MALE", DollGender.Male)]
    [InlineData("other", DollGender.Unisex)]
    [InlineData(null, DollGender.Unisex)]
    public void Gender_from_text(string? text, DollGender expected)
    {
        _selector.SetDollGenderFromString(text);
        Assert.Equal(expected, _selector.currentDollGender);
    }

    [Fact]
    public void Emotion_defaults_to_relaxed()
    {
        // Setting SHY first makes sure that the later RELAXED comes from the null call and is not
        // just the starting value.
        _selector.SetCurrentEmotion("shy");
        Assert.Equal("SHY", _selector.currentEmotionTag);
        _selector.SetCurrentEmotion(null);
        Assert.Equal("RELAXED", _selector.currentEmotionTag);
    }
}
