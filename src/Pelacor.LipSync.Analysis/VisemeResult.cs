namespace Pelacor.LipSync.Analysis;

/// <summary>Result codes of the analyser's operations; 0 is success.</summary>
public enum VisemeResult
{
    Success = 0,
    Unknown = -1,
    NotInitialized = -2,
    InvalidContext = -3,
    InvalidParameter = -4,
    BadSampleRate = -5,
    TooManyContexts = -6,
    CalibrationFailed = -7,
}
