/*
 * Measures how long the local selector takes to choose an animation from a large random catalogue.
 * Setup fills and initialises the library once from fixed seeds, then prepares three contexts. The
 * benchmarks differ in the context they pass or, for the asynchronous one, in the method they
 * call; the selector, library and recent list are shared by them all.
 */
using BenchmarkDotNet.Attributes;
using Pelacor.Animation;
using Pelacor.Animation.Testing;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>One local selection over a 500-entry catalogue, per doll state.</summary>
[MemoryDiagnoser]
public class SelectionBenchmarks
{
    private const int ENTRIES = 500;

    private readonly LocalAnimationSelector _selector = new(new EngineRandom(1));
    private AnimationLibrary _library = null!;
    private DollContext _standing = null!;
    private DollContext _interacting = null!;
    private DollContext _event = null!;
    /// <summary>
    /// These follow the "Anim_" + index names given to the clips in Setup, with indexes below
    /// ENTRIES, so each refers to a real entry; change both together.
    /// </summary>
    private readonly List<string> _recent = ["Anim_3", "Anim_10", "Anim_42", "Anim_77", "Anim_120"];

    [GlobalSetup]
    public void Setup()
    {
        // This generator shapes the entries and is also handed to the library, while the
        // vocabulary has its own. Adding, removing or reordering a draw in the loop changes the
        // entries after it, and so the figures being compared.
        var random = new EngineRandom(42);
        var vocabulary = new RandomContextGenerator(new EngineRandom(7));
        var personality = vocabulary.GetAllPersonalityTags();
        var moods = vocabulary.GetAllMoodTags();
        var conditions = vocabulary.GetAllStateTags();
        var scenes = vocabulary.GetAllSceneTags();
        var parts = Enum.GetValues<BodyPart>();

        _library = new AnimationLibrary { Random = random };
        for (int i = 0; i < ENTRIES; i++)
        {
            var entry = new AnimationEntry
            {
                clip = new AnimationClip("Anim_" + i, 1f + random.Range(0, 40) / 10f),
                category = (AnimationCategory)random.Range(0, 5),
                isStandingAnimation = random.Value < 0.4f,
                isIdleAnimation = random.Value < 0.4f,
                isInteractionAnimation = random.Value < 0.4f,
                isEventAnimation = random.Value < 0.3f,
                applicableGender = (DollGender)random.Range(0, 3),
                baseWeight = 0.5f + random.Value,
            };
            // The loop's start value is drawn once, giving zero to two picks here and at most one
            // for state and scene tags. Two picks can land on the same value.
            for (int k = random.Range(0, 3); k > 0; k--) entry.applicableBodyParts.Add(parts[random.Range(0, parts.Length)]);
            for (int k = random.Range(0, 3); k > 0; k--) entry.personalityTags.Add(personality[random.Range(0, personality.Count)]);
            for (int k = random.Range(0, 3); k > 0; k--) entry.moodTags.Add(moods[random.Range(0, moods.Count)]);
            for (int k = random.Range(0, 2); k > 0; k--) entry.stateTags.Add(conditions[random.Range(0, conditions.Count)]);
            for (int k = random.Range(0, 2); k > 0; k--) entry.sceneTags.Add(scenes[random.Range(0, scenes.Count)]);
            _library.allAnimations.Add(entry);
        }
        // Initialised only after the loop, so that it sees the full catalogue.
        _library.Initialize(new EngineLog());

        _standing = new DollContext
        {
            Gender = DollGender.Female,
            PersonalityTags = ["TSUNDERE", "cool"],
            CurrentMood = "happy",
            CurrentState = "SLEEPY",
            CurrentScene = "TALKING",
        };
        _interacting = vocabulary.GenerateContextForTouch(BodyPart.Head);
        _event = vocabulary.GenerateContextForEvent("THINKING");
    }

    /// <summary>
    /// As the baseline, this is what the other methods' ratios are computed against.
    /// </summary>
    [Benchmark(Baseline = true)]
    public AnimationSelectionResult Standing() => _selector.Select(_library, _standing, _recent);

    [Benchmark]
    public AnimationSelectionResult InteractingHead() => _selector.Select(_library, _interacting, _recent);

    [Benchmark]
    public AnimationSelectionResult EventThinking() => _selector.Select(_library, _event, _recent);

    /// <summary>
    /// Uses the same inputs as Standing, so the gap between them is the cost of the asynchronous
    /// route. BenchmarkDotNet awaits the returned task, so its completion is timed too.
    /// </summary>
    [Benchmark]
    public Task<AnimationSelectionResult> StandingAsync() => _selector.SelectAnimationAsync(_library, _standing, _recent);
}
