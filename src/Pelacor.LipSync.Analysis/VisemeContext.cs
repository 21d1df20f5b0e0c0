namespace Pelacor.LipSync.Analysis;

/// <summary>
/// One listener's analysis state: the front end, the vowel models, the level trackers and the
/// smoothed weights. Not thread-safe on its own; <see cref="VisemeAnalyzer"/> serialises calls.
/// </summary>
internal sealed class VisemeContext
{
    private const float SilenceFloorDb = -50f;    // below this nothing is speech
    private const float SilenceBelowPeakDb = 30f; // nor is what lies this far below the recent peak
    private const float PeakDecayDbPerStep = 0.03f;
    private const float Smoothing = 0.7f;         // share of the new step in the output weights
    private const float VowelTemperature = 2f;
    private const float SpeakerAdaptation = 1f / 300f; // per voiced step, in the long run: about 3 s of speech
    private const int SpeakerPriorSteps = 100;

    private readonly float[] _raw = new float[VisemeFrame.VisemeCount];
    private readonly float[] _smoothed = new float[VisemeFrame.VisemeCount];
    private readonly float[] _vowelPosterior = new float[VowelModel.Vowels];
    private readonly float[] _distances = new float[VowelModel.Vowels];
    private float[] _mono = [];
    private SpectralFrontEnd? _front;
    private VowelModel[] _profiles = [];
    private float[][] _profileCentres = [];
    private readonly float[] _speakerCentre = new float[SpectralFrontEnd.Coefficients];
    private readonly float[] _normalised = new float[SpectralFrontEnd.Coefficients];
    private int _voicedSteps;
    private VowelModel? _calibrated;
    private float _peakDb = -30f;
    private float _previousDb = -120f;
    private int _steps;

    public VisemeContext(VisemeProvider provider, int sampleRate, bool acceleration)
    {
        Provider = provider;
        RequestedSampleRate = sampleRate;
        Acceleration = acceleration;
    }

    public VisemeProvider Provider { get; }
    public bool Acceleration { get; }

    /// <summary>0 until bound: such a context takes the analyser's default rate on first use.</summary>
    public int RequestedSampleRate { get; }

    public int SampleRate => _front?.SampleRate ?? RequestedSampleRate;

    public bool IsCalibrated => _calibrated is not null;

    /// <summary>
    /// Fixes the rate and takes the built-in profiles. With <paramref name="wait"/> false (the
    /// audio thread) it returns false while they are still being built, and the caller skips.
    /// </summary>
    public bool Bind(int sampleRate, bool wait)
    {
        if (_front is not null) return true;
        VowelModel[] profiles;
        if (wait) profiles = BuiltInProfiles.For(sampleRate);
        else if (!BuiltInProfiles.TryGet(sampleRate, out profiles)) return false;
        _profiles = profiles;
        _profileCentres = _profiles.Select(Centre).ToArray();
        // Until the speaker has been heard, assume the middle of the built-in voices.
        for (int c = 0; c < _speakerCentre.Length; c++) _speakerCentre[c] = _profileCentres.Average(p => p[c]);
        _front = new SpectralFrontEnd(sampleRate);
        return true;
    }

    public void Process(ReadOnlySpan<float> audio, VisemeFrame frame, bool stereo)
    {
        var front = _front!;
        ReadOnlySpan<float> mono = audio;
        if (stereo)
        {
            int frames = audio.Length / 2;
            if (_mono.Length < frames) _mono = new float[frames];
            for (int i = 0; i < frames; i++) _mono[i] = 0.5f * (audio[2 * i] + audio[2 * i + 1]);
            mono = _mono.AsSpan(0, frames);
        }

        bool any = false;
        while (mono.Length > 0)
        {
            int used = front.Feed(mono, out bool ready);
            mono = mono[used..];
            if (ready)
            {
                Step(front);
                any = true;
            }
        }
        if (!any) return; // nothing new: the frame keeps its last result (or none yet)

        Array.Copy(_smoothed, frame.Visemes, VisemeFrame.VisemeCount);
        frame.FrameNumber = _steps;
        frame.FrameDelay = front.DelayMs;
        frame.LoudnessDb = front.LoudnessDb;
        frame.HasResult = true;
    }

    private void Step(SpectralFrontEnd f)
    {
        _steps++;
        Array.Clear(_raw);
        float db = f.LoudnessDb;
        _peakDb = Math.Max(db, Math.Max(_peakDb - PeakDecayDbPerStep, SilenceFloorDb + SilenceBelowPeakDb - 10f));
        float threshold = Math.Max(SilenceFloorDb, _peakDb - SilenceBelowPeakDb);
        float speech = Sigmoid((db - threshold) / 2.5f);

        float consonant = 0;
        if (Provider == VisemeProvider.Enhanced) consonant = Consonants(f, db, speech);

        float vowelMass = Math.Max(0f, speech - consonant);
        if (speech > 0.8f && consonant < 0.2f) TrackSpeaker(f.Mfcc);
        VowelPosteriors(f.Mfcc);
        _raw[(int)Viseme.sil] += 1 - speech;
        for (int v = 0; v < VowelModel.Vowels; v++) _raw[(int)VowelModel.VowelVisemes[v]] += vowelMass * _vowelPosterior[v];

        float sum = 0;
        foreach (var x in _raw) sum += x;
        if (sum <= 1e-9f) { _raw[(int)Viseme.sil] = 1; sum = 1; }
        for (int i = 0; i < _raw.Length; i++)
        {
            float target = _raw[i] / sum;
            _smoothed[i] = _steps == 1 ? target : _smoothed[i] + (target - _smoothed[i]) * Smoothing;
        }
        _previousDb = db;
    }

    /// <summary>Puts the consonant classes' weights into the raw vector; returns their total.</summary>
    private float Consonants(SpectralFrontEnd f, float db, float speech)
    {
        // Fricatives: noise with most of its power high up and many zero crossings.
        float fricative = speech * Sigmoid((f.HighShare - 0.4f) / 0.07f) * Sigmoid((f.CrossingsPerSecond - 2500f) / 600f);
        if (fricative > 0.01f)
        {
            bool strong = db > _peakDb - 15f;
            if (strong && f.CentroidHz > 4500f) _raw[(int)Viseme.SS] += fricative;
            else if (strong) _raw[(int)Viseme.CH] += fricative;
            else
            {
                _raw[(int)Viseme.FF] += 0.6f * fricative;
                _raw[(int)Viseme.TH] += 0.4f * fricative;
            }
        }

        // A burst: a sudden rise out of near silence, placed by where its power lies.
        float burst = 0;
        if (db - _previousDb > 12f && _previousDb < _peakDb - 25f)
        {
            burst = speech * 0.6f * (1 - fricative);
            var cls = f.CentroidHz < 1500f ? Viseme.PP : f.CentroidHz < 3000f ? Viseme.kk : Viseme.DD;
            _raw[(int)cls] += burst;
        }

        // Nasals and liquids: voiced, quieter than the vowels around them, power low down.
        float voicedQuiet = speech * (1 - fricative) * (1 - burst) * Sigmoid((f.LowShare - 0.8f) / 0.05f) *
                            Sigmoid((_peakDb - 12f - db) / 2f);
        float nasal = 0.6f * voicedQuiet;
        if (nasal > 0.01f)
        {
            _raw[(int)Viseme.nn] += 0.7f * nasal;
            _raw[(int)Viseme.RR] += 0.3f * nasal;
        }
        return Math.Min(speech, fricative + burst + nasal);
    }

    /// <summary>
    /// The centre of this speaker's voiced sounds, followed over a few seconds. Comparing each
    /// frame to it, rather than to absolute values, takes out what voice and channel colour
    /// every vowel alike (spectral tilt above all).
    /// </summary>
    private void TrackSpeaker(ReadOnlySpan<float> mfcc)
    {
        // A running mean that starts from the built-in centre as if it had been heard for a
        // second, so one long first vowel cannot become the speaker's centre.
        _voicedSteps++;
        float rate = Math.Max(SpeakerAdaptation, 1f / (_voicedSteps + SpeakerPriorSteps));
        for (int c = 0; c < _speakerCentre.Length; c++) _speakerCentre[c] += (mfcc[c] - _speakerCentre[c]) * rate;
    }

    private static float[] Centre(VowelModel m)
    {
        var centre = new float[SpectralFrontEnd.Coefficients];
        foreach (var mu in m.Centroids)
            for (int c = 0; c < centre.Length; c++) centre[c] += mu[c] / m.Centroids.Length;
        return centre;
    }

    private void VowelPosteriors(ReadOnlySpan<float> mfcc)
    {
        float best = float.MaxValue;
        for (int v = 0; v < VowelModel.Vowels; v++)
        {
            float d;
            if (_calibrated is { } cal) d = cal.Distance(v, mfcc);
            else
            {
                d = float.MaxValue;
                for (int m = 0; m < _profiles.Length; m++)
                {
                    var centre = _profileCentres[m];
                    for (int c = 0; c < _normalised.Length; c++) _normalised[c] = mfcc[c] - _speakerCentre[c] + centre[c];
                    d = Math.Min(d, _profiles[m].Distance(v, _normalised));
                }
            }
            _distances[v] = d;
            best = Math.Min(best, d);
        }
        float total = 0;
        for (int v = 0; v < VowelModel.Vowels; v++)
        {
            float p = MathF.Exp(-(_distances[v] - best) / (2 * VowelTemperature));
            _vowelPosterior[v] = p;
            total += p;
        }
        for (int v = 0; v < VowelModel.Vowels; v++) _vowelPosterior[v] /= total;
    }

    /// <summary>
    /// Learns this speaker's five vowels from a clip of a, i, u, e, o said in that order with
    /// pauses between them. False when five vowels cannot be told apart in it.
    /// </summary>
    public bool Calibrate(ReadOnlySpan<float> mono)
    {
        var front = new SpectralFrontEnd(SampleRate);
        var rows = new List<(float[] Mfcc, float Db, bool Voiced)>();
        float peak = -120f;
        while (mono.Length > 0)
        {
            int used = front.Feed(mono, out bool ready);
            mono = mono[used..];
            if (!ready) continue;
            rows.Add(((float[])front.Mfcc.Clone(), front.LoudnessDb, front.HighShare < 0.2f));
            peak = Math.Max(peak, front.LoudnessDb);
        }
        float threshold = Math.Max(SilenceFloorDb, peak - 20f);

        // Runs of loud voiced steps, bridging gaps of up to 100 ms.
        var runs = new List<List<float[]>>();
        List<float[]>? current = null;
        int gap = 0;
        foreach (var (mfcc, db, voiced) in rows)
        {
            if (db >= threshold && voiced)
            {
                if (current is null) { current = new List<float[]>(); runs.Add(current); }
                current.Add(mfcc);
                gap = 0;
            }
            else if (current is not null && ++gap > 10) current = null;
        }
        runs.RemoveAll(r => r.Count < 5);
        if (runs.Count < VowelModel.Vowels) return false;
        // The five longest, kept in the order they were said.
        var chosen = runs.Select((r, i) => (r, i)).OrderByDescending(x => x.r.Count).Take(VowelModel.Vowels)
            .OrderBy(x => x.i).Select(x => TrimEdges(x.r)).ToList();
        var model = VowelModel.FromFrames(chosen, _profiles[0].Weights, minPerVowel: 3);
        if (model is null) return false;
        _calibrated = model;
        return true;

        // Onsets and releases glide between vowels; the steady middle is what counts.
        static List<float[]> TrimEdges(List<float[]> run)
        {
            int cut = run.Count / 5;
            return run.GetRange(cut, run.Count - 2 * cut);
        }
    }

    public void ClearCalibration() => _calibrated = null;

    private static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));
}
