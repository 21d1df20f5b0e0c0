/*
 * Holds the figure's joint landmarks as absolute coordinates, and Build turns them into a new
 * Skeleton of 25 bones. The trunk comes first, then both arms, then both legs, because
 * Skeleton.Add looks the parent up by name and throws if it is not there yet. Left and right come
 * from one set of values, mirrored by the sign of x.
 */
using System.Numerics;

namespace Pelacor.CharacterGen.Rig;

/// <summary>
/// The landmarks of a chibi figure about 1.5 m tall with a head a third of its height. Design
/// space: metres, y up, the doll faces +Z and its left side is +X (mirrored into VRM 0.x later).
/// </summary>
internal sealed record Proportions
{
    /// <summary>
    /// Heights above the ground, not segment lengths: raising one joint leaves the others in place
    /// and only changes the offsets between them.
    /// </summary>
    public float HipsY { get; init; } = 0.54f;
    public float SpineY { get; init; } = 0.61f;
    public float ChestY { get; init; } = 0.685f;
    public float UpperChestY { get; init; } = 0.755f;
    public float NeckY { get; init; } = 0.820f;
    public float HeadY { get; init; } = 0.875f;

    /// <summary>Centre and radii of the skull.</summary>
    public Vector3 HeadCenter { get; init; } = new(0f, 1.145f, 0f);
    /// <summary>
    /// With the defaults the skull's lowest point is 1.145 - 0.212 = 0.933, above the Head joint at
    /// 0.875.
    /// </summary>
    public Vector3 HeadRadii { get; init; } = new(0.212f, 0.212f, 0.198f);

    public float ShoulderX { get; init; } = 0.032f;
    public float ArmY { get; init; } = 0.805f;
    public float UpperArmX { get; init; } = 0.112f;
    public float ElbowX { get; init; } = 0.262f;
    public float WristX { get; init; } = 0.398f;

    public float LegX { get; init; } = 0.072f;
    public float UpperLegY { get; init; } = 0.50f;
    public float KneeY { get; init; } = 0.285f;
    public float AnkleY { get; init; } = 0.078f;
    public float ToesZ { get; init; } = 0.072f;

    /// <summary>
    /// Takes side +1 for left and -1 for right. Follows HeadCenter, not HeadY; the default left eye
    /// is at (0.076, 1.117, 0.10).
    /// </summary>
    public Vector3 EyeCenter(int side) => new(side * 0.076f, HeadCenter.Y - 0.028f, HeadCenter.Z + 0.10f);

    public Skeleton Build()
    {
        var s = new Skeleton();
        s.Add("Root", null, null, Vector3.Zero);
        s.Add("Hips", "hips", "Root", new Vector3(0, HipsY, 0));
        s.Add("Spine", "spine", "Hips", new Vector3(0, SpineY, 0));
        s.Add("Chest", "chest", "Spine", new Vector3(0, ChestY, 0));
        s.Add("UpperChest", "upperChest", "Chest", new Vector3(0, UpperChestY, 0));
        s.Add("Neck", "neck", "UpperChest", new Vector3(0, NeckY, 0));
        s.Add("Head", "head", "Neck", new Vector3(0, HeadY, 0));
        s.Add("LeftEye", "leftEye", "Head", EyeCenter(1));
        s.Add("RightEye", "rightEye", "Head", EyeCenter(-1));
        foreach (var (side, n) in new[] { (1, "Left"), (-1, "Right") })
        {
            string h = n.ToLowerInvariant();
            // Shoulder, elbow and wrist share ArmY, so the arm lies straight along x as the T-pose
            // needs; the default upper arm is 0.262 - 0.112 = 0.15 long.
            s.Add(n + "Shoulder", h + "Shoulder", "UpperChest", new Vector3(side * ShoulderX, ArmY, 0));
            s.Add(n + "UpperArm", h + "UpperArm", n + "Shoulder", new Vector3(side * UpperArmX, ArmY, 0));
            s.Add(n + "LowerArm", h + "LowerArm", n + "UpperArm", new Vector3(side * ElbowX, ArmY, 0));
            s.Add(n + "Hand", h + "Hand", n + "LowerArm", new Vector3(side * WristX, ArmY, 0));
        }
        foreach (var (side, n) in new[] { (1, "Left"), (-1, "Right") })
        {
            string h = n.ToLowerInvariant();
            s.Add(n + "UpperLeg", h + "UpperLeg", "Hips", new Vector3(side * LegX, UpperLegY, 0));
            // The knee sits 4 mm forward and the ankle 4 mm back, so the leg is very slightly bent
            // at rest.
            s.Add(n + "LowerLeg", h + "LowerLeg", n + "UpperLeg", new Vector3(side * LegX, KneeY, 0.004f));
            s.Add(n + "Foot", h + "Foot", n + "LowerLeg", new Vector3(side * LegX, AnkleY, -0.004f));
            s.Add(n + "Toes", h + "Toes", n + "Foot", new Vector3(side * LegX, 0.022f, ToesZ));
        }
        return s;
    }
}
