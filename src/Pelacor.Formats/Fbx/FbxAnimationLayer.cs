namespace Pelacor.Formats.Fbx;

/// <summary>A layer of a stack: its weight (0 to 1) and whether it adds to the layers below or replaces them.</summary>
public sealed record FbxAnimationLayer(string Name, float Weight, bool Override, bool Muted);
