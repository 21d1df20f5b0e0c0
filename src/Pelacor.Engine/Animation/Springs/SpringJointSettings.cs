using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// How one spring joint moves: stiffness pulls its tail back to the rest direction, gravity pulls
/// it along <see cref="GravityDir"/> (world space), drag takes away part of the velocity each step,
/// and the tail is a sphere of <see cref="HitRadius"/> that colliders push out.
/// </summary>
public readonly record struct SpringJointSettings(float Stiffness, float GravityPower, Vector3 GravityDir, float DragForce, float HitRadius)
{
    public static SpringJointSettings Default { get; } = new(1f, 0f, new Vector3(0, -1, 0), 0.5f, 0.02f);
}
