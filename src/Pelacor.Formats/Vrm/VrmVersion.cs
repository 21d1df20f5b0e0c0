namespace Pelacor.Formats.Vrm;

public enum VrmVersion
{
    /// <summary>VRM 0.x: the "VRM" extension.</summary>
    Vrm0 = 0,

    /// <summary>VRM 1.0: the "VRMC_vrm" extension.</summary>
    Vrm1 = 1,
}
