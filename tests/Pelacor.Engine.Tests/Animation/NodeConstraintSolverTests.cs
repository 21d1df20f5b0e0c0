/*
 * Checks that node constraints carry rotation from a source bone to a constrained one, by setting
 * source rotations by hand, calling Apply once and reading the result. One test covers how a roll
 * is separated from a bend and weighted. The other covers the order in which dependent constraints
 * run, and what happens when they depend on each other in a circle.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation;

public class NodeConstraintSolverTests
{
    private static float Deg(float r) => r * 180f / MathF.PI;

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.2f, 1f, 1.2f)]
    [InlineData(0.8f, 0.5f, 0.4f)]
    public void Roll_takes_only_the_twist_about_its_axis_and_the_weight_scales_it(float twist, float weight, float expected)
    {
        var (scene, _) = TestScene.Create();
        var lower = scene.CreateObject("LowerArm").Transform;
        var twistBone = scene.CreateObject("Twist", lower).Transform;
        twistBone.LocalPosition = new Vector3(0.1f, 0, 0);
        var solver = new NodeConstraintSolver([new NodeConstraint(twistBone, lower, NodeConstraintKind.Roll, Vector3.UnitX, weight)]);
        // The forearm twists about its length (x) and also bends about z; only the twist carries over.
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, twist);
        solver.Apply();
        var r = twistBone.LocalRotation;
        // A pure turn about x: no y or z part, by the expected angle.
        Assert.True(MathF.Abs(r.Y) < 1e-4f && MathF.Abs(r.Z) < 1e-4f, $"{r}");
        // For a pure x turn, X is sin(angle / 2) and W is cos(angle / 2), so twice their atan2 is
        // the angle.
        Assert.Equal(Deg(expected), Deg(2f * MathF.Atan2(r.X, r.W)), 1);
    }

    [Fact]
    public void A_constraint_on_a_constrained_source_runs_after_it_and_a_cycle_is_cut()
    {
        var (scene, _) = TestScene.Create();
        var a = scene.CreateObject("A").Transform;
        var b = scene.CreateObject("B").Transform;
        var c = scene.CreateObject("C").Transform;
        var skipped = new List<NodeConstraint>();
        // Listed in the wrong order on purpose: C copies B, which copies A.
        var solver = new NodeConstraintSolver(
        [
            new NodeConstraint(c, b, NodeConstraintKind.Rotation, Vector3.UnitX, 1f),
            new NodeConstraint(b, a, NodeConstraintKind.Rotation, Vector3.UnitX, 1f),
        ], skipped.Add);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        a.LocalRotation = turn;
        solver.Apply();
        // If C ran before B it would still be unrotated, and the dot product would be cos(0.2),
        // about 0.98, which fails this bound.
        Assert.True(Quaternion.Dot(c.LocalRotation, turn) > 0.9999f);
        Assert.Empty(skipped);

        var cyclic = new NodeConstraintSolver(
        [
            new NodeConstraint(a, b, NodeConstraintKind.Rotation, Vector3.UnitX, 1f),
            new NodeConstraint(b, a, NodeConstraintKind.Rotation, Vector3.UnitX, 1f),
        ], skipped.Add);
        Assert.Equal(1, cyclic.Count);
        // The list is shared with the first solver and was asserted empty above, so this one entry
        // comes from the cycle. Which of the two constraints is dropped is left open.
        Assert.Single(skipped);
    }
}
