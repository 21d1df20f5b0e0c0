/*
 * Pins the conventions of Transform: axis directions, Euler angles, how parents compose, and what
 * reparenting keeps. Each case places objects by local values and compares the world values, or
 * the reverse, within a tolerance because the results are floats. The expected numbers follow from
 * scaling first, then rotating, then moving by the parent's position.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward becomes +X
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down: forward tips to -Y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward(float x, float y, float z, float fx, float fy, float fz)
    {
        var (scene, _) = TestScene.Create();
        var t = scene.CreateObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Pelacor.Testing.VectorAssert.Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        // The inputs stay within 0 to 360 and clear of a pitch of 90, since other angles can
        // describe the same rotation with different numbers. The tolerance is widened for the
        // error of the trigonometry.
        Pelacor.Testing.VectorAssert.Near(new Vector3(x, y, z), EulerAngles.FromQuaternion(q), 1e-2f);
    }

    [Fact]
    public void World_placement_composes_through_parents()
    {
        var (scene, _) = TestScene.Create();
        var parent = scene.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by (1, 0, 0) to (3, 0, 0).
        Pelacor.Testing.VectorAssert.Near(new Vector3(3, 0, 0), child.Position);
        Pelacor.Testing.VectorAssert.Near(new Vector3(2, 2, 2), child.LossyScale);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // This is the parent's own position, so the local position must come out as zero.
        child.Position = new Vector3(1, 0, 0);
        Pelacor.Testing.VectorAssert.Near(Vector3.Zero, child.LocalPosition);
        Assert.Same(parent, child.Root);
        Assert.Equal("c", child.PathFrom(parent));
    }

    [Fact]
    public void SetParent_keeps_world_or_local_placement_as_asked()
    {
        var (scene, _) = TestScene.Create();
        var a = scene.CreateObject("a").Transform;
        a.LocalPosition = new Vector3(5, 0, 0);
        var b = scene.CreateObject("b").Transform;
        b.LocalPosition = new Vector3(1, 1, 1);

        b.SetParent(a, keepWorld: true);
        Pelacor.Testing.VectorAssert.Near(new Vector3(1, 1, 1), b.Position);
        // The world position stays at x = 1 while the parent is at 5, so the local x becomes 1 - 5
        // = -4.
        Pelacor.Testing.VectorAssert.Near(new Vector3(-4, 1, 1), b.LocalPosition);

        var c = scene.CreateObject("c").Transform;
        c.LocalPosition = new Vector3(1, 1, 1);
        c.SetParent(a, keepWorld: false);
        // The local position is kept instead, so the object jumps to 5 + 1 = 6.
        Pelacor.Testing.VectorAssert.Near(new Vector3(6, 1, 1), c.Position);
        Assert.DoesNotContain(c.SceneObject, scene.RootObjects);

        c.SetParent(null);
        Assert.Contains(c.SceneObject, scene.RootObjects);
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Moving_a_parent_moves_cached_child_world_values()
    {
        var (scene, _) = TestScene.Create();
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b", a).Transform;
        // Read once before the parent moves, so that a cached value exists which the move has to
        // invalidate.
        _ = b.Position;
        int v = b.Version;
        a.LocalPosition = new Vector3(0, 2, 0);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, 2, 0), b.Position);
        Assert.NotEqual(v, b.Version);
    }
}
