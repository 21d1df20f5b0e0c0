using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>Makes the engine material for one FBX material; <paramref name="texture"/> maps an FBX texture index to its engine texture.</summary>
public delegate Material FbxMaterialFactory(FbxMaterial material, Func<int, Texture2D?> texture);
