/*
 * Plays synthetic vowels through the audio and lip-sync components on a simulated clock and prints
 * how long the mouth takes to open after each sound is heard. Run covers two device latencies at
 * two frame rates, pools the delays Measure returns for four seeds, and sorts them before reading
 * the quantiles. Measure builds a fresh scene each time, hands the receiver all the speech at
 * once, then lets audio buffers and scene frames take turns by whichever clock is behind. Onsets
 * come from the rendered samples and openings from the Face weights; the two lists are matched
 * only after the loop ends.
 */
using System.Globalization;
using Pelacor.Engine;
using Pelacor.LipSync.Analysis;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// The time from a vowel's onset in the heard output to the doll's mouth weight reaching 0.5,
/// on a simulated timeline: the audio device pulls 10 ms buffers on its clock, the scene steps
/// frames at 30 or 60 per second with a random phase, and the receiver, driver and analyser run
/// as in the app. Onsets are found in the output samples themselves. The target is under 45 ms.
/// </summary>
internal static class LipSyncDelayHarness
{
    private const int OutputRate = 48000;
    private const int SpeechRate = 24000;

    private sealed class SimulatedDevice(double latency) : IAudioDevice
    {
        /// <summary>
        /// Null until Start runs; Measure renders through it directly, so the device must be
        /// started before the timeline loop begins.
        /// </summary>
        public AudioMixer? Mixer;
        public string Name => "simulated";
        public int SampleRate => OutputRate;
        public int Channels => 2;
        public double LatencySeconds => latency;

        public bool Start(AudioMixer mixer)
        {
            Mixer = mixer;
            // The mixer is told the same latency that Measure adds to each sample's time, so both
            // sides agree on when a sound is heard.
            mixer.DeviceLatencySeconds = latency;
            return true;
        }

        public void Stop() { }
        public void Dispose() { }
    }

    private sealed class Face : Component, IBlendShapeTarget
    {
        /// <summary>
        /// Weights are kept on a 0 to 100 scale, in the order A, I, U, E, O. Max divides by 100, so
        /// a stored 50 meets the 0.5 opening threshold.
        /// </summary>
        private readonly float[] _w = new float[5];
        public int BlendShapeCount => 5;
        public string GetBlendShapeName(int index) => "AIUEO"[index].ToString();
        public int GetBlendShapeIndex(string name) => "AIUEO".IndexOf(name, StringComparison.Ordinal);
        public float GetBlendShapeWeight(int index) => _w[index];
        public void SetBlendShapeWeight(int index, float weight) => _w[index] = weight;
        public float Max => _w.Max() / 100f;
    }

    public static int Run(string[] args)
    {
        VisemeAnalyzer.Prepare(OutputRate);
        float lead = 0;
        Console.WriteLine("device latency  fps  lead   median    p90     max    min   (ms, onsets)");
        foreach (double latency in new[] { 0.0, 0.03 })
            foreach (int fps in new[] { 30, 60 })
            {
                var delays = new List<double>();
                // Each seed gives at most twelve delays, so a row rests on up to 48. Every call
                // overwrites lead, and the last value is the one printed.
                for (int seed = 1; seed <= 4; seed++) delays.AddRange(Measure(latency, fps, seed, out lead));
                delays.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{latency * 1000,11:0} ms  {fps,3}  {lead * 1000,3:0}  {Q(delays, 0.5),7:0.0} {Q(delays, 0.9),6:0.0} {delays[^1] * 1000,7:0.0} {delays[0] * 1000,6:0.0}   ({delays.Count})"));
            }
        Console.WriteLine("negative: the mouth opens before the sound is heard (it leads by the rest of the lead).");
        return 0;
    }

    /// <summary>
    /// Takes a quantile without interpolation and returns milliseconds. The list must be sorted and
    /// not empty. With 48 delays, 0.9 gives index 43 and 0.5 gives index 24, the upper of the two
    /// middle values; the Min keeps q = 1 inside the list.
    /// </summary>
    private static double Q(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))] * 1000;

    /// <summary>
    /// Returns one delay in seconds for each onset that has an opening close enough to it; onsets
    /// without one are dropped. The seed drives the scene, the pauses, the vowels and the frame
    /// phase.
    /// </summary>
    private static List<double> Measure(double latency, int fps, int seed, out float lead)
    {
        var scene = new Scene(new EngineLog(), seed);
        var device = new SimulatedDevice(latency);
        AudioSystem.Use(scene, device);
        var receiver = scene.CreateObject<LipSyncAudioReceiver>(LipSyncAudioReceiver.OBJECT_NAME);
        receiver.showDebugInfo = false;
        var doll = scene.CreateObject("Doll");
        var proxy = doll.AddComponent<VrmBlendShapeProxy>();
        var face = doll.AddComponent<Face>();
        VrmBlendShapePreset[] presets = [VrmBlendShapePreset.A, VrmBlendShapePreset.I, VrmBlendShapePreset.U, VrmBlendShapePreset.E, VrmBlendShapePreset.O];
        // Clip i drives shape i, so the preset order must match the "AIUEO" order used by Face.
        proxy.SetClips(presets.Select((p, i) => new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(p), [new VrmBlendShapeBinding(face, i)])));
        receiver.SetBlendShapeProxy(proxy);
        lead = receiver.lipSyncScript!.mouthLeadSeconds;
        scene.Step(1f / fps);

        // Twelve vowels after pauses, male and female, all five vowels.
        var speech = new List<float>();
        var random = new Random(seed);
        for (int k = 0; k < 12; k++)
        {
            // The silence lasts 0.3 to 0.4 s, well over the 0.1 s of quiet that the onset search
            // asks for.
            speech.AddRange(new float[(int)(SpeechRate * (0.3 + 0.1 * random.NextDouble()))]);
            // Voice alternates by k % 2 and vowel by k % 5, so the first ten values of k cover all
            // ten pairs; 10 and 11 repeat the first two.
            var formants = (k % 2 == 0 ? BuiltInProfiles.MaleFormants : BuiltInProfiles.FemaleFormants)[k % 5];
            speech.AddRange(FormantSynth.Vowel(SpeechRate, k % 2 == 0 ? 115 : 215, formants, [80, 100, 150, 200], 0.35f, seed * 100 + k));
        }
        var pcm = new byte[speech.Count * 2];
        for (int i = 0; i < speech.Count; i++)
        {
            // Samples become 16-bit PCM with the low byte first: 0.5 scales to 16383, stored as FF
            // 3F.
            short v = (short)Math.Clamp(speech[i] * 32767f, short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        receiver.ReceiveAudioBytes(pcm);

        var onsets = new List<double>();
        var opens = new List<double>();
        var buffer = new float[480 * 2];
        // The first frame falls at a random point within one frame period, so delays are not tied
        // to a fixed alignment between frames and audio buffers.
        double audioTime = 0, frameTime = random.NextDouble() / fps, quietSince = 0;
        bool quiet = true, open = false; // quietSince 0: the start counts as quiet
        // One extra second leaves time for the last vowel to be heard and for the mouth to react.
        double end = speech.Count / (double)SpeechRate + 1.0;
        while (audioTime < end)
        {
            // The earlier clock goes first and ties go to audio, so a frame sees every buffer
            // pulled up to its time. With a frame at 0.012 s, the buffers at 0 and 0.01 are
            // rendered before it.
            if (audioTime <= frameTime)
            {
                device.Mixer!.Render(buffer);
                for (int j = 0; j < 480; j++)
                {
                    double heard = audioTime + latency + j / (double)OutputRate;
                    // An onset: the first sample above -60 dB after at least 100 ms below it.
                    float x = Math.Abs(buffer[2 * j]);
                    if (x > 0.001f)
                    {
                        // The wave passes through zero within a vowel and sets quiet many times,
                        // but those gaps are far shorter than 0.1 s, so only the start after a
                        // real pause counts.
                        if (quiet && heard - quietSince > 0.1) onsets.Add(heard);
                        quiet = false;
                    }
                    else if (!quiet)
                    {
                        quiet = true;
                        quietSince = heard;
                    }
                }
                audioTime += 0.01;
            }
            else
            {
                scene.Step(1f / fps);
                bool nowOpen = face.Max >= 0.5f;
                // Only the change from shut to open is recorded, at the frame's own time; a mouth
                // that stays open adds nothing.
                if (nowOpen && !open) opens.Add(frameTime);
                open = nowOpen;
                frameTime += 1.0 / fps;
            }
        }
        scene.Services.Get<AudioSystem>()?.Shutdown();

        var delays = new List<double>();
        foreach (var onset in onsets)
        {
            // Takes the first opening from 150 ms before the onset, provided it comes less than
            // 300 ms after it. An onset at 1.00 s with an opening at 0.96 s gives -0.04. NaN
            // stands for no opening, as a default of 0 could pass for a real time.
            double first = opens.FirstOrDefault(o => o >= onset - 0.15, double.NaN);
            if (!double.IsNaN(first) && first < onset + 0.3) delays.Add(first - onset);
        }
        return delays;
    }
}
