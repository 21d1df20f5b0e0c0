using Pelacor.Engine;

namespace Pelacor.Formats.Gltf;

/// <summary>The scene objects made from one model: the root and one transform per glTF node.</summary>
public sealed class GltfInstance
{
    internal GltfInstance(SceneObject root, Transform[] nodes, Renderer[] renderers, GltfResources resources)
    {
        Root = root;
        Nodes = nodes;
        Renderers = renderers;
        Resources = resources;
    }

    public SceneObject Root { get; }

    /// <summary>Indexed like <see cref="GltfModel.Nodes"/>.</summary>
    public IReadOnlyList<Transform> Nodes { get; }

    /// <summary>Per node: its renderer, or null.</summary>
    public IReadOnlyList<Renderer> Renderers { get; }

    public GltfResources Resources { get; }
}
