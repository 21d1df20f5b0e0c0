namespace Pelacor.Engine;

/// <summary>Where a clip's sample data stands. Clips made from samples are loaded at once; decoded ones pass through loading.</summary>
public enum AudioClipLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}
