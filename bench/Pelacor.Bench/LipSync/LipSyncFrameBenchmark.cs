/*
 * Measures the time and allocation of one lip-sync frame while a vowel is playing. Setup builds
 * the scene, a doll with five mouth shapes and a looping vowel, then runs Frame 60 times so
 * start-up work is over before measuring. Frame renders audio through the mixer that the device
 * was given in Start, then steps the scene, the same order in which sound reaches the mouth.
 * Cleanup shuts the audio system down once the runs are over.
 */
using BenchmarkDotNet.Attributes;
using Pelacor.Engine;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// One frame of speaking at 30 fps: the audio thread's three or four 10 ms buffers through the
/// mixer, the filter and the analyser, then the scene step in which the driver smooths and sets
/// the mouth on a VRM face. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LipSyncFrameBenchmark
{
    private sealed class Device : IAudioDevice
    {
        public AudioMixer? Mixer;
        public string Name => "bench";
        public int SampleRate => 48000;
        public int Channels => 2;
        public double LatencySeconds => 0;
        public bool Start(AudioMixer mixer) { Mixer = mixer; return true; }
        public void Stop() { }
        public void Dispose() { }
    }

    private sealed class Face : Component, IBlendShapeTarget
    {
        private readonly float[] _w = new float[5];
        public int BlendShapeCount => 5;
        public string GetBlendShapeName(int index) => "AIUEO"[index].ToString();
        public int GetBlendShapeIndex(string name) => "AIUEO".IndexOf(name, StringComparison.Ordinal);
        public float GetBlendShapeWeight(int index) => _w[index];
        public void SetBlendShapeWeight(int index, float weight) => _w[index] = weight;
    }

    private Scene _scene = null!;
    private Device _device = null!;
    private LipSyncAudioReceiver _receiver = null!;
    /// <summary>
    /// Holds 480 stereo frames, 10 ms at 48 kHz, and is reused so that the benchmark's own code
    /// adds no allocation to the result.
    /// </summary>
    private readonly float[] _buffer = new float[480 * 2];

    [GlobalSetup]
    public void Setup()
    {
        Pelacor.LipSync.Analysis.VisemeAnalyzer.Prepare(48000);
        _scene = new Scene(new EngineLog(), 1);
        _device = new Device();
        AudioSystem.Use(_scene, _device);
        _receiver = _scene.CreateObject<LipSyncAudioReceiver>(LipSyncAudioReceiver.OBJECT_NAME);
        _receiver.showDebugInfo = false;
        var doll = _scene.CreateObject("Doll");
        var proxy = doll.AddComponent<VrmBlendShapeProxy>();
        var face = doll.AddComponent<Face>();
        VrmBlendShapePreset[] presets = [VrmBlendShapePreset.A, VrmBlendShapePreset.I, VrmBlendShapePreset.U, VrmBlendShapePreset.E, VrmBlendShapePreset.O];
        // Preset i is bound to shape i, so this order and the "AIUEO" string in Face must stay the
        // same.
        proxy.SetClips(presets.Select((p, i) => new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(p), [new VrmBlendShapeBinding(face, i)])));
        _receiver.SetBlendShapeProxy(proxy);
        // A long looping vowel so every frame speaks.
        var vowel = Pelacor.LipSync.Analysis.FormantSynth.Vowel(24000, 120, Pelacor.LipSync.Analysis.BuiltInProfiles.MaleFormants[0], [80, 100, 150, 200], 2f, 1);
        var pcm = new byte[vowel.Length * 2];
        for (int i = 0; i < vowel.Length; i++)
        {
            // The receiver is given 16-bit samples with the low byte first; the cast relies on the
            // vowel staying within -1 to 1.
            short v = (short)(vowel[i] * 32767f);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        _receiver.ReceiveAudioBytes(pcm);
        // Without looping the vowel would run out during a long benchmark, and later frames would
        // measure silence.
        _receiver.audioSource!.Loop = true;
        // These frames render 180 buffers, or 1.8 s of audio, over two seconds of scene time.
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Services.Get<AudioSystem>()?.Shutdown();

    [Benchmark]
    public void Frame()
    {
        // Three buffers make 30 ms of audio for a scene step of about 33.3 ms.
        for (int i = 0; i < 3; i++) _device.Mixer!.Render(_buffer);
        _scene.Step(1f / 30f);
    }
}
