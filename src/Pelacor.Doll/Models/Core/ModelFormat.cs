namespace Pelacor.Core;

/// <summary>The kinds of model file an upload may hold. The names appear in the scene manager's log.</summary>
public enum ModelFormat
{
    VRM = 0,
    FBX = 1,
    OBJ = 2,
    GLTF = 3,
    PMX = 4,
    Unknown = 5,
}
