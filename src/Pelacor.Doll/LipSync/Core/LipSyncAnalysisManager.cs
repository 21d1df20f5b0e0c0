using Pelacor.Engine;
using Pelacor.LipSync.Analysis;

/// <summary>
/// Sets the viseme analyser up for the scene's audio output rate while it exists; contexts
/// created with rate 0 then analyse at that rate. One per scene is enough.
/// </summary>
public sealed class LipSyncAnalysisManager : Component
{
    public const string OBJECT_NAME = "LipSyncAnalysisManager";

    private bool _initialized;

    public VisemeResult InitializationResult { get; private set; } = VisemeResult.NotInitialized;

    protected override void OnCreate()
    {
        var audio = AudioSystem.For(Scene);
        InitializationResult = VisemeAnalyzer.Initialize(audio.SampleRate, NullAudioOutput.DefaultBufferFrames);
        _initialized = InitializationResult == VisemeResult.Success;
        if (!_initialized) Scene.Log.Error("[LipSyncAnalysisManager] 唇同步库初始化失败: " + InitializationResult);
    }

    protected override void OnDestroyed()
    {
        if (_initialized) VisemeAnalyzer.Shutdown();
        _initialized = false;
    }
}
