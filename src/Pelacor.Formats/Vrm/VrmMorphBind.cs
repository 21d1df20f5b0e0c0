namespace Pelacor.Formats.Vrm;

/// <summary>
/// An expression's pull on a morph target, <see cref="Weight"/> 0 to 1 at full expression.
/// VRM 0.x names a glTF mesh (every node drawing it follows); VRM 1.0 names a node. The other index is -1.
/// </summary>
public readonly record struct VrmMorphBind(int Mesh, int Node, int Index, float Weight);
