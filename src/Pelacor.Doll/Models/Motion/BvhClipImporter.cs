using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Motion capture (BVH) into our clip format: the capture is read as humanoid poses by
/// <see cref="BvhHumanoidImporter"/> and keyed into humanoid curves, optionally a stretch of it.
/// Never throws; a file that cannot be used comes back as null with a reason.
/// </summary>
public static class BvhClipImporter
{
    /// <param name="start">Seconds into the capture where the clip begins.</param>
    /// <param name="end">Seconds where it ends; null for the end of the capture.</param>
    public static AnimationClip? Import(string path, string? name, out string error, float start = 0f, float? end = null, bool loop = false)
    {
        var motion = BvhHumanoidImporter.Import(path, out error);
        if (motion is null) return null;
        return FromMotion(motion, name ?? Path.GetFileNameWithoutExtension(path), out error, start, end, loop);
    }

    public static AnimationClip? FromMotion(BvhHumanoidMotion motion, string name, out string error, float start = 0f, float? end = null, bool loop = false)
    {
        error = string.Empty;
        float stop = MathF.Min(end ?? motion.Duration, motion.Duration);
        if (!(start >= 0f) || !(stop > start))
        {
            error = $"the stretch {start:0.###} s to {stop:0.###} s is empty (the capture lasts {motion.Duration:0.###} s)";
            return null;
        }
        var builder = new HumanoidClipBuilder(name);
        // Captures record no fingers, toes or eyes; leave those to the model.
        // Frame times are rounded in files (0.008333): a stretch that meets a frame takes it.
        int first = (int)MathF.Floor(start / motion.FrameTime + 0.01f);
        int last = Math.Min(motion.Frames.Count - 1, (int)MathF.Ceiling(stop / motion.FrameTime - 0.01f));
        for (int f = first; f <= last; f++) builder.Add((f - first) * motion.FrameTime, motion.Frames[f]);
        if (builder.Count < 2)
        {
            error = "the stretch holds fewer than two frames";
            return null;
        }
        return builder.Build((last - first) * motion.FrameTime, loop, MathF.Round(1f / motion.FrameTime));
    }
}
