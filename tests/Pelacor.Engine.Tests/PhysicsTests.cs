/*
 * Casts rays at colliders in a small scene and checks hit distance, point, normal and filtering.
 * TestScene.Create supplies the scene, and colliders become visible to scene.Physics as soon as
 * they are added to an object. Raycasts follow later changes to transform, layer, trigger flag and
 * active state with no step in between, so the tests alter an object and cast again at once.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Starts at z = -10 at height 1 and runs along +Z, so targets placed at height 1 are met head
    /// on.
    /// </summary>
    private static readonly Ray Forward = new(new Vector3(0, 1, -10), Vector3.UnitZ);

    [Theory]
    [InlineData("sphere", 9.5f)]
    [InlineData("box", 9.5f)]
    [InlineData("capsule", 9.5f)]
    public void Each_shape_is_hit_at_its_surface(string shape, float distance)
    {
        var (scene, _) = TestScene.Create();
        var o = scene.CreateObject("target");
        // The ray has 10 units to the target's centre and the default shapes reach 0.5 towards it,
        // which gives 9.5 in all three cases.
        o.Transform.LocalPosition = new Vector3(0, 1, 0);
        Collider c = shape switch
        {
            "sphere" => o.AddComponent<SphereCollider>(),
            "box" => o.AddComponent<BoxCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        Assert.True(scene.Physics.Raycast(Forward, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, -0.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Capsule_follows_its_bone_and_axis()
    {
        var (scene, _) = TestScene.Create();
        var bone = scene.CreateObject("LeftUpperArm");
        var cap = bone.AddComponent<CapsuleCollider>();
        cap.Radius = 0.1f;
        cap.Height = 1f;
        cap.Center = new Vector3(0, 0.5f, 0); // along the bone's local up
        // The capsule spans y 0 to 1, and its upper end sphere is centred at 0.9, so this ray
        // meets it at full radius.
        var up = new Ray(new Vector3(0, 0.9f, -5), Vector3.UnitZ);
        Assert.True(scene.Physics.Raycast(up, out _));

        bone.Transform.LocalEulerAngles = new Vector3(0, 0, -90); // bone now points along +X
        Assert.False(scene.Physics.Raycast(up, out _));
        // After the turn the capsule lies along X from 0 to 1. The ray at x = 0.9 travels 5 units
        // less the radius of 0.1, hence 4.9.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0.9f, 0, -5), Vector3.UnitZ), out var hit));
        Assert.Equal(4.9f, hit.Distance, 3);
    }

    [Fact]
    public void Closest_hit_wins_and_masks_triggers_and_inactive_objects_filter()
    {
        var (scene, _) = TestScene.Create();
        var near = scene.CreateObject("near");
        near.Transform.LocalPosition = new Vector3(0, 1, -3);
        var nearC = near.AddComponent<SphereCollider>();
        var far = scene.CreateObject("far");
        far.Transform.LocalPosition = new Vector3(0, 1, 3);
        var farC = far.AddComponent<SphereCollider>();

        Assert.True(scene.Physics.Raycast(Forward, out var hit));
        Assert.Same(nearC, hit.Collider);

        // The mask is tested bit by layer number: 1 << 8 picks near, and 1 << 0 picks far, which
        // kept layer 0.
        near.Layer = 8;
        Assert.True(scene.Physics.Raycast(Forward, out hit, layerMask: 1 << 0));
        Assert.Same(farC, hit.Collider);
        Assert.True(scene.Physics.Raycast(Forward, out hit, layerMask: 1 << 8));
        Assert.Same(nearC, hit.Collider);

        nearC.IsTrigger = true;
        // With all layers let through by ~0, only the trigger setting can be what removes near.
        Assert.True(scene.Physics.Raycast(Forward, out hit, layerMask: ~0, triggers: TriggerInteraction.Ignore));
        Assert.Same(farC, hit.Collider);

        far.SetActive(false);
        near.Layer = 2; // "Ignore Raycast" is outside the default mask
        Assert.False(scene.Physics.Raycast(Forward, out _));
        // The near sphere's surface is 6.5 units away (from z = -10 to -3.5), so a reach of 1
        // falls short whatever the mask.
        Assert.False(scene.Physics.Raycast(Forward, out _, maxDistance: 1f, layerMask: ~0));
        // Only near is counted: deactivating far took its collider out of the count, not just out
        // of the results.
        Assert.Equal(1, scene.Physics.ColliderCount);
    }

    [Fact]
    public void Scaled_objects_scale_their_shapes_and_a_ray_from_inside_misses()
    {
        var (scene, _) = TestScene.Create();
        var o = scene.CreateObject("big");
        o.Transform.LocalScale = new Vector3(4, 4, 4);
        o.AddComponent<BoxCollider>();
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        // A unit box scaled by 4 reaches 2 units from its centre, so the ray stops after 10 - 2 =
        // 8.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.False(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Assert.Equal(new Vector3(4, 4, 4), o.GetComponent<BoxCollider>()!.Bounds.Size);
    }
}
