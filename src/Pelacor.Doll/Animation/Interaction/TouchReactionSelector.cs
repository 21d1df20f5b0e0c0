/*
 * Picks the clip the doll plays, and the face that goes with it, for a touch, a dialog cue or
 * idling. SelectTouchReaction and SelectDialogReaction fill the shared _candidates list from the
 * library, score it with Weigh and pass it to ChooseAndRecord. That method picks one entry,
 * empties the list and notes the clip in recentAnimations, which lowers the clip's score in later
 * calls. MakeCombination joins the clip to a face from ChooseExpression. The setters only store
 * values, which the next selection reads. GetIdleCombination uses neither scores nor history.
 */
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Turns a touch on a body part, or an emotion cue from a dialog, into an animation with a
/// fitting expression. Candidates are weighted by emotion, personality, body part and recent
/// repetition, then drawn. Touches share one cooldown; history is shared by touches and dialogs.
/// </summary>
public sealed class TouchReactionSelector : Component
{
    public const int MAX_HISTORY = 5;
    public const string DEFAULT_EMOTION = "RELAXED";

    /// <summary>
    /// The three MATCH values are added to an entry's baseWeight, while RECENT_FACTOR multiplies
    /// the finished sum. Changing one of them shifts the odds between all candidates, since only
    /// their relative size counts in the draw.
    /// </summary>
    private const float EMOTION_MATCH = 15f;
    private const float PERSONALITY_MATCH = 10f;
    private const float BODY_PART_MATCH = 8f;
    private const float RECENT_FACTOR = 0.3f;
    private const float DIALOG_CHANCE = 0.3f;
    private const float PERSONALITY_THRESHOLD = 0.3f;

    // ---- settings ----
    public AnimationLibrary? animationLibrary;
    public ExpressionPresets? expressionPresets;
    public float reactionCooldown = 1.5f;
    /// <summary>
    /// When false, the highest weight wins and the first entry wins a tie. The history still brings
    /// variety: a winner at 16 drops to 4.8 while its clip is remembered.
    /// </summary>
    public bool enableRandomSelection = true;
    public bool usePersonalityTags = true;
    public bool useEmotionTags = true;
    public bool showDebugInfo;

    // ---- state ----
    public List<string> currentPersonalityTags = new();
    /// <summary>
    /// Used when a selection is called with a null emotion. An empty string is not replaced by it
    /// and turns emotion scoring off for that call.
    /// </summary>
    public string currentEmotionTag = DEFAULT_EMOTION;
    public DollGender currentDollGender = DollGender.Unisex;

    /// <summary>Game time of the last touch reaction; negative infinity means none yet.</summary>
    public float lastReactionTime = float.NegativeInfinity;

    /// <summary>Clip names of the last chosen reactions, oldest first.</summary>
    public Queue<string> recentAnimations = new();

    /// <summary>
    /// Scratch list for touch and dialog selection, so one selection must finish before another
    /// starts. Weights stay 0 until Weigh has run over the whole list.
    /// </summary>
    private readonly List<(AnimationEntry Entry, float Weight)> _candidates = new();

    protected override void OnStart()
    {
        // A library assigned before start is kept. If loading gives none either, touches still get
        // DefaultReaction, while dialog and idle requests return null.
        if (animationLibrary is null)
        {
            animationLibrary = DollAssetLoaders.LoadAnimationLibrary(Scene);
            if (animationLibrary is null) Log.Warning("TouchReactionSelector: No animation library at " + DollAssetLoaders.ANIMATION_LIBRARY_PATH);
        }
        expressionPresets ??= DollAssetLoaders.LoadExpressionPresets(Scene);
    }

    protected override void OnCopied(Component original)
    {
        // Builds new collections with the same items, so a later Enqueue or Clear on this
        // component cannot change a list or queue that another component holds.
        currentPersonalityTags = new List<string>(currentPersonalityTags);
        recentAnimations = new Queue<string>(recentAnimations);
    }

    // ---------------- settings from the doll ----------------

    public void SetCurrentEmotion(string? emotionTag)
    {
        currentEmotionTag = emotionTag?.ToUpperInvariant() ?? DEFAULT_EMOTION;
        Debug("Emotion set to " + currentEmotionTag);
    }

    public void SetPersonalityTags(List<string>? tags)
    {
        // Upper case is required here because Weigh looks up upper-cased entry tags with a
        // case-sensitive Contains. A null list becomes an empty one, which switches personality
        // scoring off.
        var upper = new List<string>();
        if (tags is not null)
            foreach (var t in tags)
                if (t is not null) upper.Add(t.ToUpperInvariant());
        currentPersonalityTags = upper;
        Debug("Personality tags set to [" + string.Join(", ", upper) + "]");
    }

    public void SetDollGender(DollGender gender)
    {
        currentDollGender = gender;
        Debug("Gender set to " + gender);
    }

    /// <summary>
    /// Case does not matter, so "male" gives Male. Null or any other text gives Unisex.
    /// </summary>
    public void SetDollGenderFromString(string? genderStr) => SetDollGender(genderStr?.ToUpperInvariant() switch
    {
        "MALE" => DollGender.Male,
        "FEMALE" => DollGender.Female,
        _ => DollGender.Unisex,
    });

    /// <summary>Takes the keys whose weight is above 0.3, e.g. {"cute":0.8,"shy":0.3} gives [CUTE].</summary>
    public void SetPersonalityTagsFromJson(string? json)
    {
        // The tags are replaced only after the whole loop has run, so an exception is logged and
        // leaves the earlier tags in force.
        try
        {
            var weights = MiniJSON.Json.Deserialize(json!);
            var tags = new List<string>();
            foreach (var (key, value) in weights)
                if (value is double d && d > PERSONALITY_THRESHOLD)
                    tags.Add(key.ToUpperInvariant());
            SetPersonalityTags(tags);
        }
        catch (Exception e)
        {
            Log.Error("TouchReactionSelector: Failed to parse personality JSON: " + e.Message);
        }
    }

    // ---------------- cooldown and history ----------------

    public bool CanTriggerReaction() => Clock.Time - lastReactionTime >= reactionCooldown;

    /// <summary>Lets the next touch react at once.</summary>
    public void ResetCooldown() => lastReactionTime = float.NegativeInfinity;

    /// <summary>
    /// Takes effect at once, even for a cooldown already running, because only the start time is
    /// stored. With 0 every touch passes.
    /// </summary>
    public void SetCooldown(float cooldown) => reactionCooldown = cooldown;

    public void ClearHistory() => recentAnimations.Clear();

    // ---------------- selection ----------------

    /// <summary>A reaction to a touch, or null during the cooldown or when every candidate scores 0.</summary>
    public AnimationCombination? SelectTouchReaction(BodyPart bodyPart, string? emotionTag)
    {
        float now = Clock.Time;
        if (now - lastReactionTime < reactionCooldown)
        {
            Debug("Touch on " + bodyPart + " ignored: cooldown");
            return null;
        }
        // The cooldown starts even when nothing is found, so rapid taps cannot hammer the search.
        lastReactionTime = now;

        string emotion = emotionTag?.ToUpperInvariant() ?? currentEmotionTag;
        var library = animationLibrary;
        var gender = currentDollGender;

        // Every entry goes in with a placeholder weight of 0. Without the scoring loop further
        // down, ChooseAndRecord would reject them all.
        _candidates.Clear();
        if (library is not null)
        {
            foreach (var e in library.GetTouchReactionAnimations(bodyPart, gender)) _candidates.Add((e, 0f));
            // Gesture and Emotion entries are a second choice, searched only when the library has
            // no touch reaction for this part and gender. They must list the touched part
            // themselves.
            if (_candidates.Count == 0)
            {
                foreach (var e in library.GetAnimationsByCategoryAndGender(AnimationCategory.Gesture, gender))
                    if (e.applicableBodyParts.Contains(bodyPart)) _candidates.Add((e, 0f));
                foreach (var e in library.GetAnimationsByCategoryAndGender(AnimationCategory.Emotion, gender))
                    if (e.applicableBodyParts.Contains(bodyPart)) _candidates.Add((e, 0f));
            }
        }

        // Both defaults return before ChooseAndRecord, so they are neither weighed nor added to
        // the history and can repeat on each touch.
        if (_candidates.Count == 0)
        {
            if (library?.defaultReactionAnimation is { } fallback)
            {
                Debug("No reaction for " + bodyPart + "; using the default reaction animation");
                return MakeCombination(fallback, bodyPart);
            }
            Debug("No reaction for " + bodyPart + "; using DefaultReaction_" + bodyPart);
            return DefaultReaction(bodyPart);
        }

        // The tuples are values, so the scored copy has to be written back into the list by index.
        for (int i = 0; i < _candidates.Count; i++)
            _candidates[i] = (_candidates[i].Entry, Weigh(_candidates[i].Entry, emotion, bodyPart));

        return ChooseAndRecord(bodyPart, "touch on " + bodyPart);
    }

    /// <summary>An emotional reaction to a dialog cue, offered three times in ten; otherwise null.</summary>
    public AnimationCombination? SelectDialogReaction(string? emotionTag)
    {
        // Dialog cues neither check nor start the touch cooldown; this draw alone limits how often
        // they animate.
        if (Scene.Random.Value > DIALOG_CHANCE)
        {
            Debug("Dialog animation skipped (30% chance not triggered)");
            return null;
        }

        string emotion = emotionTag?.ToUpperInvariant() ?? currentEmotionTag;
        var library = animationLibrary;
        if (library is null) return null;

        _candidates.Clear();
        foreach (var e in library.GetAnimationsByCategoryAndGender(AnimationCategory.Emotion, currentDollGender)) _candidates.Add((e, 0f));
        foreach (var e in library.GetAnimationsByCategoryAndGender(AnimationCategory.Gesture, currentDollGender)) _candidates.Add((e, 0f));
        if (_candidates.Count == 0)
        {
            Debug("No emotion or gesture animation for a dialog cue");
            return null;
        }

        // No part was touched, so null is passed and no entry gets the body part bonus.
        for (int i = 0; i < _candidates.Count; i++)
            _candidates[i] = (_candidates[i].Entry, Weigh(_candidates[i].Entry, emotion, null));

        // BodyPart.Body plays no part in the scores here. It only selects the recommended faces if
        // neither the mood tags nor the name of the entry suggest one.
        return ChooseAndRecord(BodyPart.Body, "dialog " + emotion);
    }

    /// <summary>A random idle animation with the neutral face, or null without one.</summary>
    public AnimationCombination? GetIdleCombination()
    {
        var entry = animationLibrary?.GetRandomIdleAnimation(currentDollGender, Scene.Random);
        if (entry is null) return null;
        return new AnimationCombination(entry.GetAnimationName())
        {
            bodyAnimation = entry.clip,
            transitionDuration = entry.transitionDuration,
            duration = -1f,
            returnToIdle = false,
            expression = expressionPresets?.neutral ?? new ExpressionCombination("Neutral"),
        };
    }

    // ---------------- internals ----------------

    internal float Weigh(AnimationEntry e, string emotion, BodyPart? touched)
    {
        // Worked example: baseWeight 1 with a matching mood, one matching personality tag and the
        // touched part gives 1 + 15 + 10 + 8 = 34. If the clip is in the history, that becomes 34
        // * 0.3 = 10.2.
        float w = e.baseWeight;
        if (useEmotionTags && emotion.Length > 0)
        {
            // The break makes the mood bonus count once, however many of the entry's mood tags
            // match.
            foreach (var mood in e.moodTags)
                if (string.Equals(mood, emotion, StringComparison.OrdinalIgnoreCase)) { w += EMOTION_MATCH; break; }
        }
        if (usePersonalityTags && currentPersonalityTags.Count > 0)
        {
            // There is no break here, so matches add up: two matching tags give 20.
            foreach (var tag in e.personalityTags)
                if (tag is not null && currentPersonalityTags.Contains(tag.ToUpperInvariant())) w += PERSONALITY_MATCH;
        }
        if (touched is { } part && e.applicableBodyParts.Contains(part)) w += BODY_PART_MATCH;
        // History holds clip names, so compare the clip's name: an entry with its own display name
        // would otherwise never be recognised as recent.
        if (e.clip is not null && recentAnimations.Contains(e.clip.Name)) w *= RECENT_FACTOR;
        return w;
    }

    private AnimationCombination? ChooseAndRecord(BodyPart bodyPart, string what)
    {
        // The total leaves out weights of 0 or less, just as Draw does. The two must skip the same
        // entries, or the drawn number would not fit the running sum.
        float best = 0f;
        int bestIndex = -1;
        float total = 0f;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float w = _candidates[i].Weight;
            if (w <= 0f) continue;
            total += w;
            if (w > best) { best = w; bestIndex = i; }
        }
        // Still -1 when no weight was above 0. This returns null and does not fall back to the
        // default reaction.
        if (bestIndex < 0)
        {
            Debug("Nothing matched for " + what + " (all weights are 0)");
            _candidates.Clear();
            return null;
        }

        int chosen = enableRandomSelection ? Draw(total) : bestIndex;
        // Entry and weight are read out first because the list is emptied before the combination
        // is built.
        var entry = _candidates[chosen].Entry;
        float weight = _candidates[chosen].Weight;
        _candidates.Clear();

        var combination = MakeCombination(entry, bodyPart);
        // An entry without a clip has no name to remember, so it is never marked down as recent. A
        // clip chosen twice takes two of the five places.
        if (combination.bodyAnimation is not null)
        {
            recentAnimations.Enqueue(combination.bodyAnimation.Name);
            while (recentAnimations.Count > MAX_HISTORY) recentAnimations.Dequeue();
        }
        Debug($"Chose {combination.name} (weight {weight:0.##}) for {what}, expression {combination.expression.name}");
        return combination;
    }

    // Weights of 0 or less are never drawn, even by a draw of exactly 0.
    private int Draw(float total)
    {
        int count = _candidates.Count;
        // A lone candidate needs no draw; ChooseAndRecord has already checked that its weight is
        // above 0.
        if (count == 1) return 0;
        // With weights 34, 0 and 10.2 the total is 44.2. A draw of 40 passes the first entry,
        // skips the second and stops at the third, where the sum reaches 44.2; any draw up to 34
        // takes the first.
        float r = Scene.Random.Range(0f, total);
        float sum = 0f;
        int lastPositive = count - 1;
        for (int i = 0; i < count; i++)
        {
            float w = _candidates[i].Weight;
            if (w <= 0f) continue;
            sum += w;
            lastPositive = i;
            if (sum >= r) return i;
        }
        // Reached only if the sum ends below r, and then still gives an entry with a positive
        // weight when there is one.
        return lastPositive;
    }

    private AnimationCombination MakeCombination(AnimationEntry e, BodyPart bodyPart) => new(e.GetAnimationName())
    {
        bodyAnimation = e.clip,
        transitionDuration = e.transitionDuration,
        duration = e.duration,
        returnToIdle = !e.isLooping,
        expression = ChooseExpression(e, bodyPart),
    };

    private ExpressionCombination ChooseExpression(AnimationEntry e, BodyPart bodyPart)
    {
        var presets = expressionPresets;
        if (presets is null) return new ExpressionCombination("Neutral");

        // The first mood tag that maps to a preset wins, and the name is tried only if none does.
        // With tags CUTE and SAD_01, CUTE maps to nothing and SAD_01 gives "sad".
        string? preset = null;
        foreach (var tag in e.moodTags)
        {
            if (tag is null) continue;
            preset = PresetForMoodTag(tag.ToLowerInvariant());
            if (preset is not null) break;
        }
        preset ??= PresetForName(e.GetAnimationName().ToLowerInvariant());

        ExpressionCombination? chosen;
        if (preset is not null) chosen = presets.GetPreset(preset);
        else
        {
            // Neither tags nor name gave a hint, so the touched part decides: one of its
            // recommended faces at random, or neutral if it has none.
            var recommended = presets.GetRecommendedExpressionsForTouch(bodyPart);
            chosen = recommended.Count > 0 ? recommended[Scene.Random.Range(0, recommended.Count)] : presets.neutral;
        }
        // An empty preset slot still gives a face, never a null expression.
        return chosen ?? new ExpressionCombination("Neutral");
    }

    // Plain substring tests, so UPSET_SAD or CHEER_01 count.
    private static string? PresetForMoodTag(string tag)
    {
        // The order of the tests settles tags with two keywords: "shy_joy" gives "happy", because
        // joy is tested before shy. The tag must already be in lower case.
        if (tag.Contains("happy") || tag.Contains("joy")) return "happy";
        if (tag.Contains("sad")) return "sad";
        if (tag.Contains("angry")) return "angry";
        if (tag.Contains("surprise")) return "surprised";
        if (tag.Contains("shy") || tag.Contains("bashful")) return "happyShy";
        return null;
    }

    private static string? PresetForName(string name)
    {
        // The keywords differ from those for mood tags: cheer, cry, mad and shock count only here,
        // and joy only there. Order matters here too, so "bashful_cry" gives "sad".
        if (name.Contains("happy") || name.Contains("cheer")) return "happy";
        if (name.Contains("sad") || name.Contains("cry")) return "sad";
        if (name.Contains("angry") || name.Contains("mad")) return "angry";
        if (name.Contains("surprise") || name.Contains("shock")) return "surprised";
        if (name.Contains("bashful") || name.Contains("shy")) return "happyShy";
        return null;
    }

    /// <summary>
    /// A reaction of the face alone, for when the library offers no clip at all.
    /// </summary>
    private AnimationCombination DefaultReaction(BodyPart bodyPart)
    {
        ExpressionCombination expression;
        if (expressionPresets is { } presets)
        {
            var recommended = presets.GetRecommendedExpressionsForTouch(bodyPart);
            // Takes the first recommended face, not a random one. The outer fallback covers both
            // an empty first slot and a missing neutral preset.
            expression = (recommended.Count > 0 ? recommended[0] : presets.neutral) ?? new ExpressionCombination("Neutral");
        }
        else
        {
            expression = new ExpressionCombination("Neutral");
            expression.AddLayer(VRMExpression.Relaxed, 0.5f);
        }
        return new AnimationCombination("DefaultReaction_" + bodyPart)
        {
            bodyAnimation = null,
            returnToIdle = true,
            transitionDuration = 0.3f,
            duration = 1f,
            expression = expression,
        };
    }

    private void Debug(string message)
    {
        // Callers build the message text before this test, so it costs a little even when debug
        // output is off.
        if (showDebugInfo) Log.Info("TouchReactionSelector: " + message);
    }
}
