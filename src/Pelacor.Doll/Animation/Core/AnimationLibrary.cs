using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// The catalogue of body animations plus a default per purpose for when nothing fits.
/// Loaded once by resource path and shared; queries never modify it and return new lists in
/// catalogue order. Names compare ordinally.
/// </summary>
public sealed class AnimationLibrary
{
    public List<AnimationEntry> allAnimations = new();
    public AnimationEntry? defaultStandingAnimation;
    public AnimationEntry? defaultIdleAnimation;
    public AnimationEntry? defaultReactionAnimation;
    public AnimationEntry? defaultEventAnimation;

    /// <summary>Generator for the random getters; the loader points it at the scene's generator.</summary>
    public EngineRandom Random { get; set; } = new();

    public void Initialize(EngineLog? log = null)
    {
        allAnimations ??= new List<AnimationEntry>();
        foreach (var entry in allAnimations) entry?.Initialize(log);
        defaultStandingAnimation?.Initialize(log);
        defaultIdleAnimation?.Initialize(log);
        defaultReactionAnimation?.Initialize(log);
        defaultEventAnimation?.Initialize(log);
    }

    public List<AnimationEntry> GetAnimationsByCategory(AnimationCategory category) =>
        Where(a => a.category == category);

    public List<AnimationEntry> GetAnimationsByState(DollState state) =>
        Where(a => a.IsApplicableForPurpose(state));

    public List<AnimationEntry> GetAnimationsByStateAndGender(DollState state, DollGender gender) =>
        Where(a => a.IsApplicableForPurpose(state) && a.IsApplicableForGender(gender));

    public List<AnimationEntry> GetTouchReactionAnimations(BodyPart bodyPart) =>
        Where(a => a.isInteractionAnimation && a.applicableBodyParts.Contains(bodyPart));

    public List<AnimationEntry> GetTouchReactionAnimations(BodyPart bodyPart, DollGender gender) =>
        Where(a => a.isInteractionAnimation && a.applicableBodyParts.Contains(bodyPart) && a.IsApplicableForGender(gender));

    /// <summary>Only the query is upper-cased: stored tags must be upper case.</summary>
    public List<AnimationEntry> GetAnimationsByPersonalityTag(string tag)
    {
        var upper = (tag ?? string.Empty).ToUpperInvariant();
        return Where(a => a.personalityTags.Contains(upper));
    }

    /// <summary>Case-insensitive on both sides; no tags means every entry.</summary>
    public List<AnimationEntry> GetAnimationsByPersonalityTags(List<string>? tags)
    {
        if (tags is null || tags.Count == 0) return Where(static _ => true);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in tags)
            if (t is not null) wanted.Add(t.ToUpperInvariant());
        return Where(a => a.personalityTags.Exists(p => p is not null && wanted.Contains(p.ToUpperInvariant())));
    }

    public List<AnimationEntry> GetAnimationsByGender(DollGender gender) =>
        Where(a => a.IsApplicableForGender(gender));

    public List<AnimationEntry> GetAnimationsByCategoryAndGender(AnimationCategory category, DollGender gender) =>
        Where(a => a.category == category && a.IsApplicableForGender(gender));

    /// <summary>Tooling only. Ignores entries without a clip and names already present; does not initialise.</summary>
    public void AddAnimation(AnimationEntry? entry)
    {
        if (entry?.clip is null) return;
        var name = entry.GetAnimationName();
        foreach (var a in allAnimations)
            if (a is not null && a.GetAnimationName() == name) return;
        allAnimations.Add(entry);
    }

    /// <summary>Tooling only. Removes every entry of that name.</summary>
    public void RemoveAnimation(string animationName) =>
        allAnimations.RemoveAll(a => a is not null && a.GetAnimationName() == animationName);

    /// <param name="random">The generator to draw from; <see cref="Random"/> when omitted.</param>
    public AnimationEntry? GetRandomStandingAnimation(DollGender gender, EngineRandom? random = null) =>
        PickRandom(GetAnimationsByStateAndGender(DollState.Standing, gender), defaultStandingAnimation, random);

    /// <param name="random">The generator to draw from; <see cref="Random"/> when omitted.</param>
    public AnimationEntry? GetRandomIdleAnimation(DollGender gender, EngineRandom? random = null) =>
        PickRandom(GetAnimationsByStateAndGender(DollState.Idling, gender), defaultIdleAnimation, random);

    public AnimationEntry? GetAnimationByName(string name)
    {
        foreach (var a in allAnimations)
            if (a is not null && a.GetAnimationName() == name) return a;
        return null;
    }

    private AnimationEntry? PickRandom(List<AnimationEntry> candidates, AnimationEntry? fallback, EngineRandom? random) =>
        candidates.Count == 0 ? fallback : candidates[(random ?? Random).Range(0, candidates.Count)];

    // Empty slots are skipped rather than trusted away: a hand-edited asset may hold them.
    private List<AnimationEntry> Where(Func<AnimationEntry, bool> keep)
    {
        var result = new List<AnimationEntry>();
        if (allAnimations is null) return result;
        foreach (var a in allAnimations)
            if (a is not null && keep(a)) result.Add(a);
        return result;
    }
}
