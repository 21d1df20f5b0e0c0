/*
 * Checks the generator of random doll contexts: what its values are drawn from, and which fields
 * each kind of context fixes. The tests compare the generated contexts with the vocabularies that
 * the generator itself returns, so most hold for any seed. Mutation is tested apart, with values
 * outside those vocabularies.
 */
using Pelacor.Animation;
using Pelacor.Animation.Testing;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

public class RandomContextGeneratorTests
{
    /// <summary>
    /// The seed is fixed and each test gets its own instance, so one test's draws do not shift
    /// another's.
    /// </summary>
    private readonly RandomContextGenerator _generator = new(new EngineRandom(5));

    [Fact]
    public void Random_contexts_draw_from_the_vocabularies_and_stand()
    {
        var personalities = _generator.GetAllPersonalityTags();
        // Collects the list sizes seen over 200 contexts, to prove that 1, 2 and 3 tags all occur
        // and not just that none falls outside the range.
        var counts = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            var c = _generator.GenerateRandomContext();
            counts.Add(c.PersonalityTags.Count);
            Assert.InRange(c.PersonalityTags.Count, 1, 3);
            Assert.All(c.PersonalityTags, t => Assert.Contains(t, personalities));
            Assert.Contains(c.CurrentMood, _generator.GetAllMoodTags());
            Assert.Contains(c.CurrentState, _generator.GetAllStateTags());
            Assert.Contains(c.CurrentScene, _generator.GetAllSceneTags());
            Assert.Equal((DollState.Standing, (BodyPart?)null, "", 0f), (c.CurrentStateMachineState, c.TouchedBodyPart, c.CurrentEventType, c.IdleTime));
        }
        Assert.Equal([1, 2, 3], counts.Order());
    }

    [Fact]
    public void Vocabulary_sizes_and_copies()
    {
        // One personality tag is listed twice, giving 15 entries but 14 different ones. Removing
        // the duplicate changes this count and may change seeded draws.
        Assert.Equal((15, 14), (_generator.GetAllPersonalityTags().Count, _generator.GetAllPersonalityTags().Distinct().Count()));
        Assert.Equal(["THINKING", "SPEAKING", "CELEBRATING", "DANCING", "GREETING"], _generator.GetAllEventTypes());
        // The lists handed out are copies: clearing one must leave the generator's own ten moods
        // intact.
        _generator.GetAllMoodTags().Clear();
        Assert.Equal(10, _generator.GetAllMoodTags().Count);
    }

    [Fact]
    public void Contexts_for_state_event_touch_and_personality()
    {
        var inEvent = _generator.GenerateContextForState(DollState.Event);
        // For an event context the event type is also used as the scene, so scene tags can match
        // it.
        Assert.Equal(inEvent.CurrentEventType, inEvent.CurrentScene);
        Assert.Contains(inEvent.CurrentEventType, _generator.GetAllEventTypes());

        var touched = _generator.GenerateContextForState(DollState.Interacting);
        Assert.NotNull(touched.TouchedBodyPart);

        var named = _generator.GenerateContextForEvent("dancing");
        // The event name is kept as given, in lower case, whereas the personality below is turned
        // into upper case.
        Assert.Equal((DollState.Event, "dancing", "dancing"), (named.CurrentStateMachineState, named.CurrentEventType, named.CurrentScene));

        var touch = _generator.GenerateContextForTouch(BodyPart.Leg);
        Assert.Equal((DollState.Interacting, (BodyPart?)BodyPart.Leg), (touch.CurrentStateMachineState, touch.TouchedBodyPart));

        Assert.Equal(["COOL"], _generator.GenerateContextForPersonality("cool").PersonalityTags);
        var both = _generator.GenerateContextForGenderAndPersonality(DollGender.Male, "shy");
        Assert.Equal((DollGender.Male, "SHY"), (both.Gender, both.PersonalityTags.Single()));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Mutation_touches_only_mood_condition_and_scene(float chance)
    {
        var original = _generator.GenerateContextForTouch(BodyPart.Hand);
        // Event type and idle time get values other than their defaults, so a mutation that forgot
        // to copy them would be noticed.
        original.CurrentEventType = "THINKING";
        original.IdleTime = 4f;
        // This value is in no vocabulary, so each replacement is visible. With a real tag, a
        // redraw could hit the same one and look like no change.
        original.CurrentMood = "NOT_IN_LIST";
        original.CurrentState = "NOT_IN_LIST";
        original.CurrentScene = "NOT_IN_LIST";

        var mutated = _generator.MutateContext(original, chance);

        Assert.Equal(original.Gender, mutated.Gender);
        Assert.Equal(original.PersonalityTags, mutated.PersonalityTags);
        // The tags are equal but in a separate list, so editing the mutated context cannot alter
        // the original.
        Assert.NotSame(original.PersonalityTags, mutated.PersonalityTags);
        Assert.Equal((original.CurrentStateMachineState, original.TouchedBodyPart, original.CurrentEventType, original.IdleTime),
            (mutated.CurrentStateMachineState, mutated.TouchedBodyPart, mutated.CurrentEventType, mutated.IdleTime));
        // Chance 0 must change none of the three and chance 1 all of them. For 0.5 the number
        // depends on the draws, so only the fields that stay fixed are checked.
        var changed = new[] { mutated.CurrentMood, mutated.CurrentState, mutated.CurrentScene }.Count(t => t != "NOT_IN_LIST");
        if (chance == 0f) Assert.Equal(0, changed);
        if (chance == 1f) Assert.Equal(3, changed);
    }
}
