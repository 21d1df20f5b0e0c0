/*
 * Fills DollContext values with random tags and states. Every draw comes from the one _random, so
 * a seeded generator repeats its contexts only when the same methods are called in the same order.
 * GenerateRandomContext draws a complete standing context, and the GenerateContextFor methods
 * start from it and overwrite the fields their case fixes. MutateContext copies a given context
 * instead and re-draws parts of it.
 */
using Pelacor.Engine;

namespace Pelacor.Animation.Testing;

/// <summary>
/// Random <see cref="DollContext"/> values for trying out animation selection. Its tag lists are
/// also the reference vocabulary of tag words.
/// </summary>
public sealed class RandomContextGenerator
{
    private static readonly DollGender[] Genders = [DollGender.Male, DollGender.Female, DollGender.Unisex];
    private static readonly BodyPart[] BodyParts = [BodyPart.Head, BodyPart.Face, BodyPart.Hand, BodyPart.Body, BodyPart.Leg];

    private readonly EngineRandom _random;

    // TSUNDERE is listed twice on purpose: it doubles that word's chance.
    private readonly List<string> _personalityTags =
    [
        "COOL", "TSUNDERE", "YANDERE", "KUUDERE", "DEREDERE", "MATURE", "ELEGANT", "SPORTY",
        "ENERGETIC", "CALM", "SHY", "BOLD", "GENTLE", "TSUNDERE", "NATURAL",
    ];

    private readonly List<string> _moodTags =
        ["HAPPY", "SAD", "ANGRY", "SHY", "EXCITED", "BORED", "RELAXED", "NERVOUS", "PROUD", "EMBARRASSED"];

    private readonly List<string> _stateTags =
        ["AWAKE", "SLEEPY", "DRUNK", "TIRED", "FOCUSED", "CONFUSED", "SURPRISED", "HUNGRY", "FULL", "SICK"];

    private readonly List<string> _sceneTags =
        ["TALKING", "THINKING", "CELEBRATING", "DANCING", "READING", "EATING", "WALKING", "SITTING", "STANDING", "GREETING"];

    private readonly List<string> _eventTypes = ["THINKING", "SPEAKING", "CELEBRATING", "DANCING", "GREETING"];

    /// <param name="random">Pass a seeded generator for repeatable contexts.</param>
    public RandomContextGenerator(EngineRandom? random = null) => _random = random ?? new EngineRandom();

    public DollContext GenerateRandomContext()
    {
        var context = new DollContext { Gender = Genders[_random.Range(0, Genders.Length)] };

        // Range leaves its upper bound out, as the index draws in this class rely on, so this
        // gives one to three tags.
        int count = _random.Range(1, 4);
        var keyed = new (int Key, string Tag)[_personalityTags.Count];
        // A shuffle by sort key: if the keys 70, 5 and 40 fell on COOL, TSUNDERE and YANDERE
        // alone, a count of 2 would keep TSUNDERE and YANDERE. No list position is taken twice,
        // yet both TSUNDERE entries can end up in one context.
        for (int i = 0; i < keyed.Length; i++) keyed[i] = (_random.Range(0, int.MaxValue), _personalityTags[i]);
        context.PersonalityTags = keyed.OrderBy(k => k.Key).Take(count).Select(k => k.Tag).ToList();

        context.CurrentMood = Pick(_moodTags);
        context.CurrentState = Pick(_stateTags);
        context.CurrentScene = Pick(_sceneTags);
        context.CurrentStateMachineState = DollState.Standing;
        context.TouchedBodyPart = null;
        context.CurrentEventType = string.Empty;
        context.IdleTime = 0f;
        return context;
    }

    /// <summary>
    /// Only Event and Interacting need extra fields; any other state keeps the empty event type and
    /// null body part of the base context.
    /// </summary>
    public DollContext GenerateContextForState(DollState state)
    {
        var context = GenerateRandomContext();
        context.CurrentStateMachineState = state;
        if (state == DollState.Event)
        {
            var eventType = Pick(_eventTypes);
            context.CurrentEventType = eventType;
            // The scene follows the event. SPEAKING is not among _sceneTags, so a scene can hold a
            // word that GetAllSceneTags does not return.
            context.CurrentScene = eventType;
        }
        else if (state == DollState.Interacting)
        {
            context.TouchedBodyPart = BodyParts[_random.Range(0, BodyParts.Length)];
        }
        return context;
    }

    /// <summary>
    /// Uses eventType as given for both event and scene, without upper-casing it or checking it
    /// against _eventTypes.
    /// </summary>
    public DollContext GenerateContextForEvent(string eventType)
    {
        var context = GenerateRandomContext();
        context.CurrentStateMachineState = DollState.Event;
        context.CurrentEventType = eventType;
        context.CurrentScene = eventType;
        return context;
    }

    public DollContext GenerateContextForTouch(BodyPart bodyPart)
    {
        var context = GenerateRandomContext();
        context.CurrentStateMachineState = DollState.Interacting;
        context.TouchedBodyPart = bodyPart;
        return context;
    }

    public DollContext GenerateContextForPersonality(string personality)
    {
        var context = GenerateRandomContext();
        // The drawn tags give way to exactly one, so "shy" becomes SHY. A null personality gives
        // one empty tag, not an empty list.
        context.PersonalityTags = [(personality ?? string.Empty).ToUpperInvariant()];
        return context;
    }

    public DollContext GenerateContextForGenderAndPersonality(DollGender gender, string personality)
    {
        var context = GenerateContextForPersonality(personality);
        context.Gender = gender;
        return context;
    }

    /// <summary>A copy whose mood, condition and scene are each re-drawn with the given chance; nothing else changes.</summary>
    public DollContext MutateContext(DollContext original, float mutationChance)
    {
        ArgumentNullException.ThrowIfNull(original);
        // The tag list is copied, so editing the result leaves the original's tags alone.
        var context = new DollContext
        {
            Gender = original.Gender,
            PersonalityTags = new List<string>(original.PersonalityTags),
            CurrentStateMachineState = original.CurrentStateMachineState,
            TouchedBodyPart = original.TouchedBodyPart,
            CurrentEventType = original.CurrentEventType,
            IdleTime = original.IdleTime,
        };
        // Each field rolls separately: at a chance of 0.25 a roll of 0.1 re-draws and 0.6 keeps
        // the old value. A re-draw uses the whole list, so it may return the same word. Pick draws
        // only on a hit, so the number of draws taken from _random varies.
        context.CurrentMood = _random.NextUnit() < mutationChance ? Pick(_moodTags) : original.CurrentMood;
        context.CurrentState = _random.NextUnit() < mutationChance ? Pick(_stateTags) : original.CurrentState;
        context.CurrentScene = _random.NextUnit() < mutationChance ? Pick(_sceneTags) : original.CurrentScene;
        return context;
    }

    /// <summary>
    /// The lists are returned as copies, so callers cannot change what later contexts draw from.
    /// This one has 15 entries but 14 different words.
    /// </summary>
    public List<string> GetAllPersonalityTags() => new(_personalityTags);
    public List<string> GetAllMoodTags() => new(_moodTags);
    public List<string> GetAllStateTags() => new(_stateTags);
    public List<string> GetAllSceneTags() => new(_sceneTags);
    public List<string> GetAllEventTypes() => new(_eventTypes);

    /// <summary>
    /// The list must not be empty, since there would be no valid index to return.
    /// </summary>
    private string Pick(List<string> list) => list[_random.Range(0, list.Count)];
}
