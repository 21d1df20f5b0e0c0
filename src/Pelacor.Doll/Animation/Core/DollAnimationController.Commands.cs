/*
 * Turns outside commands into state machine events, context changes and facial expressions.
 * Touches and events first write the context and clear the playback fields, then raise an event on
 * the state machine and report to the host. Dialog cues take another path: they ask the touch
 * reaction selector for a combination and play it directly. The setters write into the current
 * context, creating it if needed. Before the state machine exists, a touch waits in a routine, an
 * event is dropped and a mood is held for later.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pelacor.Engine;

namespace Pelacor.Animation;

// Commands: touches, events, dialog cues and the context setters. The one-text ones are host
// entry points reached by name on the doll's object.
public sealed partial class DollAnimationController
{
    /// <summary>
    /// Measured in seconds of summed frame time, not wall-clock time.
    /// </summary>
    private const float DelayedTouchTimeout = 2f;

    [JsonSerializable(typeof(TagsDocument))]
    [JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UseStringEnumConverter = true, WriteIndented = true, MaxDepth = 64,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    private sealed partial class TagsJson : JsonSerializerContext;

    private sealed class TagsDocument
    {
        /// <summary>
        /// Expects text such as {"tags": ["SHY"]}. It stays null when the field is absent, which
        /// the caller tells apart from an empty list.
        /// </summary>
        public List<string>? tags = null;
    }

    public void HandleTouch(BodyPart bodyPart, Vector3 touchPosition)
    {
        if (_stateMachine == null)
        {
            Log.Warning(LOG_PREFIX + "状态机未初始化，延迟处理触摸");
            StartRoutine(DelayedTouch(bodyPart, touchPosition));
            return;
        }

        // A lock during Interacting means a reaction is running, and the new touch is dropped. A
        // lock in another state, such as Idling, is stale; it is cleared, or it would go on
        // blocking touches.
        if (_isInteractionLocked)
        {
            if (_stateMachine.CurrentState == DollState.Interacting) return;
            Log.Warning(LOG_PREFIX + "状态不一致：锁定=true但状态=" + _stateMachine.CurrentState + "，强制解锁");
            _isInteractionLocked = false;
        }

        // The context and the cleared fields must be in place before the event is raised, so that
        // code reacting to it sees the new part and is not held back by the previous animation.
        _currentContext ??= NewContext();
        _currentContext.TouchedBodyPart = bodyPart;
        _isPlayingAnimation = false;
        _isSelectingAnimation = false;
        _lastAnimationSelectTime = 0f;

        _stateMachine.TriggerEvent(DollEvent.Touch, bodyPart);
        HostReports.ControllerSendTouch(Log, bodyPart);
    }

    public void HandleTouch(string? bodyPartName, Vector3 touchPosition) =>
        HandleTouch(ParseBodyPart(bodyPartName), touchPosition);

    /// <summary>The five part names in any letter case; everything else is the body.</summary>
    public static BodyPart ParseBodyPart(string? name) => name?.ToUpperInvariant() switch
    {
        "HEAD" => BodyPart.Head,
        "FACE" => BodyPart.Face,
        "HAND" => BodyPart.Hand,
        "BODY" => BodyPart.Body,
        "LEG" => BodyPart.Leg,
        _ => BodyPart.Body,
    };

    /// <summary>
    /// Checks once per frame, and looks for the state machine before the timeout, so one that
    /// appears on the last frame still gets the touch. With frames of 0.5 seconds it checks at 0,
    /// 0.5, 1, 1.5 and 2, and gives up at 2.
    /// </summary>
    private IEnumerator DelayedTouch(BodyPart bodyPart, Vector3 touchPosition)
    {
        float elapsed = 0f;
        while (true)
        {
            if (_stateMachine != null)
            {
                HandleTouch(bodyPart, touchPosition);
                yield break;
            }
            if (elapsed >= DelayedTouchTimeout)
            {
                Log.Error(LOG_PREFIX + "状态机初始化超时，无法处理触摸");
                yield break;
            }
            yield return null;
            elapsed += Clock.DeltaTime;
        }
    }

    public void TriggerEvent(string eventType)
    {
        if (_stateMachine == null)
        {
            // Nothing to steer yet; dropping is safer than half-applying the event.
            Log.Warning(LOG_PREFIX + "状态机未初始化，忽略事件: " + eventType);
            return;
        }
        // A newer event takes over from a running reaction or event: without this the state machine
        // refuses it, nothing is left to wait for and the doll stays put, dropping every touch.
        var state = _stateMachine.CurrentState;
        if (state is DollState.Interacting or DollState.Event)
        {
            WindDown(state);
            // Set only while EventEnd is being handled, and cleared in the finally block so that
            // an exception cannot leave it on.
            _windingDown = true;
            try { _stateMachine.TriggerEvent(DollEvent.EventEnd, null); }
            finally { _windingDown = false; }
        }

        _currentContext ??= NewContext();
        _currentContext.CurrentEventType = eventType;
        // Event entries list their event types among the scene tags, so the event type is also
        // written as the scene for them to match.
        _currentContext.CurrentScene = eventType;
        _isPlayingAnimation = false;
        _isSelectingAnimation = false;
        _lastAnimationSelectTime = 0f;
        // Clears the part left by an earlier touch, so it does not carry over into the event.
        _currentContext.TouchedBodyPart = null;

        _stateMachine.TriggerEvent(DollEvent.EventStart, eventType);
        HostReports.ControllerSendEvent(Log, eventType);
    }

    public void EndEvent()
    {
        if (_stateMachine == null)
        {
            Log.Warning(LOG_PREFIX + "状态机未初始化，忽略EndEvent");
            return;
        }
        _stateMachine.TriggerEvent(DollEvent.EventEnd, null);
    }

    /// <summary>The host's form of <see cref="EndEvent()"/>; the text is ignored.</summary>
    public void EndEvent(string param) => EndEvent();

    /// <summary>
    /// Takes "emotion|personality": "happy|SHY" gives HAPPY and SHY. The emotion is upper-cased,
    /// the personality is passed on as written, and further parts are ignored.
    /// </summary>
    public void TriggerDialogAnimation(string? param)
    {
        string emotion, personality;
        if (param == null)
        {
            emotion = "RELAXED";
            personality = string.Empty;
        }
        else
        {
            var parts = param.Split('|');
            emotion = parts[0].ToUpperInvariant();
            personality = parts.Length > 1 ? parts[1] : string.Empty;
        }

        // Lets only some cues through: a draw of 0.2 goes on, 0.45 ends here. A dropped cue leaves
        // the selector's emotion and personality unchanged.
        if (Scene.Random.Value > 0.3f) return;

        if (touchReactionSelector == null)
        {
            Log.Error(LOG_PREFIX + "touchReactionSelector为null，无法触发动画");
            return;
        }
        // Emotion and personality are set before the selection so that it can use them. Without a
        // personality in the cue, the selector keeps the tags it has.
        touchReactionSelector.SetCurrentEmotion(emotion);
        if (personality.Length > 0) touchReactionSelector.SetPersonalityTags(new List<string> { personality });

        var combination = touchReactionSelector.SelectDialogReaction(emotion);
        if (combination == null || combination.bodyAnimation == null) return;

        // Wraps the combination as an entry so that PlayAnimation can take it. It is not part of
        // the library, and its purpose flags stay false. A combination that does not return to
        // idle is played as a loop.
        var entry = new AnimationEntry
        {
            animationName = combination.name,
            clip = combination.bodyAnimation,
            transitionDuration = combination.transitionDuration,
            duration = combination.GetDuration(),
            isLooping = !combination.returnToIdle,
        };
        PlayAnimation(entry);

        if (combination.expression != null && expressionController != null)
            expressionController.ApplyExpressionCombination(combination.expression, -1f);
    }

    /// <summary>
    /// The field is written as well as the context because contexts get replaced;
    /// GenerateRandomContextAndTest copies the gender back from the field.
    /// </summary>
    public void SetDollGender(DollGender gender)
    {
        dollGender = gender;
        if (_currentContext != null) _currentContext.Gender = gender;
    }

    public void SetDollGender(string genderStr) => SetDollGender(ParseGender(genderStr));

    public void SetDollGenderFromString(string genderStr) => SetDollGender(ParseGender(genderStr));

    /// <summary>
    /// Null and unknown texts give Unisex, which IsApplicableForGender accepts for every entry, so
    /// a mistyped gender widens the choice instead of emptying it.
    /// </summary>
    private static DollGender ParseGender(string? text) => text?.ToUpperInvariant() switch
    {
        "MALE" => DollGender.Male,
        "FEMALE" => DollGender.Female,
        _ => DollGender.Unisex,
    };

    private void EnsureContext()
    {
        if (_currentContext != null) return;
        Log.Warning(LOG_PREFIX + "_currentContext为null，重新初始化");
        _currentContext = NewContext();
    }

    public void SetPersonalityTags(List<string>? tags)
    {
        EnsureContext();
        // Stores a copy, so later changes to the caller's list do not reach the context. Null
        // clears the tags.
        _currentContext!.PersonalityTags = tags == null ? new List<string>() : new List<string>(tags);
    }

    public void SetPersonalityTagsFromJson(string jsonTags)
    {
        try
        {
            var doc = JsonObjectReader.FromJson(jsonTags, TagsJson.Default.TagsDocument);
            // A document without tags changes nothing, while an empty array clears them. Text that
            // fails to parse is logged and the present tags stay.
            if (doc.tags != null) SetPersonalityTags(new List<string>(doc.tags));
        }
        catch (Exception e)
        {
            Log.Error(LOG_PREFIX + "解析性格标签失败: " + e.Message);
        }
    }

    /// <summary>
    /// Records the mood in the context and in _heldMood before looking at the face, so it is kept
    /// even when it cannot be shown yet.
    /// </summary>
    public void SetMood(string mood)
    {
        EnsureContext();
        _currentContext!.CurrentMood = mood;
        _heldMood = MoodExpression(mood);
        if (expressionController == null)
        {
            // Before the start the face is not built yet; the start shows the mood.
            if (_stateMachine == null)
            {
                _moodPending = true;
                return;
            }
            Log.Warning(LOG_PREFIX + "ExpressionController为null，无法播放表情");
            return;
        }
        // A face without its proxy yet drops what it is given; hold the mood until it can show it.
        if (!expressionController.IsInitialized)
        {
            _moodPending = true;
            return;
        }
        ShowMood();
    }

    /// <summary>
    /// Maps mood words in any letter case to an expression, so "sorrow" and "SAD" both give Sad.
    /// Null and unknown words give Happy.
    /// </summary>
    private static VRMExpression MoodExpression(string? mood) => (mood ?? string.Empty).ToUpperInvariant() switch
    {
        "SHOCKED" or "SURPRISED" => VRMExpression.Surprised,
        "SORROW" or "SAD" => VRMExpression.Sad,
        "MAD" or "ANGRY" => VRMExpression.Angry,
        "CALM" or "RELAXED" => VRMExpression.Relaxed,
        _ => VRMExpression.Happy,
    };

    private void ShowMood()
    {
        if (expressionController == null || _heldMood is not { } expression) return;
        // A touch reaction keeps its own face; the mood comes back when it ends.
        if (_isInteractionLocked && _currentAnimation is { isInteractionAnimation: true }) return;
        // A failing face is logged and not passed on, so the mood already stored by SetMood stays
        // in effect.
        try
        {
            expressionController.SetExpression(expression, 1f, -1f);
        }
        catch (Exception e)
        {
            Log.Error(LOG_PREFIX + "SetExpression抛出异常: " + e.Message);
            Log.Error(LOG_PREFIX + "异常堆栈: " + e.StackTrace);
        }
    }

    /// <summary>
    /// Sets the condition text in the context. It does not move the state machine, whose state is
    /// held separately in CurrentStateMachineState.
    /// </summary>
    public void SetState(string state)
    {
        EnsureContext();
        _currentContext!.CurrentState = state;
    }

    /// <summary>
    /// Shares its field with TriggerEvent, so the next event overwrites this scene.
    /// </summary>
    public void SetScene(string scene)
    {
        EnsureContext();
        _currentContext!.CurrentScene = scene;
    }

    /// <summary>
    /// Leaves the held mood as it is, so the next ShowMood can replace this expression.
    /// </summary>
    public void SetExpression(VRMExpression expression, float weight)
    {
        if (expressionController != null) expressionController.SetExpression(expression, weight, -1f);
    }

    public void GenerateRandomContextAndTest()
    {
        if (_contextGenerator == null) return;
        // Replaces the whole context, including tags and mood set earlier. Gender and state are
        // then written from the doll itself, so the selection fits its real situation.
        _currentContext = _contextGenerator.GenerateRandomContext();
        _currentContext.Gender = dollGender;
        _currentContext.CurrentStateMachineState = _stateMachine?.CurrentState ?? DollState.Standing;
        SelectAndPlayAnimationForCurrentState();
    }
}
