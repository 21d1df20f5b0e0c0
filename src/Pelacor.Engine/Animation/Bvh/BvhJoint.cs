using System.Numerics;

namespace Pelacor.Engine;

/// <summary>A joint of a BVH hierarchy, as stored in the file.</summary>
public sealed class BvhJoint
{
    internal BvhJoint(string name, int parent, Vector3 offset, BvhChannel[] channels, int firstChannel)
    {
        Name = name;
        Parent = parent;
        Offset = offset;
        Channels = channels;
        FirstChannel = firstChannel;
    }

    public string Name { get; }

    /// <summary>Index of the parent joint; -1 for the root.</summary>
    public int Parent { get; }

    /// <summary>Position relative to the parent in the rest pose.</summary>
    public Vector3 Offset { get; }

    public IReadOnlyList<BvhChannel> Channels { get; }

    /// <summary>Where this joint's values start within a frame.</summary>
    public int FirstChannel { get; }

    /// <summary>The "End Site" offset that closes a chain, if the joint has one.</summary>
    public Vector3? EndSite { get; internal set; }
}
