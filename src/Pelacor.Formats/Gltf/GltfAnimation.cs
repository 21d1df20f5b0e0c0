namespace Pelacor.Formats.Gltf;

/// <summary>One glTF animation: channels that move nodes over time (engine axes).</summary>
public sealed record GltfAnimation
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public IReadOnlyList<GltfAnimationChannel> Channels { get; init; } = [];

    /// <summary>Seconds: the last key of any channel.</summary>
    public float Duration { get; init; }
}
