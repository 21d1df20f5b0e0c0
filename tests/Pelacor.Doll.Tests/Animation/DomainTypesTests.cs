/*
 * Checks the small data types behind doll animation by building them directly and reading back a
 * derived value, with no scene or frame stepping. The tests pin down fallback rules (name,
 * duration), matching rules (gender, state) and the order or text of combined tags. They share no
 * state, so each test creates the objects it needs.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

public class DomainTypesTests
{
    [Fact]
    public void Entry_name_falls_back_to_clip_then_placeholder_and_initialize_adopts_clip_name()
    {
        // With neither a name nor a clip set, the placeholder is returned.
        var entry = new AnimationEntry();
        Assert.Equal("UnnamedAnimation", entry.GetAnimationName());

        var log = new EngineLog();
        var sink = new RingLogSink();
        log.AddSink(sink);
        entry.clip = new AnimationClip("Wave", 1.2f);
        // The tags are set to null on purpose: Initialize has to put a list back as well as copy
        // the clip name.
        entry.personalityTags = null!;
        entry.Initialize(log);

        Assert.Equal("Wave", entry.animationName);
        Assert.NotNull(entry.personalityTags);
        Assert.Contains("[AnimationEntry] 自动设置动画名称: Wave", sink.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Unisex matches on either side, so of these rows only Female against Male is refused.
    /// </summary>
    [Theory]
    [InlineData(DollGender.Female, DollGender.Male, false)]
    [InlineData(DollGender.Unisex, DollGender.Male, true)]
    [InlineData(DollGender.Male, DollGender.Male, true)]
    [InlineData(DollGender.Female, DollGender.Unisex, true)]
    [InlineData(DollGender.Male, DollGender.Unisex, true)]
    public void Gender_rule(DollGender entryGender, DollGender dollGender, bool applies) =>
        Assert.Equal(applies, new AnimationEntry { applicableGender = entryGender }.IsApplicableForGender(dollGender));

    [Theory]
    [InlineData(DollState.Standing, true)]
    [InlineData(DollState.Event, false)]
    [InlineData((DollState)7, false)]
    public void Purpose_follows_the_flag_of_the_state(DollState state, bool expected)
    {
        // The event flag stays at its default here, so the Event row must give false, and so must
        // the cast value 7.
        var entry = new AnimationEntry { isStandingAnimation = true, isIdleAnimation = true };
        Assert.Equal(expected, entry.IsApplicableForPurpose(state));
    }

    [Theory]
    [InlineData(-1f, 0f, 2f)]
    [InlineData(0f, 3.5f, 3.5f)]
    [InlineData(1.25f, 3.5f, 1.25f)]
    public void Combination_duration(float duration, float clipLength, float expected)
    {
        var combination = new AnimationCombination("c") { duration = duration };
        // A clip length of 0 means no clip is assigned. Row one has neither duration nor clip and
        // gets 2; row two shows that a duration of 0 counts as unset and yields to the 3.5 clip;
        // row three shows that a positive duration wins over the clip.
        if (clipLength > 0) combination.bodyAnimation = new AnimationClip("Clip", clipLength);
        Assert.Equal(expected, combination.GetDuration());
    }

    [Fact]
    public void Context_tags_are_mood_then_condition_then_scene_with_duplicates()
    {
        var entry = new AnimationEntry
        {
            personalityTags = ["COOL"],
            moodTags = ["HAPPY"],
            stateTags = ["TIRED"],
            sceneTags = ["TALKING", "HAPPY"],
        };
        // COOL is missing because personality is not context, and HAPPY appears twice because mood
        // and scene both carry it.
        Assert.Equal(["HAPPY", "TIRED", "TALKING", "HAPPY"], entry.GetAllContextTags());
    }

    [Fact]
    public void AddLayer_keeps_repeated_expressions_unclamped()
    {
        var combination = new ExpressionCombination("mix");
        combination.AddLayer(VRMExpression.Happy, 0.5f);
        combination.AddLayer(VRMExpression.Happy, 1.5f);
        Assert.Equal([0.5f, 1.5f], combination.layers.Select(l => l.weight));
        combination.Clear();
        Assert.Empty(combination.layers);
    }

    [Fact]
    public void Context_text_form_prints_missing_texts_as_nothing()
    {
        var context = new DollContext
        {
            Gender = DollGender.Female,
            PersonalityTags = ["COOL", "TSUNDERE"],
            CurrentMood = "HAPPY",
            CurrentState = null!,
            CurrentStateMachineState = DollState.Idling,
        };
        // The null state and the scene, which is not set here, both leave nothing after their
        // colon.
        Assert.Equal("[性别:Female, 性格:COOL, TSUNDERE, 心情:HAPPY, 状态:, 场景:, 状态机:Idling]", context.ToString());
    }

    [Fact]
    public void New_selection_result_is_unsuccessful()
    {
        var result = new AnimationSelectionResult();
        Assert.False(result.IsSuccess);
        Assert.Equal(0f, result.MatchScore);
        Assert.Null(result.SelectionReason);
    }
}
