using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// Holds an imported model's meshes, materials and textures for as long as the model lives; when
/// the model is destroyed it lets them go (and frees texture pixels no other model shares).
/// </summary>
public sealed class FbxAssetUnloader : Component
{
    public FbxResources? Resources { get; internal set; }

    protected override void OnDestroyed()
    {
        Resources = null;
    }
}
