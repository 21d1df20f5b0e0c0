namespace Pelacor.LipSync.Analysis;

/// <summary>
/// What one processing call leaves behind: 15 weights from 0 to 1. In a pause they sum to 1
/// (silence takes it all); in speech they sum to how far the mouth opens, so the dominant
/// viseme's weight follows the loudness and a soft vowel shows a smaller mouth than a full one.
/// Before the first analysis (too little audio yet) <see cref="HasResult"/> is false and every
/// weight is 0, which is "no result", not silence: silence is a result with <see cref="Viseme.sil"/> high.
/// Reused from call to call; the analyser never allocates a new one.
/// </summary>
public sealed class VisemeFrame
{
    public const int VisemeCount = 15;

    public readonly float[] Visemes = new float[VisemeCount];

    /// <summary>Analysis steps (10 ms each) taken so far by the context.</summary>
    public int FrameNumber;

    /// <summary>How far the analysed window's centre trails the newest sample, in milliseconds.</summary>
    public int FrameDelay;

    public bool HasResult;

    /// <summary>Loudness of the newest 20 ms in dB relative to full scale.</summary>
    public float LoudnessDb = -120f;

    public float this[Viseme v] => Visemes[(int)v];

    /// <summary>The viseme with the largest weight (the lowest index on ties).</summary>
    public Viseme Dominant
    {
        get
        {
            int best = 0;
            for (int i = 1; i < VisemeCount; i++) if (Visemes[i] > Visemes[best]) best = i;
            return (Viseme)best;
        }
    }

    public void CopyTo(VisemeFrame other)
    {
        Array.Copy(Visemes, other.Visemes, VisemeCount);
        other.FrameNumber = FrameNumber;
        other.FrameDelay = FrameDelay;
        other.HasResult = HasResult;
        other.LoudnessDb = LoudnessDb;
    }
}
