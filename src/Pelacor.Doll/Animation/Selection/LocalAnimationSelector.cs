/*
 * Scores catalogue entries against a DollContext and draws one, with a text that says why it fits.
 * SelectAnimationAsync wraps Select, which turns exceptions from SelectCore into a result without
 * an animation. SelectCore filters by state, gender and touched part, falls back to a library
 * default when a filter leaves nothing, and otherwise weighs, draws and calls Reason. The scratch
 * fields are reused by each call, so calls on one instance must not overlap.
 */
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Rule-based selector: keeps the catalogue entries that suit the doll's state, gender and touched
/// part, weights each by how its tags match the context, halves recent ones and draws one in
/// proportion to the weights. Completes synchronously and never throws.
/// </summary>
public sealed class LocalAnimationSelector : IAnimationSelector
{
    private const float PERSONALITY_MATCH = 3f;
    private const float MOOD_MATCH = 1.5f;
    private const float CONDITION_MATCH = 1.5f;
    private const float SCENE_MATCH = 2f;
    private const float EVENT_BONUS = 2.5f;
    private const float RECENT_FACTOR = 0.5f;
    /// <summary>
    /// Applied once per tag group when the entry has tags there but none match. An entry without
    /// tags in a group gets 0, so a general entry beats one tagged for something else.
    /// </summary>
    private const float MISMATCH_PENALTY = -1f;

    private readonly EngineRandom _random;

    // Per-call scratch, reused so a selection allocates little in steady state.
    private readonly List<AnimationEntry> _candidates = new();
    /// <summary>
    /// Only the first n values belong to the current call; those behind them may be left over from
    /// a longer one.
    /// </summary>
    private float[] _weights = new float[16];
    private readonly List<string> _upperPersonality = new();

    /// <param name="random">Source of the draw; pass a seeded one for repeatable runs.</param>
    public LocalAnimationSelector(EngineRandom? random = null) => _random = random ?? new EngineRandom();

    public string GetSelectorName() => "本地规则选择器";

    public AnimationSelectorType GetSelectorType() => AnimationSelectorType.Local;

    public Task<AnimationSelectionResult> SelectAnimationAsync(AnimationLibrary library, DollContext context, List<string>? recentAnimations) =>
        Task.FromResult(Select(library, context, recentAnimations));

    /// <summary>The synchronous core of <see cref="SelectAnimationAsync"/>.</summary>
    public AnimationSelectionResult Select(AnimationLibrary? library, DollContext? context, List<string>? recentAnimations)
    {
        try
        {
            return SelectCore(library, context, recentAnimations);
        }
        catch (Exception e)
        {
            return new AnimationSelectionResult { MatchScore = 0f, SelectionReason = "异常: " + e.Message };
        }
        finally
        {
            // Drops the references to library entries on every way out, including after an
            // exception. _upperPersonality stays filled, as Reason needs it after the draw.
            _candidates.Clear();
        }
    }

    private AnimationSelectionResult SelectCore(AnimationLibrary? library, DollContext? context, List<string>? recent)
    {
        if (library?.allAnimations is null || library.allAnimations.Count == 0)
            return new AnimationSelectionResult { SelectionReason = "动画库为空" };
        // Select catches this exception, so a null context also ends as a result without an
        // animation.
        ArgumentNullException.ThrowIfNull(context);

        var state = context.CurrentStateMachineState;
        var candidates = _candidates;
        candidates.Clear();
        // Tells "nothing for this state" apart from "nothing for this gender", which report 0.5
        // and 0.3. The default may itself be null, and IsSuccess is then false despite the score.
        bool anyForState = false;
        foreach (var a in library.allAnimations)
        {
            if (a is null || !a.IsApplicableForPurpose(state)) continue;
            anyForState = true;
            if (a.IsApplicableForGender(context.Gender)) candidates.Add(a);
        }
        if (!anyForState)
            return new AnimationSelectionResult
            {
                SelectedAnimation = DefaultFor(library, state),
                MatchScore = 0.5f,
                SelectionReason = "没有找到" + state + "状态的动画，使用默认动画",
            };
        if (candidates.Count == 0)
            return new AnimationSelectionResult
            {
                SelectedAnimation = DefaultFor(library, state),
                MatchScore = 0.3f,
                SelectionReason = "没有适合" + context.Gender + "性别的动画，使用默认动画",
            };

        if (state == DollState.Interacting && context.TouchedBodyPart is { } part)
        {
            // Narrow to the touched part only when something answers it.
            bool any = false;
            foreach (var a in candidates)
                if (a.applicableBodyParts?.Contains(part) == true) { any = true; break; }
            // Runs only if at least one entry lists the part, so this step cannot empty the list.
            if (any) candidates.RemoveAll(a => a.applicableBodyParts?.Contains(part) != true);
        }

        // Context tags are upper-cased, but entry tags are compared as stored and
        // case-sensitively, so only upper-case entry tags can match.
        _upperPersonality.Clear();
        foreach (var t in context.PersonalityTags)
            if (t is not null) _upperPersonality.Add(t.ToUpperInvariant());
        string mood = context.CurrentMood.ToUpperInvariant();
        string condition = context.CurrentState.ToUpperInvariant();
        string scene = context.CurrentScene.ToUpperInvariant();
        string eventType = state == DollState.Event ? context.CurrentEventType.ToUpperInvariant() : string.Empty;

        int n = candidates.Count;
        // Grows to at least double: 20 candidates turn 16 places into 32, while 40 get exactly 40.
        if (_weights.Length < n) _weights = new float[Math.Max(n, _weights.Length * 2)];
        var weights = _weights;
        float best = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var a = candidates[i];
            // Worked example: baseWeight 1, two personality matches +6, wrong mood -1, no state
            // tags 0, matching scene +2 gives 8, or 4 if played recently.
            float w = a.baseWeight;
            w += TagTerm(a.personalityTags, _upperPersonality, PERSONALITY_MATCH);
            w += SingleTagTerm(a.moodTags, mood, MOOD_MATCH);
            w += SingleTagTerm(a.stateTags, condition, CONDITION_MATCH);
            w += SingleTagTerm(a.sceneTags, scene, SCENE_MATCH);
            // The event type is looked up among the scene tags. An entry tagged only with the
            // event loses 1 for the scene and gains 2.5 here, so it ends 1.5 up.
            if (eventType.Length > 0 && a.sceneTags?.Contains(eventType) == true) w += EVENT_BONUS;
            if (recent is not null && recent.Contains(a.GetAnimationName())) w *= RECENT_FACTOR;
            // Penalties can push the sum below 0, which would distort the total in Draw.
            if (w < 0f) w = 0f;
            weights[i] = w;
            if (w > best) best = w;
        }

        // When every candidate scored 0, all get an equal chance. MatchScore is then 1 although
        // nothing matched well.
        if (best <= 0f)
        {
            for (int i = 0; i < n; i++) weights[i] = 1f;
            best = 1f;
        }

        int chosen = Draw(weights, n);
        var entry = candidates[chosen];
        return new AnimationSelectionResult
        {
            SelectedAnimation = entry,
            MatchScore = weights[chosen] / best,
            SelectionReason = Reason(entry, context, mood, condition, scene),
        };
    }

    private int Draw(float[] weights, int n)
    {
        if (n == 1) return 0;
        float total = 0f;
        for (int i = 0; i < n; i++) total += weights[i];
        // With weights 4, 0 and 8 the total is 12. A draw of 3 takes the first, with a MatchScore
        // of 4 / 8 = 0.5; a draw of 5 takes the third, with a score of 1.
        float r = (float)(_random.NextUnit() * total);
        float sum = 0f;
        int lastPositive = n - 1;
        for (int i = 0; i < n; i++)
        {
            if (weights[i] <= 0f) continue;
            sum += weights[i];
            lastPositive = i;
            // A candidate scored 0 is never drawn, not even by a draw of exactly 0.
            if (r <= sum) return i;
        }
        return lastPositive;
    }

    private static float TagTerm(List<string>? entryTags, List<string> upperContextTags, float perMatch)
    {
        if (entryTags is null || entryTags.Count == 0) return 0f;
        // Counts context tags found in the entry, so a tag listed twice in the context counts
        // twice.
        int count = 0;
        foreach (var t in upperContextTags)
            if (entryTags.Contains(t)) count++;
        return count == 0 ? MISMATCH_PENALTY : count * perMatch;
    }

    private static float SingleTagTerm(List<string>? entryTags, string upperContextTag, float perMatch)
    {
        if (entryTags is null || entryTags.Count == 0) return 0f;
        // An empty context value counts as a mismatch, so tagged entries lose 1 when the mood,
        // condition or scene is not set.
        return upperContextTag.Length > 0 && entryTags.Contains(upperContextTag) ? perMatch : MISMATCH_PENALTY;
    }

    // Built for the winner only: the text depends on nothing but the entry and the context.
    private string Reason(AnimationEntry a, DollContext c, string mood, string condition, string scene)
    {
        var parts = new List<string>(4);
        if (a.personalityTags is { Count: > 0 })
        {
            var matched = a.personalityTags.FindAll(t => _upperPersonality.Contains(t));
            if (matched.Count > 0) parts.Add("性格匹配: " + string.Join(", ", matched));
        }
        if (mood.Length > 0 && a.moodTags?.Contains(mood) == true) parts.Add("心情匹配: " + c.CurrentMood);
        if (condition.Length > 0 && a.stateTags?.Contains(condition) == true) parts.Add("状态匹配: " + c.CurrentState);
        if (scene.Length > 0 && a.sceneTags?.Contains(scene) == true) parts.Add("场景匹配: " + c.CurrentScene);
        return parts.Count == 0 ? "通用动画（无特定标签匹配）" : string.Join("; ", parts);
    }

    /// <summary>
    /// States other than these three share the standing animation.
    /// </summary>
    private static AnimationEntry? DefaultFor(AnimationLibrary library, DollState state) => state switch
    {
        DollState.Idling => library.defaultIdleAnimation,
        DollState.Interacting => library.defaultReactionAnimation,
        DollState.Event => library.defaultEventAnimation,
        _ => library.defaultStandingAnimation,
    };
}
