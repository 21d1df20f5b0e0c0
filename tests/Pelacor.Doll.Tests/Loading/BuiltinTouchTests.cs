using System.Numerics;
using Pelacor.Animation;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// The shipped templates bring their own collider spheres, so a touch lands on the body part
/// the user sees: rays from the main camera through points of the drawn doll.
/// </summary>
[Collection(SingletonCollection.Name)]
public class BuiltinTouchTests
{
    [Theory]
    [InlineData("Alice")]
    [InlineData("Leo")]
    public void Taps_on_the_head_a_hand_and_the_body_hit_colliders_with_those_tags(string template)
    {
        using var rig = new SceneRig();
        Assert.Equal("SUCCESS|" + template, rig.Load("builtin|" + template + "|" + template));
        rig.Step(3);

        var doll = rig.SM.currentDollPrefab!;
        Assert.Null(doll.GetComponent<VrmAutoSetup>());
        Assert.True(rig.Log.Contains("[SceneManager] BuiltinModel: hasPreColliders=True hasAnimator=True isHumanoid=True"));

        var avatar = doll.GetComponent<Animator>()!.Avatar!;
        Vector3 Bone(HumanoidBone b) => avatar.FindBone(doll.Transform, b)!.Position;
        float top = float.MinValue;
        foreach (var r in doll.GetComponentsInChildren<Renderer>()) top = MathF.Max(top, r.Bounds.Max.Y);

        // The head's middle: half-way from the head bone (its base) up to the top of the drawn doll.
        var head = Bone(HumanoidBone.Head);
        var headMiddle = new Vector3(head.X, (head.Y + top) * 0.5f, head.Z);
        Assert.Equal("Head", TagUnder(rig, headMiddle));
        // Near the top of the head too, where the old head sphere never reached.
        Assert.Equal("Head", TagUnder(rig, new Vector3(head.X, head.Y + (top - head.Y) * 0.8f, head.Z)));

        Assert.Equal("Hand", TagUnder(rig, Bone(HumanoidBone.LeftHand)));
        Assert.Equal("Hand", TagUnder(rig, Bone(HumanoidBone.RightHand)));

        var hips = Bone(HumanoidBone.Hips);
        Assert.Equal("Body", TagUnder(rig, hips + new Vector3(0f, -0.04f * doll.Transform.LossyScale.Y, 0f))); // the skirt or shorts
        Assert.Equal("Body", TagUnder(rig, Vector3.Lerp(hips, Bone(HumanoidBone.Chest), 0.5f)));
    }

    [Fact]
    public void The_head_collider_is_as_big_as_the_drawn_head()
    {
        using var rig = new SceneRig();
        rig.Load("builtin|Alice|Alice");
        var doll = rig.SM.currentDollPrefab!;
        var head = doll.GetComponent<Animator>()!.Avatar!.FindBone(doll.Transform, HumanoidBone.Head)!;
        var sphere = head.SceneObject.GetComponent<SphereCollider>()!;
        Assert.Equal("Head", head.SceneObject.Tag);
        // Far beyond the 3.5 cm that bone distances give a chibi head.
        Assert.True(sphere.Bounds.Extents.Y > 0.15f, "head sphere radius " + sphere.Bounds.Extents.Y);
    }

    [Theory]
    [InlineData(HumanoidBone.Head, "Head")]
    [InlineData(HumanoidBone.Neck, "Head")]
    [InlineData(HumanoidBone.Hips, "Body")]
    [InlineData(HumanoidBone.Chest, "Body")]
    [InlineData(HumanoidBone.LeftShoulder, "Body")]
    [InlineData(HumanoidBone.RightUpperArm, "Arm")]
    [InlineData(HumanoidBone.LeftLowerArm, "Arm")]
    [InlineData(HumanoidBone.LeftHand, "Hand")]
    [InlineData(HumanoidBone.RightIndexDistal, "Hand")]
    [InlineData(HumanoidBone.LeftUpperLeg, "Leg")]
    [InlineData(HumanoidBone.RightFoot, "Leg")]
    [InlineData(HumanoidBone.LeftToes, "Leg")]
    public void Each_humanoid_bone_has_a_touch_tag(HumanoidBone bone, string tag) =>
        Assert.Equal(tag, FileTouchColliders.TagFor(bone));

    private static string TagUnder(SceneRig rig, Vector3 world)
    {
        var screen = rig.Camera.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "point behind the camera");
        var ray = rig.Camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(rig.Scene.Physics.Raycast(ray, out var hit, float.PositiveInfinity, rig.SM.touchDetector!.dollLayerMask),
            "no collider under " + world);
        return hit.SceneObject!.Tag;
    }
}
