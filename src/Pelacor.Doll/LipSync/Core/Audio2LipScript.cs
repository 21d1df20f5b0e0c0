using System.Globalization;
using Pelacor.Engine;
using Pelacor.LipSync.Analysis;

/// <summary>
/// Moves the mouth with the speech its audio source plays. On the audio thread every buffer
/// the source plays goes to the viseme analyser; each frame the weights are smoothed and the
/// dominant viseme becomes one of the mouth shapes A, I, U, E, O on the VRM proxy (preferred)
/// or the FBX proxy. A second path sets a shape from a loudness value (simulated speech).
/// <para>
/// Threads: the audio thread analyses into a buffer of its own and copies it into
/// <see cref="frame"/> under a lock on this component; the main thread reads it under the same
/// lock. The lock covers only the copy and the read, never a blend-shape write.
/// </para>
/// </summary>
public sealed class Audio2LipScript : Component, IAudioFilter
{
    private const string LOG_PREFIX = "[Audio2LipScript] ";
    private const float MIN_MOUTH_WEIGHT = 0.1f;
    private const float CONSONANT_MOUTH_FACTOR = 0.3f;
    private const int DIAGNOSTIC_FRAME_INTERVAL = 30;
    private static readonly string[] MouthKeys = ["A", "I", "U", "E", "O"];
    private static readonly Viseme[] AllVisemes = Enum.GetValues<Viseme>();

    public VisemeProvider provider = VisemeProvider.Enhanced;
    public bool enableAcceleration = true;
    public uint Context;
    public float gain = 1.0f;
    public AudioSource? audioSource;
    public VrmBlendShapeProxy? blendShapeProxy;
    public FbxBlendShapeProxy? fbxBlendShapeProxy;
    public bool showDebugInfo;
    public float blendWeightMultiplier = 1.0f;
    public float smoothFactor = 0.3f;

    /// <summary>
    /// How far ahead of the ear the analyser hears the sound (given to the audio source). It covers
    /// the analysis window, the wait for the next frame and the smoothing's rise, so the mouth
    /// opens with the sound rather than after it.
    /// </summary>
    public float mouthLeadSeconds = 0.07f;

    public VisemeFrame frame = new();
    public readonly Dictionary<Viseme, float> currentVisemeWeights = new();

    private readonly VisemeFrame _audioFrame = new(); // audio thread only
    private readonly float[] _latest = new float[VisemeFrame.VisemeCount];
    private volatile bool _hasLoggedFbxMapping;
    private EngineLog _log = new(); // the scene's once created
    internal int VolumeUpdates;

    public bool HasBlendShapeProxy => blendShapeProxy != null || fbxBlendShapeProxy != null;

    public VisemeFrame Frame => frame;

    public bool IsInitialized() => HasBlendShapeProxy && Context != 0;

    public void SetBlendShapeProxy(VrmBlendShapeProxy? proxy)
    {
        blendShapeProxy = proxy;
        fbxBlendShapeProxy = null;
    }

    public void SetFbxBlendShapeProxy(FbxBlendShapeProxy? proxy)
    {
        fbxBlendShapeProxy = proxy;
        blendShapeProxy = null;
    }

    protected override void OnCreate()
    {
        _log = Scene.Log;
        if (showDebugInfo) _log.Info(LOG_PREFIX + "初始化中...");
        if (audioSource == null) audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
        if (blendShapeProxy == null) blendShapeProxy = GetComponent<VrmBlendShapeProxy>() ?? GetComponentInChildren<VrmBlendShapeProxy>();
        if (fbxBlendShapeProxy == null) fbxBlendShapeProxy = Scene.FindFirst<FbxBlendShapeProxy>(includeInactive: true);
        if (showDebugInfo)
            _log.Info(LOG_PREFIX + "AudioSource: " + Found(audioSource) + ", VRM BlendShapeProxy: " + Found(blendShapeProxy) +
                      ", FBX BlendShapeProxy: " + Found(fbxBlendShapeProxy));

        foreach (var v in AllVisemes) currentVisemeWeights[v] = 0f;

        if (Context == 0)
        {
            var result = VisemeAnalyzer.CreateContext(out uint context, provider, 0, enableAcceleration);
            if (result != VisemeResult.Success)
            {
                _log.Error(LOG_PREFIX + "创建音素上下文失败: " + result);
            }
            else
            {
                Context = context;
                if (showDebugInfo) _log.Info(LOG_PREFIX + "唇同步上下文创建成功，Context: " + Context);
            }
        }
        ApplyLead();
    }

    protected override void OnStart() => ApplyLead(); // the receiver may have handed over its source since

    private void ApplyLead()
    {
        if (audioSource != null) audioSource.FilterLeadSeconds = Math.Max(0f, mouthLeadSeconds);
    }

    protected override void OnDestroyed()
    {
        if (Context != 0)
        {
            VisemeAnalyzer.DestroyContext(Context);
            Context = 0;
        }
    }

    private static string Found(EngineObject? o) => EngineObject.IsAlive(o) ? "已找到" : "未找到";

    // ---------------- audio thread ----------------

    public void OnAudioFilterRead(float[] data, int channels) => ProcessAudioSamplesRaw(data, channels);

    public void ProcessAudioSamplesRaw(float[] data, int channels)
    {
        var fbx = fbxBlendShapeProxy;
        if (!_hasLoggedFbxMapping && fbx is not null && !fbx.IsDestroyed && fbx.HasMouthShapes()) LogFbxMapping(fbx);

        if (VisemeAnalyzer.InitializationResult != VisemeResult.Success) return;
        // Analysis runs outside the lock; the lock covers only handing the result over.
        VisemeAnalyzer.ProcessFrame(Context, data, _audioFrame, channels == 2);
        lock (this) _audioFrame.CopyTo(frame);
    }

    private void LogFbxMapping(FbxBlendShapeProxy fbx)
    {
        _hasLoggedFbxMapping = true;
        var face = fbx.faceRenderer;
        _log.Info(LOG_PREFIX + "===== FBX口型映射总览(运行时) =====");
        foreach (var key in MouthKeys)
        {
            int index = fbx.GetIndex(key);
            if (index < 0 || face is null || index >= face.BlendShapeCount)
                _log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "  口型 {0} → 索引={1} (无效)", key, index));
            else
                _log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "  口型 {0} → 索引={1}, 名称='{2}'", key, index, face.GetBlendShapeName(index)));
        }
        _log.Info(LOG_PREFIX + "=====================================");
    }

    // ---------------- main thread ----------------

    protected override void OnUpdate()
    {
        if (!HasBlendShapeProxy) return;
        ResetMouth();

        lock (this) Array.Copy(frame.Visemes, _latest, VisemeFrame.VisemeCount);

        float k = Math.Clamp(smoothFactor, 0f, 1f);
        var dominant = Viseme.sil;
        float best = 0f;
        for (int i = 0; i < VisemeFrame.VisemeCount; i++)
        {
            var v = (Viseme)i;
            float current = currentVisemeWeights[v];
            float target = _latest[i] * gain;
            float smoothed = current + (target - current) * k;
            currentVisemeWeights[v] = smoothed;
            if (smoothed > best)
            {
                best = smoothed;
                dominant = v;
            }
        }

        if (best < MIN_MOUTH_WEIGHT) return;
        float a = Math.Clamp(blendWeightMultiplier * best, 0f, 1f);
        var (key, weight) = MouthShapeFor(dominant, a);
        if (key is null) return;
        SetMouthShape(key, weight);

        if (Scene.Clock.FrameCount % DIAGNOSTIC_FRAME_INTERVAL == 0 && best > MIN_MOUTH_WEIGHT && fbxBlendShapeProxy != null)
            LogDiagnostics(dominant, a);
    }

    /// <summary>The shape a viseme opens and its weight; null for silence.</summary>
    internal static (string? Key, float Weight) MouthShapeFor(Viseme viseme, float a) => viseme switch
    {
        Viseme.aa => ("A", a),
        Viseme.E => ("E", a),
        Viseme.ih => ("I", a),
        Viseme.oh => ("O", a),
        Viseme.ou => ("U", a),
        Viseme.sil => (null, 0f),
        _ => ("A", CONSONANT_MOUTH_FACTOR * a),
    };

    private void LogDiagnostics(Viseme viseme, float a)
    {
        var fbx = fbxBlendShapeProxy!;
        foreach (var key in MouthKeys)
        {
            if (fbx.GetValue(key) <= 0f) continue;
            int index = fbx.GetIndex(key);
            var face = fbx.faceRenderer;
            string name = face is null ? "null" : index < 0 || index >= face.BlendShapeCount ? "out_of_range" : face.GetBlendShapeName(index);
            _log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "Viseme={0}, weight={1:F2}, ", viseme, a) + string.Format(CultureInfo.InvariantCulture, "FBX口型索引={0}, 名称='{1}'", index, name));
            return;
        }
    }

    /// <summary>Loudness-driven mouth for speech the host plays itself; volume 0 to 1.</summary>
    public void OnAudioVolumeChanged(float volume)
    {
        if (!HasBlendShapeProxy) return;
        VolumeUpdates++;
        float theta = 8f * Scene.Clock.Time;
        float w = Math.Clamp(0.3f * MathF.Sin(theta) + 0.2f * MathF.Sin(1.5f * theta) + volume, 0f, 1f);
        ResetMouth();
        if (w > 0.7f) SetMouthShape("A", w);
        else if (w > 0.5f) SetMouthShape("O", 0.8f * w);
        else if (w > 0.3f) SetMouthShape("I", 0.6f * w);
        else if (w > 0.1f) SetMouthShape("U", 0.4f * w);
    }

    public void ResetBlendShapes() => ResetMouth();

    private void ResetMouth()
    {
        if (blendShapeProxy != null)
        {
            blendShapeProxy.ImmediatelySetValue(VrmBlendShapePreset.A, 0f);
            blendShapeProxy.ImmediatelySetValue(VrmBlendShapePreset.I, 0f);
            blendShapeProxy.ImmediatelySetValue(VrmBlendShapePreset.U, 0f);
            blendShapeProxy.ImmediatelySetValue(VrmBlendShapePreset.E, 0f);
            blendShapeProxy.ImmediatelySetValue(VrmBlendShapePreset.O, 0f);
        }
        else if (fbxBlendShapeProxy != null)
        {
            fbxBlendShapeProxy.ResetAllMouthShapes();
        }
    }

    private void SetMouthShape(string key, float weight)
    {
        if (blendShapeProxy != null) blendShapeProxy.ImmediatelySetValue(PresetFor(key), weight);
        else if (fbxBlendShapeProxy != null) fbxBlendShapeProxy.ImmediatelySetValue(key, weight);
    }

    internal static VrmBlendShapePreset PresetFor(string key) => key switch
    {
        "A" => VrmBlendShapePreset.A,
        "I" => VrmBlendShapePreset.I,
        "U" => VrmBlendShapePreset.U,
        "E" => VrmBlendShapePreset.E,
        "O" => VrmBlendShapePreset.O,
        _ => VrmBlendShapePreset.A,
    };
}
