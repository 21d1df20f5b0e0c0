namespace Pelacor.Engine;

public enum AlphaMode
{
    /// <summary>Alpha ignored; written with depth.</summary>
    Opaque,
    /// <summary>Fragments with alpha below "_Cutoff" are dropped; the rest are opaque.</summary>
    Cutout,
    /// <summary>Blended over what is behind, drawn back to front without depth writes.</summary>
    Blend,
}
