namespace Pelacor.Animation;

/// <summary>
/// The host-facing surface: per component type, the one-text operations a host may call by name.
/// Every other public method (engine plumbing such as <c>CancelInvoke</c>, setters meant for the
/// module itself) stays out of reach of the host channel, which asks <see cref="IsDeclared"/>.
/// </summary>
public static class HostOperations
{
    private static readonly Dictionary<Type, HashSet<string>> Declared = new()
    {
        [typeof(UnityMessageManager)] = Set("LoadDoll", "SetMode", "SetInteractive", "ReceiveAudio", "StartLipSync",
            "StopLipSync", "StopSpeaking", "OnResumeFromBackground"),
        [typeof(SceneManager)] = Set("LoadDoll", "SetModeFromAndroid", "LoadDollFromAndroid"),
        [typeof(DollAnimationController)] = Set("TriggerEvent", "EndEvent", "SetDollGender", "SetDollGenderFromString",
            "SetPersonalityTagsFromJson", "SetMood", "TriggerDialogAnimation", "SetState", "SetScene", "PlayAnimationByName",
            "PlayMotionFile"),
        [typeof(TouchDetector)] = Set("RecordInitialState", "ResetView", "TogglePositionLock"),
        [typeof(TouchHandler)] = Set("SetTouchThroughEnabled", "SetSmartTouchThroughEnabled", "SetPositionLocked", "ResetView",
            "TogglePositionLock"),
        [typeof(LipSyncAudioReceiver)] = Set("ReceiveAudio", "ReceiveAudioUrl", "PrepareLipSync", "StartLipSync", "StopLipSync"),
        [typeof(DollMotionSettings)] = Set("SetLookAtEnabled", "SetLookAtTarget", "SetHeadFollow", "SetLookAtLimits", "SetSpringsEnabled",
            "SetSpringStrength", "ResetSprings"),
    };

    private static HashSet<string> Set(params string[] names) => new(names, StringComparer.Ordinal);

    /// <summary>Whether a host may call <paramref name="method"/> on a component of type <paramref name="component"/>.</summary>
    public static bool IsDeclared(Type component, string method)
    {
        ArgumentNullException.ThrowIfNull(component);
        lock (Declared) return method is not null && Declared.TryGetValue(component, out var names) && names.Contains(method);
    }

    /// <summary>The declared operations of a component type, sorted; empty for a type hosts cannot reach.</summary>
    public static IReadOnlyList<string> Of(Type component)
    {
        lock (Declared)
            return Declared.TryGetValue(component, out var names) ? names.Order(StringComparer.Ordinal).ToArray() : [];
    }

    /// <summary>Every component type with declared operations.</summary>
    public static IReadOnlyList<Type> Components
    {
        get { lock (Declared) return Declared.Keys.ToArray(); }
    }

    /// <summary>
    /// Adds operations of a component the app itself puts in reach of hosts (a test receiver, say).
    /// Additive: the module's own operations cannot be withdrawn.
    /// </summary>
    public static void Declare(Type component, params string[] methods)
    {
        ArgumentNullException.ThrowIfNull(component);
        lock (Declared)
        {
            if (!Declared.TryGetValue(component, out var names)) Declared[component] = names = Set();
            foreach (var m in methods) if (!string.IsNullOrEmpty(m)) names.Add(m);
        }
    }
}
