using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Pelacor.Animation;
using Pelacor.Engine;

/// <summary>
/// Turns the host's speech into sound and mouth movement: base64 PCM, raw PCM bytes or an MP3
/// address are played on <see cref="audioSource"/>, whose output feeds the lip driver on the same
/// object; a simulated mouth of a given length serves speech the host plays itself. The host
/// hears "onUnityAudioPlaybackStarted" and "onUnityAudioPlaybackEnded": started then ended for
/// each playback, only started for a playback that was stopped, and only ended for every request
/// that cannot play (a failed download, but also empty or broken PCM and an empty address), so a
/// host's "speaking" state always ends.
/// </summary>
public sealed class LipSyncAudioReceiver : Component
{
    public const string OBJECT_NAME = "LipSyncAudioReceiver";
    public const string CLIP_NAME = "LipSyncAudio";
    private const string LOG_PREFIX = "[LipSyncAudioReceiver] ";
    private const float POLL_INTERVAL = 0.1f;
    private const float DEFAULT_SIMULATION_SECONDS = 3f;
    private const float PCM_SCALE = 1f / 32768f; // 3.0517578125e-05
    private static readonly WaitSeconds PollWait = new(POLL_INTERVAL);

    public AudioSource? audioSource;
    public Audio2LipScript? lipSyncScript;
    public int sampleRate = 24000;
    public int channels = 1;
    public bool showDebugInfo = true;
    public bool isPlaying;
    public AudioClip? currentClip;
    public bool isDownloading;
    public float lipSyncDuration;
    public float lipSyncElapsed;

    private Routine? _lipSyncRoutine;
    private int _startedCount; // playbacks that told the host they started; a failure after one has its own end
    private AudioRequest? _request;

    protected override void OnCreate()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
        if (audioSource == null)
        {
            audioSource = SceneObject.AddComponent<AudioSource>();
            audioSource.PlayOnStart = false;
            audioSource.SpatialBlend = 0f;
            Info("创建了新的 AudioSource");
        }

        if (lipSyncScript == null) lipSyncScript = GetComponent<Audio2LipScript>() ?? GetComponentInChildren<Audio2LipScript>();
        if (lipSyncScript == null)
        {
            lipSyncScript = SceneObject.AddComponent<Audio2LipScript>();
            lipSyncScript.audioSource = audioSource;
            Info("创建了新的 Audio2LipScript");
        }
        else if (lipSyncScript.audioSource == null)
        {
            lipSyncScript.audioSource = audioSource;
        }

        if (Scene.FindFirst<LipSyncAnalysisManager>(includeInactive: true) == null)
        {
            Scene.CreateObject<LipSyncAnalysisManager>(LipSyncAnalysisManager.OBJECT_NAME);
            Info("创建了 LipSyncAnalysisManager 对象");
        }
        Info("初始化完成");
    }

    // ---------------- receiving ----------------

    public void ReceiveAudio(string base64AudioData)
    {
        Info("接收到音频数据，长度: " + (base64AudioData?.Length ?? 0));
        if (string.IsNullOrEmpty(base64AudioData))
        {
            Scene.Log.Warning(LOG_PREFIX + "接收到的音频数据为空");
            NotifyEnded();
            return;
        }
        int started = _startedCount;
        try
        {
            var bytes = Convert.FromBase64String(base64AudioData);
            Info("解码后 PCM 数据长度: " + bytes.Length + " 字节");
            PlayPcm(bytes);
        }
        catch (Exception e)
        {
            Scene.Log.Error(LOG_PREFIX + "处理音频数据失败: " + e.Message);
            if (_startedCount == started) NotifyEnded();
        }
    }

    public void ReceiveAudioBytes(byte[] pcmData)
    {
        Info("接收到字节数组音频数据，长度: " + (pcmData?.Length ?? 0));
        if (pcmData is null || pcmData.Length == 0)
        {
            Scene.Log.Warning(LOG_PREFIX + "接收到的音频数据为空");
            NotifyEnded();
            return;
        }
        // Guarded like the base64 path: bad settings (channels, rate) must not escape to the caller.
        int started = _startedCount;
        try { PlayPcm(pcmData); }
        catch (Exception e)
        {
            Scene.Log.Error(LOG_PREFIX + "处理音频数据失败: " + e.Message);
            if (_startedCount == started) NotifyEnded();
        }
    }

    public void ReceiveAudioUrl(string audioUrl)
    {
        Info("接收到音频 URL: " + audioUrl);
        if (string.IsNullOrEmpty(audioUrl))
        {
            Scene.Log.Warning(LOG_PREFIX + "接收到的音频 URL 为空");
            NotifyEnded();
            return;
        }
        StopAudio();
        StartRoutine(DownloadAudio(audioUrl));
    }

    /// <summary>Signed 16-bit little-endian samples to floats in [-1, 1); an odd trailing byte is ignored.</summary>
    internal static float[] ConvertPcm(byte[] pcm)
    {
        int n = pcm.Length / 2;
        var samples = new float[n];
        var values = MemoryMarshal.Cast<byte, short>(pcm.AsSpan(0, n * 2));
        if (BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < n; i++) samples[i] = values[i] * PCM_SCALE;
        }
        else
        {
            for (int i = 0; i < n; i++) samples[i] = (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8)) * PCM_SCALE;
        }
        return samples;
    }

    private void PlayPcm(byte[] pcm)
    {
        if (audioSource == null)
        {
            Scene.Log.Error(LOG_PREFIX + "AudioSource 为空，无法播放音频");
            NotifyEnded();
            return;
        }
        StopAudio();
        var samples = ConvertPcm(pcm);
        if (samples.Length == 0)
        {
            Scene.Log.Warning(LOG_PREFIX + "转换后的音频数据为空");
            NotifyEnded();
            return;
        }
        if (channels < 1) throw new InvalidOperationException("channels must be at least 1, not " + channels);
        var clip = AudioClip.Create(CLIP_NAME, samples.Length / channels, channels, sampleRate, stream: false);
        clip.SetData(samples, 0);
        currentClip = clip;
        Info("创建 AudioClip: 样本数=" + clip.Samples + ", 声道=" + clip.Channels + ", 采样率=" + clip.Frequency);
        StartPlayback(clip);
        Info("开始播放音频");
    }

    private void StartPlayback(AudioClip clip)
    {
        audioSource!.Clip = clip;
        audioSource.Play();
        isPlaying = true;
        _startedCount++;
        NotifyStarted();
        StartRoutine(WaitForPlaybackEnd());
    }

    // ---------------- MP3 addresses ----------------

    private IEnumerator DownloadAudio(string url)
    {
        if (isDownloading)
        {
            Scene.Log.Warning(LOG_PREFIX + "正在下载其他音频，请稍后再试");
            NotifyEnded();
            yield break;
        }
        isDownloading = true;
        Info("开始下载音频: " + url);
        var request = AudioRequest.Get(url);
        _request = request;
        try
        {
            yield return request;

            if (request.Error is not null)
            {
                Scene.Log.Error(LOG_PREFIX + "音频下载失败: " + request.Error);
                NotifyEnded();
                yield break;
            }

            var clip = Mp3Decoder.CreateClip(request.Data!, CLIP_NAME, stream: true, out _);
            if (clip is null)
            {
                Scene.Log.Error(LOG_PREFIX + "音频加载失败或为空");
                NotifyEnded();
                yield break;
            }
            Info("音频下载成功: " + clip.Length + "秒, " + clip.Frequency + "Hz, " + clip.Channels + "通道");

            while (clip.LoadState == AudioClipLoadState.Loading) yield return null;

            if (clip.LoadState == AudioClipLoadState.Loaded)
            {
                if (audioSource == null)
                {
                    Scene.Log.Error(LOG_PREFIX + "AudioSource 为空，无法播放音频");
                    Scene.DestroyImmediate(clip);
                    NotifyEnded();
                    yield break;
                }
                currentClip = clip;
                StartPlayback(clip);
                Info("开始播放音频 (MP3)");
            }
            else
            {
                Scene.Log.Error(LOG_PREFIX + "音频加载失败，状态: " + clip.LoadState);
                Scene.DestroyImmediate(clip);
                NotifyEnded();
            }
        }
        finally
        {
            ReleaseRequest();
        }
    }

    private void ReleaseRequest()
    {
        _request?.Dispose();
        _request = null;
        isDownloading = false;
    }

    // ---------------- end of playback ----------------

    private IEnumerator WaitForPlaybackEnd()
    {
        yield return PollWait;
        while (isPlaying && audioSource != null && audioSource.IsPlaying) yield return PollWait;
        isPlaying = false;
        NotifyEnded();
        Info("音频播放结束");
    }

    // ---------------- control ----------------

    public void StopAudio()
    {
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
        if (currentClip != null)
        {
            if (audioSource != null && ReferenceEquals(audioSource.Clip, currentClip)) audioSource.Clip = null;
            Scene.DestroyImmediate(currentClip);
            currentClip = null;
        }
        isPlaying = false;
        StopAllRoutines();
        _lipSyncRoutine = null;
        // The download routine has just been ended, so its flag and request go with it;
        // a flag left set would turn every later address away.
        ReleaseRequest();
        Info("停止播放");
    }

    public bool IsPlaying() => isPlaying || (audioSource != null && audioSource.IsPlaying);

    public void SetBlendShapeProxy(VrmBlendShapeProxy proxy)
    {
        if (lipSyncScript == null) return;
        lipSyncScript.blendShapeProxy = proxy;
        lipSyncScript.fbxBlendShapeProxy = null;
    }

    /// <summary>Lets go of a removed doll's face, so nothing here keeps the doll alive.</summary>
    internal void ReleaseFace()
    {
        if (lipSyncScript == null) return;
        lipSyncScript.blendShapeProxy = null;
        lipSyncScript.fbxBlendShapeProxy = null;
    }

    public void SetFbxBlendShapeProxy(FbxBlendShapeProxy proxy)
    {
        if (lipSyncScript != null)
        {
            lipSyncScript.fbxBlendShapeProxy = proxy;
            lipSyncScript.blendShapeProxy = null;
        }
        Info("设置 FBX BlendShapeProxy: " + (proxy != null ? proxy.Name : "null"));
    }

    public void PrepareLipSync(string param) => Info("准备口型同步");

    // ---------------- simulated lip sync ----------------

    public void StartLipSync(string durationStr)
    {
        Info("开始口型同步，时长: " + durationStr + "ms");
        // Hosts write numbers the invariant way whatever the culture here. Infinite or NaN durations
        // would never end (or end at once); they count as unreadable.
        lipSyncDuration = float.TryParse(durationStr, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var ms)
                          && float.IsFinite(ms / 1000f)
            ? ms / 1000f
            : DEFAULT_SIMULATION_SECONDS;
        lipSyncElapsed = 0f;
        isPlaying = true;
        if (_lipSyncRoutine is not null) StopRoutine(_lipSyncRoutine);
        NotifyStarted(); // before the first step, which runs as the routine starts
        _lipSyncRoutine = StartRoutine(SimulateLipSync());
    }

    // One mouth update per frame, timed by the frame clock: fixed 0.05 s waits round up to whole
    // frames (a 3 s simulation lasted 4 s at 30 frames a second) and the driver closes the mouth
    // in the frames between them.
    private IEnumerator SimulateLipSync()
    {
        if (lipSyncScript == null)
        {
            Scene.Log.Warning(LOG_PREFIX + "lipSyncScript 为空，无法模拟口型");
            yield break;
        }
        double t = 0;
        while (true)
        {
            if (!(t < lipSyncDuration))
            {
                lipSyncScript.ResetBlendShapes();
                isPlaying = false;
                _lipSyncRoutine = null;
                NotifyEnded();
                yield break;
            }
            float volume = Math.Clamp(0.5f * MathF.Sin(10f * (float)t) + 0.5f + Scene.Random.Range(-0.2f, 0.2f), 0f, 1f);
            lipSyncScript.OnAudioVolumeChanged(volume);
            yield return null;
            t += Scene.Clock.DeltaTime;
            lipSyncElapsed = (float)t;
        }
    }

    public void StopLipSync(string param)
    {
        Info("停止口型同步");
        if (_lipSyncRoutine is not null) StopRoutine(_lipSyncRoutine);
        _lipSyncRoutine = null;
        isPlaying = false;
        lipSyncElapsed = 0f;
        if (lipSyncScript != null) lipSyncScript.ResetBlendShapes();
        NotifyEnded();
    }

    // ---------------- host ----------------

    private void NotifyStarted() => HostReports.LipSyncSendPlaybackStarted(Scene.Log, showDebugInfo);

    private void NotifyEnded() => HostReports.LipSyncSendPlaybackEnded(Scene.Log, showDebugInfo);

    private void Info(string message)
    {
        if (showDebugInfo) Scene.Log.Info(LOG_PREFIX + message);
    }
}
