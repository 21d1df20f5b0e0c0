namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The gate's tunable levels. <see cref="Default"/> is what the analyser uses; the values were
/// chosen by `lipsync-gate` (bench/) on some fixture speakers and checked on the others.
/// </summary>
internal readonly record struct SilenceGateSettings(
    float OpenMarginDb,        // above the floor, at least
    float OpenShare,           // of the way from the floor to the speech level
    float HysteresisDb,        // the gate closes this much under where it opens
    float MaxFloorBelowPeakDb, // the floor never rises closer than this to the speech level
    int HangoverSteps)
{
    public static readonly SilenceGateSettings Default = new(10f, 0.45f, 3f, 20f, 1);
}
