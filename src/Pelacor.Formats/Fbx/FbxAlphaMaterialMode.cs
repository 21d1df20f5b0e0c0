namespace Pelacor.Formats.Fbx;

/// <summary>How materials whose textures or opacity carry transparency are made.</summary>
public enum FbxAlphaMaterialMode
{
    /// <summary>Every material opaque.</summary>
    Opaque = 0,

    /// <summary>Transparency as a cut-out (alpha test).</summary>
    Cutout = 1,

    /// <summary>Transparency blended.</summary>
    Transparent = 2,

    /// <summary>Cut-out where the texture's alpha is only fully clear or fully opaque, blended where it has partial alpha or the material is see-through.</summary>
    CutoutAndTransparent = 3,
}
