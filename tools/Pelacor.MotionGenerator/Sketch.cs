using System.Numerics;

namespace Pelacor.MotionGenerator;

/// <summary>
/// One arm in joint terms, relative to its shoulder. Degrees. Hanging straight down is
/// abduction 0, flexion 0; abduction raises it out to the side, flexion forward; twist turns it
/// outwards (palm forward); the elbow bends the forearm forward; the wrist flexes towards the palm.
/// </summary>
internal struct ArmSketch
{
    public float Shrug;        // shoulder up
    public float Reach;        // shoulder forward
    public float Abduct;
    public float Flex;
    public float Twist;
    public float Elbow;
    public float ForearmTwist; // palm up is positive
    public float Wrist;
    public float WristSide;    // towards the thumb
    public float Curl;         // fingers
    public float Thumb;
    public float IndexCurl;    // NaN: as the other fingers

    public static ArmSketch Relaxed => new()
    {
        Abduct = 9f, Flex = 4f, Twist = -6f, Elbow = 14f, ForearmTwist = 10f, Wrist = 6f, Curl = 12f, Thumb = 0f, IndexCurl = float.NaN,
    };
}

/// <summary>Where one foot is: the ankle's offset from its standing spot (x outwards, y up, z forward, hips heights), and its pitch (toes down positive) and turn.</summary>
internal struct FootSketch
{
    public Vector3 Offset;
    public float Pitch;
    public float Turn;     // toes outwards
}

/// <summary>
/// A whole-body pose in joint terms, turned into a <see cref="Pelacor.Engine.HumanPose"/> by
/// <see cref="Body"/>. Trunk bones take Euler degrees: x bends forward, y turns to the body's
/// right, z leans to its left. The hips offset is in hips heights (x right, y up, z forward).
/// </summary>
internal sealed class Sketch
{
    public Vector3 Hips;
    public Vector3 HipsOffset;
    public Vector3 Spine;
    public Vector3 Chest;
    public Vector3 UpperChest;
    public Vector3 Neck;
    public Vector3 Head;
    public ArmSketch Left = ArmSketch.Relaxed;
    public ArmSketch Right = ArmSketch.Relaxed;
    public FootSketch LeftFoot;
    public FootSketch RightFoot;

    /// <summary>Half the distance between the ankles beyond the hip joints, hips heights.</summary>
    public float Stance = 0.015f;

    /// <summary>Turns the whole upper body from the spine up, spread over its bones.</summary>
    public void Torso(float bend, float turn, float lean)
    {
        var e = new Vector3(bend, turn, lean);
        Spine += e * 0.35f;
        Chest += e * 0.35f;
        UpperChest += e * 0.3f;
    }

    /// <summary>Turns the head, the neck taking a third.</summary>
    public void Look(float down, float right, float tilt)
    {
        var e = new Vector3(down, right, tilt);
        Neck += e * 0.35f;
        Head += e * 0.65f;
    }

    public ref ArmSketch Arm(int side) => ref side < 0 ? ref Left : ref Right;

    public ref FootSketch Foot(int side) => ref side < 0 ? ref LeftFoot : ref RightFoot;
}
