using System.Numerics;

namespace Pelacor.CharacterGen.Rig;

/// <summary>Which surface a spring chain's weights are painted on.</summary>
internal enum SpringSurface { Body, Hair }

/// <summary>
/// A strand that swings: bones at <see cref="Points"/> (design space) under <see cref="Parent"/>,
/// the surface points of part <see cref="Part"/> on its side painted to them, and how it moves.
/// A ring chain (<see cref="RingIndex"/> of <see cref="RingCount"/>) shares the part with its
/// neighbours around the body, blended by angle, as a skirt does.
/// </summary>
internal sealed record SpringChainDesign
{
    public required string Name { get; init; }
    public required string Parent { get; init; }
    public required Vector3[] Points { get; init; }
    public required string Part { get; init; }
    public SpringSurface Surface { get; init; }

    /// <summary>Only points on this side of x = 0 (+1 or -1), or both when 0.</summary>
    public int Side { get; init; }

    public int RingIndex { get; init; } = -1;
    public int RingCount { get; init; }

    public float Stiffness { get; init; } = 1.5f;
    public float GravityPower { get; init; } = 0.2f;
    public float Drag { get; init; } = 0.4f;
    public float HitRadius { get; init; } = 0.02f;

    /// <summary>Bones whose collider spheres the chain meets.</summary>
    public string[] Colliders { get; init; } = [];

    /// <summary>Spheres only springs meet (design space offsets from the bone), for parts the touch spheres cover too loosely.</summary>
    public SpringSphere[] OwnSpheres { get; init; } = [];

    /// <summary>How far along the chain (metres) the parent still holds the surface.</summary>
    public float RootHold { get; init; } = 0.03f;

    public string BoneName(int i) => $"{Name}{i}";
}

/// <summary>A collider sphere on a bone, its centre given as an offset from the bone in design space.</summary>
internal readonly record struct SpringSphere(string Bone, Vector3 Offset, float Radius);
