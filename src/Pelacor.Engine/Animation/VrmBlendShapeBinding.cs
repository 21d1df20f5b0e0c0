namespace Pelacor.Engine;

/// <summary>
/// One blend shape a clip drives. <see cref="Weight"/> is a factor of the clip's value (1 = the
/// shape reaches 100 when the clip is at 1); a VRM 0.x file's 0-100 bind weights divide by 100.
/// </summary>
public readonly record struct VrmBlendShapeBinding(IBlendShapeTarget Target, int Index, float Weight = 1f);
