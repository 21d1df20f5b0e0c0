namespace Pelacor.Animation;

/// <summary>The codes of a failed load result ("ERROR|" + code + "|" + detail).</summary>
public static class LoadErrorCodes
{
    public const string PREFAB_NOT_FOUND = "PrefabNotFound";
    public const string FILE_NOT_FOUND = "FileNotFound";
    public const string LOAD_FAILED = "LoadFailed";
    public const string FBX_LOADER_TYPE_NOT_FOUND = "FbxLoaderTypeNotFound";
    public const string FBX_LOADER_CREATION_FAILED = "FbxLoaderCreationFailed";
    public const string FBX_LOAD_FAILED = "FbxLoadFailed";
    public const string BONE_ERROR = "BONE_ERROR";

    /// <summary>A newer load request replaced this one before it finished.</summary>
    public const string SUPERSEDED = "Superseded";

    /// <summary>An uploaded file in a format no flow loads (glTF, OBJ, PMX, unknown), so the host is not left waiting.</summary>
    public const string UNSUPPORTED_FORMAT = "UnsupportedFormat";
}
