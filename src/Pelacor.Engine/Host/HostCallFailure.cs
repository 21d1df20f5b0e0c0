namespace Pelacor.Engine;

/// <summary>Why a host call failed.</summary>
public enum HostCallFailure
{
    NoEndpoint = 0,
    NoSuchClass = 1,
    NoSuchMethod = 2,
    NoActivity = 3,
    /// <summary>The host method itself threw; the inner exception says why.</summary>
    MethodFailed = 4,
}
