namespace Pelacor.MotionGenerator;

/// <summary>
/// One clip of the library: its name (also its animator state), length, whether it loops, and the
/// pose at each moment, sketched on top of the standing base.
/// </summary>
internal sealed record ClipDefinition(string Name, float Length, bool Loop, Action<Sketch, float, float> Pose);
