using System.Numerics;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// An expression's pull on a material property: at full expression <see cref="Property"/> of
/// glTF material <see cref="Material"/> reaches <see cref="Target"/>. Colours are RGBA; texture
/// transforms ("_MainTex_ST") are the engine's scale xy and offset zw.
/// </summary>
public readonly record struct VrmMaterialBind(int Material, string Property, Vector4 Target);
