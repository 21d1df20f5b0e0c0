namespace Pelacor.LipSync.Analysis;

/// <summary>
/// One listener's analysis state: the front end, the silence gate, the speaker's running
/// centre, the vowel network and the smoothed weights. Not thread-safe on its own;
/// <see cref="VisemeAnalyzer"/> serialises calls.
/// <para>
/// Weights: silence takes what the gate does not believe is speech; speech takes the rest,
/// scaled by how loud the step is within the speaker's range, so a soft vowel opens the mouth
/// less than a full one. Within speech the likeliest vowel takes the vowels' whole share beside
/// the lips-closed and consonant shares. The weights therefore sum to 1 in a pause and to the
/// mouth's opening in speech.
/// </para>
/// </summary>
internal sealed class VisemeContext
{
    private const float Smoothing = 0.7f;        // share of the new step in the output weights
    private const float MinOpening = 0.35f;      // the softest speech still opens the mouth this far
    private const float VowelTemperature = 2f;   // calibrated profiles only

    private readonly float[] _raw = new float[VisemeFrame.VisemeCount];
    private readonly float[] _smoothed = new float[VisemeFrame.VisemeCount];
    private readonly float[] _classes = new float[MouthClass.Count];
    private readonly float[] _distances = new float[MouthClass.Vowels];
    private readonly float[] _features = new float[SpeakerFeatures.Count];
    private float[] _hidden = [];
    private float[] _mono = [];
    private SpectralFrontEnd? _front;
    private VowelNetwork _network;
    private VocalTractWarp _speaker;
    private readonly SpeakerVowels _vowels = new();
    private SilenceGate _gate = new();
    private VowelModel? _calibrated;
    private float _previousDb = -120f;
    private int _steps;

    public VisemeContext(VisemeProvider provider, int sampleRate, bool acceleration, VowelNetwork? network = null)
    {
        Provider = provider;
        RequestedSampleRate = sampleRate;
        Acceleration = acceleration;
        _network = network ?? VowelNetwork.BuiltIn;
        _hidden = new float[_network.ScratchLength];
        _speaker = new VocalTractWarp(_network.WarpPriors);
    }

    public VisemeProvider Provider { get; }
    public bool Acceleration { get; }

    /// <summary>0 until bound: such a context takes the analyser's default rate on first use.</summary>
    public int RequestedSampleRate { get; }

    public int SampleRate => _front?.SampleRate ?? RequestedSampleRate;

    public bool IsCalibrated => _calibrated is not null;

    // ---- what the last step saw (the trainer reads these) ----
    public ReadOnlySpan<float> Features => _features;
    public ReadOnlySpan<float> Classes => _classes;
    public float Speech { get; private set; }
    /// <summary>The last step was clearly voiced speech: the speaker's centre followed it.</summary>
    public bool Tracked { get; private set; }
    public float Loudness { get; private set; }
    public float BelowPeakDb { get; private set; }
    public float Opening { get; private set; }
    public int Steps => _steps;
    internal SilenceGate Gate => _gate;
    internal SpectralFrontEnd? Front => _front;
    internal ReadOnlySpan<float> SpeakerCentre => _speaker.Centre;
    /// <summary>The filterbank warp the speaker is heard at (an index into <see cref="SpectralFrontEnd.Warps"/>).</summary>
    internal int Warp => _speaker.Chosen;

    /// <summary>Swaps the classifier (a held-out model, say); the speaker's centre and vowel map start again.</summary>
    public void UseNetwork(VowelNetwork network)
    {
        _network = network;
        _hidden = new float[network.ScratchLength];
        _speaker = new VocalTractWarp(network.WarpPriors);
        _vowels.Reset();
    }

    /// <summary>Swaps the gate's levels (the benchmarks' held-out tunings); the gate starts again.</summary>
    public void UseGate(SilenceGateSettings settings) => _gate = new SilenceGate(settings);

    /// <summary>Fixes the rate. Always succeeds; kept as a step so the rate of a 0-rate context is taken on first use.</summary>
    public bool Bind(int sampleRate, bool wait)
    {
        _front ??= new SpectralFrontEnd(sampleRate);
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
        float speech = _gate.Step(db);
        float loudness = _gate.Loudness(db);
        Speech = speech;
        Opening = MinOpening + (1 - MinOpening) * loudness;

        Tracked = speech > 0.5f && loudness > 0.3f && f.HighShare < 0.2f;
        Loudness = loudness;
        BelowPeakDb = db - _gate.PeakDb;
        _speaker.Step(f, Tracked, BelowPeakDb, loudness, _network, _hidden, _features, _classes);
        _vowels.Step(_features, _classes, Tracked);
        if (_calibrated is not null) CalibratedVowels(f.Mfcc, loudness, f.HighShare);

        float mass = speech * Opening;
        _raw[(int)Viseme.sil] = 1 - speech;
        // Vowel or consonant by the vowels' shares together, then the likeliest vowel carries them
        // all: spread over five visemes they lost to a consonant's share on one.
        float vowels = 0;
        int likeliest = 0;
        for (int v = 0; v < MouthClass.Vowels; v++)
        {
            vowels += _classes[v];
            if (_classes[v] > _classes[likeliest]) likeliest = v;
        }
        var vowel = (int)MouthClass.VowelVisemes[likeliest];
        if (Provider == VisemeProvider.Enhanced)
        {
            _raw[vowel] += mass * vowels;
            _raw[(int)Viseme.PP] += mass * _classes[MouthClass.Closed];
            Consonant(f, db, mass * _classes[MouthClass.Consonant]);
        }
        else _raw[vowel] += mass;

        for (int i = 0; i < _raw.Length; i++)
            _smoothed[i] = _steps == 1 ? _raw[i] : _smoothed[i] + (_raw[i] - _smoothed[i]) * Smoothing;
        _previousDb = db;
    }

    /// <summary>Places a consonant's weight on a class by where its power lies and how it starts.</summary>
    private void Consonant(SpectralFrontEnd f, float db, float weight)
    {
        if (weight <= 0) return;
        float fricative = Sigmoid((f.HighShare - 0.4f) / 0.07f) * Sigmoid((f.CrossingsPerSecond - 2500f) / 600f);
        bool burst = db - _previousDb > 12f;
        if (fricative > 0.5f)
        {
            bool strong = db > _gate.PeakDb - 15f;
            if (strong && f.CentroidHz > 4500f) _raw[(int)Viseme.SS] += weight;
            else if (strong) _raw[(int)Viseme.CH] += weight;
            else
            {
                _raw[(int)Viseme.FF] += 0.6f * weight;
                _raw[(int)Viseme.TH] += 0.4f * weight;
            }
        }
        else if (burst) _raw[(int)(f.CentroidHz < 3000f ? Viseme.kk : Viseme.DD)] += weight;
        else if (f.LowShare > 0.8f)
        {
            _raw[(int)Viseme.nn] += 0.7f * weight;
            _raw[(int)Viseme.RR] += 0.3f * weight;
        }
        else _raw[(int)Viseme.DD] += weight;
    }

    /// <summary>
    /// With a calibration, the vowels' share is divided by the speaker's own profiles; a step
    /// that is loud and voiced is one of the speaker's own vowels whatever the network made of it
    /// (a voice far from every training voice can look like a closed mouth to it).
    /// </summary>
    private void CalibratedVowels(ReadOnlySpan<float> mfcc, float loudness, float highShare)
    {
        var cal = _calibrated!;
        float share = 0, best = float.MaxValue;
        for (int v = 0; v < MouthClass.Vowels; v++)
        {
            share += _classes[v];
            _distances[v] = cal.Distance(v, mfcc);
            best = Math.Min(best, _distances[v]);
        }
        if (loudness > 0.5f && highShare < 0.2f)
        {
            share = 1f;
            _classes[MouthClass.Closed] = _classes[MouthClass.Consonant] = 0f;
        }
        float total = 0;
        for (int v = 0; v < MouthClass.Vowels; v++)
        {
            _distances[v] = MathF.Exp(-(_distances[v] - best) / (2 * VowelTemperature));
            total += _distances[v];
        }
        for (int v = 0; v < MouthClass.Vowels; v++) _classes[v] = share * _distances[v] / total;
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
        float threshold = Math.Max(SilenceGate.AbsoluteFloorDb, peak - 20f);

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
        var model = VowelModel.FromFrames(chosen, BuiltInProfiles.For(SampleRate)[0].Weights, minPerVowel: 3);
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
