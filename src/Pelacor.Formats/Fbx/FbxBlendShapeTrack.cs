namespace Pelacor.Formats.Fbx;

/// <summary>A blend-shape channel's weight (0 to 100, "DeformPercent") over time on one layer, for the mesh node that draws it.</summary>
public sealed record FbxBlendShapeTrack(int Node, string Shape, int Layer, FbxAnimationCurve Curve);
