/*
 * Simulates spring bone chains and checks where they hang, how they move and what they may not
 * pass through. Chain builds the transforms, ChainOf turns them into joints with shared settings,
 * and a SpringBoneSystem is then stepped through Update or settled through Reset. The system
 * writes rotations back to the bones, and the tests read positions from the same transforms, so
 * every run needs its own freshly built chain. Tests that expect a resting pose step long enough
 * for the motion to die down, or call Reset.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation;

public class SpringBoneSystemTests
{
    private static Transform Node(Scene scene, string name, Transform? parent, Vector3 local)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>A root with a chain of <paramref name="segments"/> bones, each <paramref name="length"/> long along <paramref name="dir"/>.</summary>
    private static (Scene Scene, Transform Root, Transform[] Bones) Chain(int segments, Vector3 dir, float length = 0.1f)
    {
        // Makes one more transform than there are segments, because the last one only marks the
        // tip. B0 sits at height 1 and each later bone is offset from its parent, so the rest pose
        // is a straight line along the given direction.
        var (scene, _) = TestScene.Create();
        var root = Node(scene, "Root", null, Vector3.Zero);
        var bones = new Transform[segments + 1];
        bones[0] = Node(scene, "B0", root, new Vector3(0, 1, 0));
        for (int i = 1; i <= segments; i++) bones[i] = Node(scene, "B" + i, bones[i - 1], dir * length);
        return (scene, root, bones);
    }

    /// <summary>
    /// Pairs each bone with the next one as its tail, so four bones make three joints and the last
    /// bone never gets a joint of its own. Without a center the chain swings in world space.
    /// </summary>
    private static SpringChain ChainOf(Transform[] bones, SpringJointSettings s, Transform? center = null, params SpringCollider[] colliders) => new()
    {
        Joints = Enumerable.Range(0, bones.Length - 1).Select(i => new SpringJoint(bones[i], bones[i + 1], Vector3.Zero, s)).ToArray(),
        Colliders = colliders,
        Center = center,
    };

    [Fact]
    public void Making_the_system_moves_nothing_and_the_doll_settles_at_its_size_when_it_starts()
    {
        // Returns the rotations after the first settling, with two switches: whether the root is
        // scaled once the system exists, and whether the settling comes from Update or from Reset.
        Quaternion[] Settled(bool scaleAfterMaking, bool byUpdate)
        {
            var (_, root, bones) = Chain(3, Vector3.UnitX);
            var rest = bones.Select(b => b.LocalRotation).ToArray();
            var system = new SpringBoneSystem([ChainOf(bones, new SpringJointSettings(0.5f, 1f, -Vector3.UnitY, 0.4f, 0f))], root);
            Assert.Equal(rest, bones.Select(b => b.LocalRotation).ToArray());
            if (scaleAfterMaking) root.LocalScale = new Vector3(2f);
            // A step of zero seconds adds no simulated time, so a bend seen afterwards comes from
            // the settling that the first update does.
            if (byUpdate) system.Update(0f);
            else system.Reset();
            return bones.Select(b => b.LocalRotation).ToArray();
        }

        // A doll is placed (scaled by two) after its springs are made: it hangs as one made at that size.
        var placedLater = Settled(scaleAfterMaking: true, byUpdate: false);
        var (_, root2, bones2) = Chain(3, Vector3.UnitX);
        root2.LocalScale = new Vector3(2f);
        // Here the scale is already in place when the system is made. Matching rotations show that
        // bone lengths are not fixed at the size seen by the constructor.
        var madeScaled = new SpringBoneSystem([ChainOf(bones2, new SpringJointSettings(0.5f, 1f, -Vector3.UnitY, 0.4f, 0f))], root2);
        madeScaled.Reset();
        for (int i = 0; i < bones2.Length; i++) Assert.True(Quaternion.Dot(placedLater[i], bones2[i].LocalRotation) > 0.99999f);
        // The first update of a system nobody reset settles it the same way.
        var updated = Settled(scaleAfterMaking: false, byUpdate: true);
        var reset = Settled(scaleAfterMaking: false, byUpdate: false);
        for (int i = 0; i < updated.Length; i++) Assert.True(Quaternion.Dot(updated[i], reset[i]) > 0.99999f);
        // Guards the comparisons above, which would also pass if nothing had moved at all.
        Assert.True(Quaternion.Dot(updated[0], Quaternion.Identity) < 0.9999f, "gravity bends the chain when it settles");
    }

    [Theory]
    [InlineData(1.0f, 0.5f, 0.4f)]
    [InlineData(2.0f, 2.0f, 0.2f)]
    [InlineData(4.0f, 1.0f, 0.6f)]
    [InlineData(0.5f, 3.0f, 0.4f)]
    public void A_single_joint_under_gravity_settles_at_the_analytic_rest_angle(float stiffness, float gravity, float drag)
    {
        // Rest direction +X; at rest the tail lies along stiffness * rest + gravity * down.
        var (_, root, bones) = Chain(1, Vector3.UnitX, 0.2f);
        var system = new SpringBoneSystem([ChainOf(bones, new SpringJointSettings(stiffness, gravity, -Vector3.UnitY, drag, 0f))], root);
        // Ten simulated seconds, enough for the swing to die out at each of the listed drags.
        for (int i = 0; i < 600; i++) system.Update(1f / 60f);

        var d = bones[1].Position - bones[0].Position;
        float below = MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;
        // Gravity pulls down and stiffness pulls along +X, so the angle below horizontal is
        // atan(gravity / stiffness): 2 and 2 give 45 degrees, 1 and 0.5 give about 26.6. Drag is
        // absent because it changes how the joint gets there and not where it stops.
        float expected = MathF.Atan2(gravity, stiffness) * 180f / MathF.PI;
        Assert.InRange(below, expected - 0.5f, expected + 0.5f);
        Assert.Equal(0.2f, d.Length(), 3);
    }

    [Fact]
    public void A_chain_responds_alike_at_30_60_and_144_frames_a_second()
    {
        Vector3[] Run(int fps)
        {
            var (_, root, bones) = Chain(3, -Vector3.UnitY);
            var system = new SpringBoneSystem([ChainOf(bones, new SpringJointSettings(0.8f, 0.3f, -Vector3.UnitY, 0.3f, 0f))], root);
            var samples = new List<Vector3>();
            int frames = fps * 2;
            for (int f = 1; f <= frames; f++)
            {
                float t = f / (float)fps;
                // The chain's root is shaken sideways for a second, then stops.
                bones[0].LocalPosition = new Vector3(t < 1f ? 0.2f * MathF.Sin(2f * MathF.PI * t) : 0f, 1, 0);
                system.Update(1f / fps);
                // Takes six samples a second at the same moments for each rate: every 5th frame at
                // 30, every 10th at 60 and every 24th at 144. A rate that isn't a multiple of 6
                // would give fewer samples and break the pairwise comparison.
                if (f * 6 % fps == 0) samples.Add(bones[3].Position);
            }
            return samples.ToArray();
        }

        var at60 = Run(60);
        Assert.Equal(12, at60.Length);
        foreach (int fps in new[] { 30, 144 })
        {
            var other = Run(fps);
            Assert.Equal(at60.Length, other.Length);
            for (int i = 0; i < at60.Length; i++)
                Assert.True(Vector3.Distance(at60[i], other[i]) < 0.025f, $"{fps} fps differs at sample {i}: {at60[i]} vs {other[i]}");
        }
        // And the shake really moved the tip, so the comparison means something.
        Assert.Contains(at60.Take(6), p => MathF.Abs(p.X) > 0.08f);
    }

    public static TheoryData<string> Shapes => new() { "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_chain_never_enters_a_collider(string shape)
    {
        // A chain pointing sideways falls under strong gravity and would hang straight through the collider.
        var (scene, root, bones) = Chain(4, Vector3.UnitX);
        // The collider lies about 0.27 from B0, within reach of the 0.4 long chain and just beside
        // its vertical line, so the falling chain has to meet it.
        var holder = Node(scene, "Collider", root, new Vector3(0.1f, 0.75f, 0f));
        var collider = shape == "sphere"
            ? SpringCollider.Sphere(holder, Vector3.Zero, 0.1f)
            : SpringCollider.Capsule(holder, new Vector3(0, 0, -0.2f), new Vector3(0, 0, 0.2f), 0.1f);
        const float hit = 0.02f;
        var system = new SpringBoneSystem([ChainOf(bones, new SpringJointSettings(0.2f, 4f, -Vector3.UnitY, 0.3f, hit), null, collider)], root);
        float closest = float.MaxValue;
        for (int f = 0; f < 240; f++)
        {
            system.Update(1f / 60f);
            // Starts at 1 because the springs only rotate B0 and its position stays where the root
            // puts it.
            for (int i = 1; i < bones.Length; i++)
            {
                var p = bones[i].Position - holder.Position;
                // The capsule runs along z, so the distance to its axis needs only x and y. This
                // holds while a tail stays within 0.2 of the centre in z, short of the rounded
                // ends.
                float dist = shape == "sphere" ? p.Length() : new Vector2(p.X, p.Y).Length();
                // The tail's own radius adds to the collider's: 0.1 + 0.02, less 2 mm of
                // tolerance, so nothing may come closer than 0.118.
                Assert.True(dist >= 0.1f + hit - 2e-3f, $"frame {f}: tail {i} is {dist:F4} from the collider's axis");
                closest = MathF.Min(closest, dist);
            }
        }
        // The chain did come down onto the collider rather than miss it.
        Assert.True(closest < 0.1f + hit + 5e-3f, $"the chain never touched the collider (closest {closest:F3})");
    }

    [Fact]
    public void In_center_space_moving_the_doll_a_metre_in_one_frame_carries_the_chain_along()
    {
        var (_, root, bones) = Chain(3, -Vector3.UnitY);
        // With the root as center, tail motion is measured relative to the root, so moving the
        // root doesn't look like motion to the springs.
        var system = new SpringBoneSystem([ChainOf(bones, new SpringJointSettings(1f, 0.5f, -Vector3.UnitY, 0.4f, 0f), center: root)], root);
        for (int i = 0; i < 60; i++) system.Update(1f / 60f);
        // Taken relative to the root after a second of settling, so the values stay comparable
        // once the root has moved.
        var before = bones.Select(b => b.Position - root.Position).ToArray();

        root.Position = new Vector3(1f, 0f, 0f);
        for (int i = 0; i < 10; i++)
        {
            system.Update(1f / 60f);
            for (int b = 1; b < bones.Length; b++)
            {
                Assert.True(Vector3.Distance(bones[b].Position - root.Position, before[b]) < 1e-3f, $"bone {b} lagged after the move");
                Assert.Equal(0.1f, Vector3.Distance(bones[b].Position, bones[b - 1].Position), 3);
            }
        }
    }

    [Fact]
    public void In_world_space_the_same_move_swings_the_chain_but_never_stretches_it()
    {
        var (_, root, bones) = Chain(3, -Vector3.UnitY);
        var system = new SpringBoneSystem([ChainOf(bones, new SpringJointSettings(1f, 0.5f, -Vector3.UnitY, 0.4f, 0f))], root);
        for (int i = 0; i < 60; i++) system.Update(1f / 60f);
        root.Position = new Vector3(0.3f, 0f, 0f);
        float swing = 0f;
        for (int i = 0; i < 30; i++)
        {
            system.Update(1f / 60f);
            // Measures how far the tip is sideways from the chain's first bone, keeping the
            // largest value since the swing peaks and then fades.
            swing = MathF.Max(swing, MathF.Abs(bones[3].Position.X - bones[0].Position.X));
            for (int b = 1; b < bones.Length; b++) Assert.Equal(0.1f, Vector3.Distance(bones[b].Position, bones[b - 1].Position), 3);
        }
        Assert.True(swing > 0.05f, "a chain in world space trails a moved root");
    }

    [Fact]
    public void Strength_zero_holds_the_rest_pose_and_reset_settles_without_swing()
    {
        var (_, root, bones) = Chain(2, Vector3.UnitX);
        // Strength is set before the first update, so that update can't bend the chain either. The
        // tip should stay at its rest position of (0.2, 1, 0).
        var system = new SpringBoneSystem([ChainOf(bones, new SpringJointSettings(1f, 1f, -Vector3.UnitY, 0.4f, 0f))], root) { Strength = 0f };
        for (int i = 0; i < 30; i++) system.Update(1f / 60f);
        Assert.True(Vector3.Distance(bones[2].Position, new Vector3(0.2f, 1f, 0f)) < 1e-4f);

        system.Strength = 1f;
        // Has to follow the change of strength, because settling at strength zero would keep the
        // rest pose.
        system.Reset();
        var settled = bones[2].Position;
        system.Update(1f / 60f);
        // Settled means hanging where it would rest: the next frames barely move it.
        Assert.True(Vector3.Distance(settled, bones[2].Position) < 5e-3f);
        Assert.True(settled.Y < 0.99f, "gravity was allowed to act while settling");
    }

    [Fact]
    public void Frames_allocate_nothing()
    {
        var (scene, root, bones) = Chain(5, -Vector3.UnitY);
        var holder = Node(scene, "C", root, new Vector3(0, 0.7f, 0.05f));
        var system = new SpringBoneSystem([ChainOf(bones, SpringJointSettings.Default, root, SpringCollider.Sphere(holder, Vector3.Zero, 0.05f))], root);
        void Swing()
        {
            for (int i = 0; i < 200; i++)
            {
                // Moves the root by up to a metre either way, so center space and the collider are
                // both in play during the measured frames.
                root.Position = new Vector3(MathF.Sin(i * 0.1f), 0, 0);
                system.Update(1f / 45f);
            }
        }
        // The warm-up takes the same paths (moving root, collisions) so first-use work is behind us.
        Swing();
        Assert.Equal(0, Pelacor.Testing.Allocations.Least(Swing));
    }
}
