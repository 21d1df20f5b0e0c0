namespace Pelacor.LipSync.Analysis;

/// <summary>
/// Tells speech from pause by the margin above the recording's own noise floor. The floor is
/// the quietest stretch of the last few seconds (minimum statistics in blocks, over the level
/// averaged across 40 ms so that a single quiet step of a fluctuating floor does not set it),
/// the speech level a slowly falling peak. The gate opens a margin above the floor (a share
/// of the way up to the speech level, at least a few dB), closes a few dB lower
/// (hysteresis) and holds open for a short hang-over, so a soft syllable opens it while a pause
/// with a −45 dBFS floor shuts it. Anything under <see cref="AbsoluteFloorDb"/> is no sound at
/// all: it neither opens the gate nor counts towards the floor, so digital zero and dither alike
/// are silence and do not hide a real floor that follows them.
/// </summary>
internal sealed class SilenceGate
{
    public const float AbsoluteFloorDb = -62f;
    public const float LowestSpeechLevelDb = -30f; // the speech level assumed before any is heard, and never less
    private const int BlockSteps = 50;          // 0.5 s
    private const int Blocks = 6;               // the floor looks back 2.5 to 3 s
    private const float PeakDecayDbPerStep = 0.03f;
    private const float SoftnessDb = 1.5f;

    private readonly float[] _blockMin = new float[Blocks];
    private int _block;
    private int _inBlock;
    private float _peakDb = LowestSpeechLevelDb;
    private bool _open;
    private int _hang;
    private readonly float[] _recent = new float[4]; // the last steps' power, for the floor's average
    private readonly bool[] _recentSilent = new bool[4]; // which of them were no sound at all
    private int _recentPos;

    private readonly SilenceGateSettings _settings;

    public SilenceGate() : this(SilenceGateSettings.Default) { }

    public SilenceGate(SilenceGateSettings settings)
    {
        _settings = settings;
        Reset();
    }

    public SilenceGateSettings Settings => _settings;

    /// <summary>The floor the gate is measured from (at least the absolute floor).</summary>
    public float FloorDb { get; private set; }

    /// <summary>The speech level: recent peaks, falling 3 dB a second.</summary>
    public float PeakDb => _peakDb;

    /// <summary>The level the gate must rise over to open.</summary>
    public float OpenDb { get; private set; }

    /// <summary>The level the gate must fall under to close.</summary>
    public float CloseDb => OpenDb - _settings.HysteresisDb;

    public bool IsOpen => _open;

    public void Reset()
    {
        Array.Fill(_blockMin, float.PositiveInfinity);
        _block = _inBlock = 0;
        _peakDb = LowestSpeechLevelDb;
        _open = false;
        _hang = 0;
        Array.Clear(_recent);
        Array.Fill(_recentSilent, true);
        _recentPos = 0;
        FloorDb = AbsoluteFloorDb;
        OpenDb = AbsoluteFloorDb + _settings.OpenMarginDb;
    }

    /// <summary>Takes one 10 ms step's loudness; returns how sure it is that this is speech (0 to 1).</summary>
    public float Step(float db)
    {
        _recent[_recentPos] = MathF.Pow(10f, db / 10f);
        _recentSilent[_recentPos] = db < AbsoluteFloorDb;
        _recentPos = (_recentPos + 1) % _recent.Length;
        float average = 0;
        bool touchesSilence = false;
        for (int i = 0; i < _recent.Length; i++)
        {
            average += _recent[i] / _recent.Length;
            touchesSilence |= _recentSilent[i];
        }
        float averageDb = 10f * MathF.Log10(average + 1e-12f);
        if (db >= AbsoluteFloorDb)
        {
            ref float m = ref _blockMin[_block];
            if (averageDb >= AbsoluteFloorDb && averageDb < m) m = averageDb;
        }
        _peakDb = Math.Max(Math.Max(db, LowestSpeechLevelDb), _peakDb - PeakDecayDbPerStep);
        if (++_inBlock == BlockSteps)
        {
            _inBlock = 0;
            _block = (_block + 1) % Blocks;
            _blockMin[_block] = float.PositiveInfinity;
        }

        float floor = float.PositiveInfinity;
        for (int b = 0; b < Blocks; b++) floor = Math.Min(floor, _blockMin[b]);
        if (float.IsPositiveInfinity(floor)) floor = AbsoluteFloorDb;
        // Speech with hardly a pause yet: its quietest steps are no floor.
        floor = Math.Min(floor, _peakDb - _settings.MaxFloorBelowPeakDb);
        FloorDb = Math.Max(AbsoluteFloorDb, floor);

        OpenDb = FloorDb + Math.Max(_settings.OpenMarginDb, _settings.OpenShare * (_peakDb - FloorDb));
        float threshold = _open ? CloseDb : OpenDb;
        if (db >= AbsoluteFloorDb && db >= threshold)
        {
            _open = true;
            _hang = _settings.HangoverSteps;
        }
        else if (_open && --_hang < 0) _open = false;

        float soft = Sigmoid((db - threshold) / SoftnessDb);
        // Inside the hang-over the gate stays at least half open; once shut it follows the level.
        return _open ? Math.Max(0.75f, soft) : Math.Min(0.25f, soft);
    }

    /// <summary>How loud this step is within the speaker's range: 0 at the closing level, 1 near the peak.</summary>
    public float Loudness(float db)
    {
        float span = Math.Max(6f, _peakDb - 4f - CloseDb);
        return Math.Clamp((db - CloseDb) / span, 0f, 1f);
    }

    private static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));
}
