namespace Pelacor.Engine;

/// <summary>Which faces are skipped; the numbers are those materials store in "_Cull"/"_CullMode".</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
