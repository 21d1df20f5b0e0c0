/*
 * Checks how LocalAnimationSelector narrows a library to candidates, weighs them by their tags and
 * draws one, with weights small enough to work out by hand. A result's MatchScore is the drawn
 * entry's weight divided by the highest weight among the candidates, so the tests read weights
 * from scores and need no draw frequencies. Draws repeats a seeded selection and collects name and
 * score; a name missing from its result was never drawn. The remaining tests call Select directly
 * for the reason texts, the fallbacks and the edge cases.
 */
using Pelacor.Animation;
using Pelacor.Engine;
using static Pelacor.Doll.Tests.TestAssets;

namespace Pelacor.Doll.Tests.Animation;

public class LocalAnimationSelectorTests
{
    /// <summary>Runs many seeded selections; each drawn entry's name with its match score (fixed per entry).</summary>
    private static Dictionary<string, float> Draws(AnimationLibrary library, DollContext context, List<string>? recent = null, int runs = 400)
    {
        // One selector with a fixed seed serves all runs, so the series of draws is the same every
        // time and the tests cannot fail by chance.
        var selector = new LocalAnimationSelector(new EngineRandom(3));
        var seen = new Dictionary<string, float>();
        for (int i = 0; i < runs; i++)
        {
            var result = selector.Select(library, context, recent);
            Assert.True(result.IsSuccess, result.SelectionReason);
            // Later draws overwrite earlier ones without loss, since the score depends on the
            // weights and not on the draw.
            seen[result.SelectedAnimation!.GetAnimationName()] = result.MatchScore;
        }
        return seen;
    }

    /// <summary>
    /// A DollContext with no state set selects among standing animations, so this flag makes the
    /// entry a candidate. The setup runs after it and can still change it.
    /// </summary>
    private static AnimationEntry Standing(string name, Action<AnimationEntry>? setup = null) =>
        Entry(name, e => { e.isStandingAnimation = true; setup?.Invoke(e); });

    /// <summary>
    /// Shared by several tests, so it must not be changed. The mood is in lower case and the tags
    /// in upper case, which makes the match depend on ignoring case.
    /// </summary>
    private static readonly DollContext WorkedContext = new()
    {
        Gender = DollGender.Female,
        PersonalityTags = ["TSUNDERE"],
        CurrentMood = "happy",
    };

    /// <summary>
    /// Builds new entries on each call, so no test sees another's changes. B has a mood tag that
    /// does not match; C has no tags and keeps its base weight of 2.
    /// </summary>
    private static AnimationLibrary WorkedLibrary() => Library(
        Standing("A", e => { e.personalityTags = ["TSUNDERE", "COOL"]; e.moodTags = ["HAPPY", "SHY"]; }),
        Standing("B", e => e.moodTags = ["SAD"]),
        Standing("C", e => e.baseWeight = 2f));

    [Fact]
    public void Worked_example_weights_A_5_5_B_0_C_2()
    {
        var draws = Draws(WorkedLibrary(), WorkedContext);

        // B weighs 0 and must not turn up in any of the 400 draws.
        Assert.Equal(["A", "C"], draws.Keys.Order());
        Assert.Equal(1f, draws["A"]);
        // C scores 2 / 5.5, about 0.36, against A as the heaviest.
        Assert.Equal(2f / 5.5f, draws["C"], 5);
    }

    [Fact]
    public void Recent_entries_are_halved()
    {
        // A drops from 5.5 to 2.75 and is still the heaviest, so it keeps score 1 while C rises to
        // 2 / 2.75, about 0.73. X is not in the library and changes nothing.
        var draws = Draws(WorkedLibrary(), WorkedContext, recent: ["X", "A"]);
        Assert.Equal(2f / 2.75f, draws["C"], 5);
        Assert.Equal(1f, draws["A"]);
    }

    [Fact]
    public void Reason_names_each_matching_kind_with_the_context_text()
    {
        var library = Library(Standing("A", e => { e.personalityTags = ["TSUNDERE", "COOL"]; e.moodTags = ["HAPPY"]; e.sceneTags = ["TALKING"]; }));
        var context = new DollContext { PersonalityTags = ["cool"], CurrentMood = "happy", CurrentScene = "Talking", CurrentState = "SLEEPY" };

        var result = new LocalAnimationSelector().Select(library, context, null);

        // Mood and scene appear as the context spells them, but the personality as COOL although
        // the context says cool. The state SLEEPY is left out because the entry has no state tags.
        Assert.Equal("性格匹配: COOL; 心情匹配: happy; 场景匹配: Talking", result.SelectionReason);
        Assert.Equal("通用动画（无特定标签匹配）", new LocalAnimationSelector().Select(Library(Standing("Plain")), context, null).SelectionReason);
    }

    [Fact]
    public void Personality_tags_against_an_untagged_context_cost_one()
    {
        // Tagged weighs 3 - 1 = 2 and Plain 1, hence 1 / 2 = 0.5 for Plain.
        var library = Library(Standing("Tagged", e => { e.baseWeight = 3f; e.personalityTags = ["COOL"]; }), Standing("Plain"));
        var draws = Draws(library, new DollContext());
        Assert.Equal(0.5f, draws["Plain"], 5);
    }

    [Fact]
    public void All_zero_weights_become_equal_and_score_one()
    {
        // Both entries end at 0, one through a wrong mood and one through a state tag the context
        // lacks. With no weight to share out, all candidates become equal, so each can be drawn
        // and scores 1.
        var library = Library(Standing("A", e => e.moodTags = ["SAD"]), Standing("B", e => e.stateTags = ["SICK"]));
        var draws = Draws(library, new DollContext { CurrentMood = "HAPPY" });
        Assert.Equal(new Dictionary<string, float> { ["A"] = 1f, ["B"] = 1f }, draws);
    }

    [Fact]
    public void A_zero_weight_candidate_is_never_drawn_while_others_score()
    {
        // Confirms the premise first: if the generator's sequence changed, the check below could
        // pass without ever meeting the edge.
        Assert.Equal(0.0, new EngineRandom(ZeroFirstSeed).NextUnit());
        // First in the list with weight 0: only a draw of exactly 0 could pick it, and it must not.
        var library = Library(Standing("Zero", e => e.baseWeight = 0f), Standing("One"));
        var selector = new LocalAnimationSelector(new EngineRandom(ZeroFirstSeed));
        Assert.Equal("One", selector.Select(library, new DollContext(), null).SelectedAnimation!.GetAnimationName());
    }

    /// <summary>
    /// For Head, HandShake drops out. No entry answers Leg, so the body part is ignored and all
    /// interaction animations stay. MaleHead is out both times because the gender filter holds
    /// regardless.
    /// </summary>
    [Theory]
    [InlineData(BodyPart.Head, new[] { "HeadPat", "Both" })]
    [InlineData(BodyPart.Leg, new[] { "HandShake", "HeadPat", "Both" })]
    public void Interacting_narrows_to_the_touched_part_only_when_something_answers_it(BodyPart touched, string[] expected)
    {
        var library = Library(
            Entry("HandShake", e => { e.isInteractionAnimation = true; e.applicableBodyParts = [BodyPart.Hand]; }),
            Entry("HeadPat", e => { e.isInteractionAnimation = true; e.applicableBodyParts = [BodyPart.Head]; }),
            Entry("Both", e => { e.isInteractionAnimation = true; e.applicableBodyParts = [BodyPart.Head, BodyPart.Hand]; }),
            Entry("MaleHead", e => { e.isInteractionAnimation = true; e.applicableBodyParts = [BodyPart.Head]; e.applicableGender = DollGender.Male; }));
        var context = new DollContext { Gender = DollGender.Female, CurrentStateMachineState = DollState.Interacting, TouchedBodyPart = touched };

        Assert.Equal(expected.Order(), Draws(library, context).Keys.Order());
    }

    [Fact]
    public void Single_candidate_is_taken_without_a_draw()
    {
        var random = new EngineRandom(11);
        // A second generator with the same seed shows whether Select used a number: had it drawn,
        // the next value of random would be the twin's second and not its first.
        var twin = new EngineRandom(11);
        var result = new LocalAnimationSelector(random).Select(Library(Standing("Only")), new DollContext(), null);

        Assert.Equal("Only", result.SelectedAnimation!.GetAnimationName());
        Assert.Equal(1f, result.MatchScore);
        Assert.Equal(twin.NextUnit(), random.NextUnit());
    }

    /// <summary>
    /// The first two rows have no idle entry at all and score 0.5; the third has one of the wrong
    /// gender and scores 0.3. The score and reason do not depend on whether a default is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.5f, "没有找到Idling状态的动画，使用默认动画")]
    [InlineData(true, false, 0.5f, "没有找到Idling状态的动画，使用默认动画")]
    [InlineData(false, true, 0.3f, "没有适合Female性别的动画，使用默认动画")]
    public void Missing_candidates_fall_back_to_the_default_of_the_state(bool withDefault, bool maleIdleExists, float score, string reason)
    {
        var library = Library(Standing("Stand"));
        if (maleIdleExists) library.allAnimations.Add(Entry("MaleIdle", e => { e.isIdleAnimation = true; e.applicableGender = DollGender.Male; }));
        var idleDefault = Entry("IdleDefault");
        if (withDefault) library.defaultIdleAnimation = idleDefault;
        // Set to show that an Idling doll does not borrow the standing default; without an idle
        // default the selected animation is null.
        library.defaultStandingAnimation = Entry("StandDefault");

        var result = new LocalAnimationSelector().Select(library, new DollContext { Gender = DollGender.Female, CurrentStateMachineState = DollState.Idling }, null);

        Assert.Equal(withDefault ? idleDefault : null, result.SelectedAnimation);
        Assert.Equal(score, result.MatchScore);
        Assert.Equal(reason, result.SelectionReason);
    }

    [Fact]
    public async Task Empty_library_and_broken_input_give_unsuccessful_results()
    {
        var selector = new LocalAnimationSelector();
        var empty = selector.Select(Library(), new DollContext(), null);
        Assert.Equal(("动画库为空", 0f), (empty.SelectionReason, empty.MatchScore));
        Assert.False(selector.Select(null, new DollContext(), null).IsSuccess);

        // The null context makes the selection fail inside. The caller gets a completed task
        // holding an unsuccessful result, not a faulted task, so the await below does not throw.
        var pending = selector.SelectAnimationAsync(Library(Standing("A")), null!, null);
        Assert.True(pending.IsCompleted);
        var broken = await pending;
        Assert.False(broken.IsSuccess);
        Assert.StartsWith("异常: ", broken.SelectionReason);
    }

    /// <summary>
    /// The event type is compared with the scene tags, ignoring case. Plain, with a fixed weight of
    /// 2, is the yardstick: its score is 2 divided by the weight of Think.
    /// </summary>
    [Fact]
    public void Event_type_bonus_adds_to_a_scene_match()
    {
        var library = Library(
            Entry("Think", e => { e.isEventAnimation = true; e.sceneTags = ["THINKING"]; }),
            Entry("Plain", e => { e.isEventAnimation = true; e.baseWeight = 2f; }));
        var inEvent = new DollContext { CurrentStateMachineState = DollState.Event, CurrentEventType = "thinking" };

        // Think: 1 - 1 (scene tags, no scene) + 2.5 = 2.5; Plain: 2.
        Assert.Equal(2f / 2.5f, Draws(library, inEvent)["Plain"], 5);

        // With the scene set as well: 1 + 2 + 2.5 = 5.5.
        inEvent.CurrentScene = "THINKING";
        Assert.Equal(2f / 5.5f, Draws(library, inEvent)["Plain"], 5);
    }

    [Fact]
    public void Selector_identifies_itself()
    {
        var selector = new LocalAnimationSelector();
        Assert.Equal(("本地规则选择器", AnimationSelectorType.Local), (selector.GetSelectorName(), selector.GetSelectorType()));
    }

    // The first NextUnit() of this seed is exactly 0: the edge of the weighted walk.
    internal const int ZeroFirstSeed = -2131218301;
}
