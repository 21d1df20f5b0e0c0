using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>The scene objects made from one model: the root and one transform per FBX node.</summary>
public sealed class FbxInstance
{
    internal FbxInstance(SceneObject root, Transform[] nodes, Renderer?[] renderers, FbxResources resources)
    {
        Root = root;
        Nodes = nodes;
        Renderers = renderers;
        Resources = resources;
    }

    public SceneObject Root { get; }

    /// <summary>Indexed like <see cref="FbxModel.Nodes"/>.</summary>
    public IReadOnlyList<Transform> Nodes { get; }

    /// <summary>Per node: its renderer, or null.</summary>
    public IReadOnlyList<Renderer?> Renderers { get; }

    public FbxResources Resources { get; }
}
