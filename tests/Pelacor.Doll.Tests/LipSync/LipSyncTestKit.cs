/*
 * Gives lip-sync tests a scene they can drive, with a log, a recording host endpoint and, on
 * request, an audio device that renders only when pulled. A test builds a LipSyncWorld, creates a
 * receiver and perhaps a VRM face in it, feeds PCM bytes made by the static signal helpers, then
 * advances frames and reads blend shape weights or host notifications. The world owns its scene
 * and its endpoint registration, so it must be disposed at the end of the test.
 */
using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.LipSync;

/// <summary>A device the test pulls by hand: no thread, exact buffers.</summary>
internal sealed class ManualAudioDevice : IAudioDevice
{
    public AudioMixer? Mixer;
    public string Name => "manual";
    public int SampleRate => 48000;
    public int Channels => 2;
    public double LatencySeconds => 0;

    public bool Start(AudioMixer mixer)
    {
        Mixer = mixer;
        return true;
    }

    /// <summary>
    /// Renders on the calling thread and drops the samples; 480 frames make a 960-float stereo
    /// buffer. Start must have stored a mixer first, or this throws.
    /// </summary>
    public void Pull(int frames) => Mixer!.Render(new float[frames * Channels]);
    public void Stop() { }
    public void Dispose() { }
}

/// <summary>A face mesh stand-in with named blend shapes that keeps the weights written to it.</summary>
internal sealed class RecordingFace : Component, IBlendShapeTarget
{
    public string[] Names = ["MTH_A", "MTH_I", "MTH_U", "MTH_E", "MTH_O"];
    public float[] Weights = new float[5];
    /// <summary>
    /// Highest weight written per shape, because the mouth may have closed again by the time a test
    /// looks.
    /// </summary>
    public readonly float[] Peaks = new float[5];

    public int BlendShapeCount => Names.Length;
    public string GetBlendShapeName(int index) => Names[index];
    public int GetBlendShapeIndex(string name) => Array.IndexOf(Names, name);
    public float GetBlendShapeWeight(int index) => Weights[index];

    public void SetBlendShapeWeight(int index, float weight)
    {
        // The unsigned cast turns -1, the index of an unknown name, into a huge number, so one
        // comparison drops indexes that are negative or too large.
        if ((uint)index >= (uint)Weights.Length) return;
        Weights[index] = weight;
        Peaks[index] = Math.Max(Peaks[index], weight);
    }

    public float this[string name] => Weights[GetBlendShapeIndex(name)];
}

/// <summary>A scene with a log, a recording host and, when asked, a hand-pulled audio device.</summary>
internal sealed class LipSyncWorld : IDisposable
{
    public readonly Scene Scene;
    public readonly RingLogSink Log = new(8192);
    public readonly RecordingHostEndpoint Host = new();
    public readonly ManualAudioDevice? Device;
    private readonly IDisposable _scope;

    public LipSyncWorld(bool realTimeAudio)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Scene = new Scene(log, randomSeed: 3);
        if (!realTimeAudio)
        {
            Device = new ManualAudioDevice();
            AudioSystem.Use(Scene, Device);
        }
        _scope = HostBridge.UseEndpoint(Host);
    }

    /// <summary>
    /// Built anew from the host's calls at each read. Methods other than the two playback callbacks
    /// keep their own names and still add to the count.
    /// </summary>
    public IReadOnlyList<string> Notifications =>
        Host.Calls.Select(c => c.Method == "onUnityAudioPlaybackStarted" ? "started" : c.Method == "onUnityAudioPlaybackEnded" ? "ended" : c.Method).ToList();

    public LipSyncAudioReceiver CreateReceiver()
    {
        var receiver = Scene.CreateObject<LipSyncAudioReceiver>(LipSyncAudioReceiver.OBJECT_NAME);
        Scene.Step(1f / 60f); // starts
        return receiver;
    }

    /// <summary>A VRM face whose five mouth presets each drive one blend shape of a recording mesh.</summary>
    public (VrmBlendShapeProxy Proxy, RecordingFace Face) CreateVrmFace()
    {
        var root = Scene.CreateObject("VrmDoll");
        var proxy = root.AddComponent<VrmBlendShapeProxy>();
        var face = Scene.CreateObject("Face", root.Transform).AddComponent<RecordingFace>();
        VrmBlendShapePreset[] presets = [VrmBlendShapePreset.A, VrmBlendShapePreset.I, VrmBlendShapePreset.U, VrmBlendShapePreset.E, VrmBlendShapePreset.O];
        // The position in presets doubles as the blend shape index, so the array must keep the
        // order of RecordingFace.Names: U is at 2 and drives MTH_U.
        proxy.SetClips(presets.Select((p, i) => new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(p), [new VrmBlendShapeBinding(face, i)])));
        return (proxy, face);
    }

    /// <summary>Steps frames paced by the real clock until the condition holds or the time is up.</summary>
    public bool RunRealTimeUntil(Func<bool> condition, double seconds, Action<double>? eachFrame = null)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            double now = watch.Elapsed.TotalSeconds;
            // Each step covers the real time since the last one, so scene time keeps up with the
            // clock even when a sleep runs long.
            Scene.Step((float)(now - last));
            last = now;
            eachFrame?.Invoke(now);
            if (condition()) return true;
            Thread.Sleep(4);
        }
        // A last check for when time ran out; with zero seconds it is the only one.
        return condition();
    }

    public void Dispose()
    {
        _scope.Dispose();
        Scene.Services.Get<AudioSystem>()?.Shutdown();
        // Walks a copy, since destroying roots can change the list.
        foreach (var root in Scene.RootObjects.ToArray()) Scene.DestroyImmediate(root);
    }

    public static byte[] Pcm(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Scales to 16 bits, written low byte first: 0.5 becomes 16384, bytes 0x00 0x40. The
            // clamp keeps 1.5 at 32767 instead of letting it wrap.
            short v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    public static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>An "a" at 120 Hz: a pulse train through resonators at 750 and 1,200 Hz.</summary>
    public static float[] VowelA(int rate, float seconds)
    {
        int n = (int)(rate * seconds);
        var x = new float[n];
        // Whole samples between pulses, 200 at 24 kHz; the rate must be at least 120 for the pulse
        // loop to advance.
        int period = rate / 120;
        for (int i = 0; i < n; i += period) x[i] = 1f;
        foreach (var (f, bw) in new[] { (750.0, 80.0), (1200.0, 90.0), (2600.0, 150.0) })
        {
            // A wider bandwidth makes r smaller, so the ringing dies sooner. Choosing a as 1 - b -
            // c lets a constant input through at its own level. Each resonator filters the
            // previous one's output in place.
            double r = Math.Exp(-Math.PI * bw / rate), b = 2 * r * Math.Cos(2 * Math.PI * f / rate), c = -r * r, a = 1 - b - c;
            double y1 = 0, y2 = 0;
            for (int i = 0; i < n; i++)
            {
                double y = a * x[i] + b * y1 + c * y2;
                x[i] = (float)y;
                y2 = y1;
                y1 = y;
            }
        }
        // Scales the loudest sample to 0.3 whatever the rate; an empty signal would throw here.
        float peak = x.Max(Math.Abs);
        for (int i = 0; i < n; i++) x[i] *= 0.3f / peak;
        return x;
    }

    /// <summary>MPEG-1 Layer III frames at 48 kHz whose zero side information decodes to silence.</summary>
    public static byte[] SilentMp3(int frames) => Pelacor.Testing.SilentMp3.Frames(frames);
}
