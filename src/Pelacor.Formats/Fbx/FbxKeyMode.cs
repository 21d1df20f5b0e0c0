namespace Pelacor.Formats.Fbx;

/// <summary>How an FBX curve runs from one key to the next.</summary>
public enum FbxKeyMode : byte
{
    Constant,
    /// <summary>Constant at the next key's value.</summary>
    ConstantNext,
    Linear,
    Cubic,
}
