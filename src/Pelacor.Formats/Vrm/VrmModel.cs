using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>An imported VRM avatar in the scene, with what the module needs to drive it.</summary>
public sealed class VrmModel
{
    internal VrmModel(VrmDocument document, GltfInstance instance, IReadOnlyDictionary<HumanoidBone, Transform> humanBones,
        IReadOnlyDictionary<string, Transform> humanBonesByName, Animator? animator, VrmBlendShapeProxy proxy, VrmExpressionMixer? mixer,
        IReadOnlyList<string> warnings)
    {
        Document = document;
        Instance = instance;
        HumanBones = humanBones;
        HumanBonesByName = humanBonesByName;
        Animator = animator;
        BlendShapeProxy = proxy;
        Mixer = mixer;
        Warnings = warnings;
    }

    public SceneObject Root => Instance.Root;
    public VrmVersion Version => Document.Version;
    public VrmMeta Meta => Document.Meta;
    public VrmDocument Document { get; }
    public GltfInstance Instance { get; }

    /// <summary>The VRM humanoid bone map on the scene objects.</summary>
    public IReadOnlyDictionary<HumanoidBone, Transform> HumanBones { get; }

    /// <summary>The same map by the file's own bone names ("hips", "leftThumbProximal").</summary>
    public IReadOnlyDictionary<string, Transform> HumanBonesByName { get; }

    /// <summary>On the root, with the humanoid avatar; null when not asked for.</summary>
    public Animator? Animator { get; }

    public Avatar? Avatar => Animator?.Avatar;
    public VrmBlendShapeProxy BlendShapeProxy { get; }

    /// <summary>Drives material binds and override rules; null when the file needs neither.</summary>
    public VrmExpressionMixer? Mixer { get; }

    public Texture2D? Thumbnail =>
        (uint)Meta.ThumbnailTexture < (uint)Instance.Resources.Textures.Count ? Instance.Resources.Textures[Meta.ThumbnailTexture] : null;

    /// <summary>What did not stop the import (an undecodable image, an avatar that did not validate).</summary>
    public IReadOnlyList<string> Warnings { get; }
}
