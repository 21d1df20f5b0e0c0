namespace Pelacor.Formats.Fbx;

/// <summary>Which node property a track animates.</summary>
public enum FbxAnimatedProperty : byte
{
    Translation,
    Rotation,
    Scaling,
}
