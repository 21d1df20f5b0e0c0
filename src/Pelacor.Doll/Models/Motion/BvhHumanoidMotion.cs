using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>A BVH capture turned into humanoid poses that any avatar can play.</summary>
public sealed class BvhHumanoidMotion
{
    internal BvhHumanoidMotion(HumanPose[] frames, float frameTime, IReadOnlyDictionary<HumanoidBone, string> joints)
    {
        Frames = frames;
        FrameTime = frameTime;
        Joints = joints;
    }

    /// <summary>One normalised pose per captured frame.</summary>
    public IReadOnlyList<HumanPose> Frames { get; }

    /// <summary>Seconds between frames.</summary>
    public float FrameTime { get; }

    /// <summary>Seconds from the first frame to the last.</summary>
    public float Duration => Frames.Count > 1 ? (Frames.Count - 1) * FrameTime : 0f;

    /// <summary>Which BVH joint played each humanoid bone.</summary>
    public IReadOnlyDictionary<HumanoidBone, string> Joints { get; }
}
