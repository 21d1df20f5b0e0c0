using System.Numerics;
using Pelacor.Animation;
using Pelacor.Core;
using Pelacor.Engine;
using Xunit.Abstractions;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// Uploaded VRMs get touch colliders as big as what is drawn: a grid of rays over the head's
/// rectangle on the screen, cast the way the touch detector casts them, lands on the head.
/// </summary>
[Collection(SingletonCollection.Name)]
public class UploadedCollidersTests(ITestOutputHelper output)
{
    public static TheoryData<string> Models => new()
    {
        Pelacor.Testing.FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm"),
        Path.Combine(TestAssets.Root, "Characters", "Alice.vrm"),
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Nine_in_ten_rays_over_the_head_hit_the_head(string path)
    {
        using var rig = new SceneRig(withReceiver: false, debug: false);
        Assert.StartsWith("SUCCESS|", rig.Load("upload|" + path + "|Upload"));
        var doll = rig.SM.currentDollPrefab!;
        var animator = doll.GetComponent<Animator>()!;
        var head = animator.Avatar!.FindBone(doll.Transform, HumanoidBone.Head)!;
        Assert.Equal("Head", head.SceneObject.Tag);
        Assert.NotNull(head.SceneObject.GetComponent<Collider>());

        // The camera in front of the face, as in the app.
        rig.Camera.Transform.Position = head.Position + new Vector3(0f, 0.05f, 1.2f);
        rig.Camera.Transform.LookAt(head.Position + new Vector3(0f, 0.05f, 0f));
        var (hits, total) = HeadRays(rig, animator, 10, 8);
        output.WriteLine($"{Path.GetFileName(path)}: {hits} of {total} rays hit the head");
        Assert.True(hits >= 0.9 * total, $"{hits} of {total} rays hit the head");

        // And the body and limbs got colliders of their own, tagged for their part.
        foreach (var (bone, tag) in new[] { (HumanoidBone.LeftHand, "Hand"), (HumanoidBone.RightLowerArm, "Arm"), (HumanoidBone.LeftUpperLeg, "Leg") })
        {
            var t = animator.Avatar.FindBone(doll.Transform, bone)!;
            Assert.NotNull(t.SceneObject.GetComponent<Collider>());
            Assert.Equal(tag, t.SceneObject.Tag);
        }
        // A ray at the belly is the body's, not the head's.
        var hips = animator.Avatar.FindBone(doll.Transform, HumanoidBone.Hips)!.Position;
        var chest = (animator.Avatar.FindBone(doll.Transform, HumanoidBone.Chest) ?? animator.Avatar.FindBone(doll.Transform, HumanoidBone.Spine)!).Position;
        rig.Camera.Transform.Position = new Vector3(0f, chest.Y, 2.5f);
        rig.Camera.Transform.LookAt(new Vector3(0f, chest.Y, 0f));
        Assert.Equal("Body", TagUnder(rig, Vector3.Lerp(hips, chest, 0.6f)));
    }

    /// <summary>Rays through the centres of a grid of cells over the screen rectangle of the head's own vertices.</summary>
    internal static (int Hits, int Total) HeadRays(SceneRig rig, Animator animator, int columns, int rows)
    {
        var points = MeshColliders.OwnVertices(animator, HumanoidBone.Head);
        Assert.True(points.Count > 100, $"only {points.Count} head vertices");
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            var s = rig.Camera.WorldToScreenPoint(p);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        int hits = 0;
        for (int i = 0; i < columns; i++)
        for (int j = 0; j < rows; j++)
        {
            var at = new Vector2(min.X + (i + 0.5f) / columns * (max.X - min.X), min.Y + (j + 0.5f) / rows * (max.Y - min.Y));
            var ray = rig.Camera.ScreenPointToRay(at);
            if (rig.Scene.Physics.Raycast(ray, out var hit, float.PositiveInfinity, rig.SM.touchDetector!.dollLayerMask)
                && hit.SceneObject!.Tag == "Head") hits++;
        }
        return (hits, columns * rows);
    }

    private static string TagUnder(SceneRig rig, Vector3 world)
    {
        var screen = rig.Camera.WorldToScreenPoint(world);
        var ray = rig.Camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(rig.Scene.Physics.Raycast(ray, out var hit, float.PositiveInfinity, rig.SM.touchDetector!.dollLayerMask), "no collider under " + world);
        return hit.SceneObject!.Tag;
    }
}
