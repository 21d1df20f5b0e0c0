/*
 * Round-trips a motion clip through the FBX format and compares the poses before and after. The
 * test loads Alice in a scene rig, and WriteMotion poses her frame by frame with the retargeter to
 * record FBX keys, with EulerXyz and Unwrap turning quaternions into continuous angles. The
 * written file is imported again, with a mapper callback that notes which bones were recognised.
 * Both clips then drive the same skeleton in turn at matching times, and Angle measures how far
 * each mapped bone has drifted. Because one skeleton and one pose object serve both clips, results
 * must be copied out before the next Apply.
 */
using System.Numerics;
using System.Text;
using Pelacor.Animation;
using Pelacor.Core;
using Pelacor.Doll.Tests.Loading;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;
using Pelacor.Formats.Motion;
using Pelacor.Testing;

namespace Pelacor.Doll.Tests.Models.Motion;

/// <summary>
/// One of our own clips played on Alice, written out as an FBX motion on a skeleton of Alice's
/// proportions with Mixamo names (centimetres, the file's mirrored x), read back and played on
/// Alice again: every written bone turns as the original clip turned it.
/// </summary>
[Collection(SingletonCollection.Name)]
public class FbxMotionRetargetTests
{
    /// <summary>
    /// Parents stand before their children here. WriteMotion depends on that order, because it
    /// looks up the parent's node while creating the child's.
    /// </summary>
    private static readonly (HumanoidBone Bone, string Name)[] Bones =
    [
        (HumanoidBone.Hips, "Hips"), (HumanoidBone.Spine, "Spine"), (HumanoidBone.Chest, "Spine1"), (HumanoidBone.UpperChest, "Spine2"),
        (HumanoidBone.Neck, "Neck"), (HumanoidBone.Head, "Head"),
        (HumanoidBone.LeftShoulder, "LeftShoulder"), (HumanoidBone.LeftUpperArm, "LeftArm"), (HumanoidBone.LeftLowerArm, "LeftForeArm"), (HumanoidBone.LeftHand, "LeftHand"),
        (HumanoidBone.RightShoulder, "RightShoulder"), (HumanoidBone.RightUpperArm, "RightArm"), (HumanoidBone.RightLowerArm, "RightForeArm"), (HumanoidBone.RightHand, "RightHand"),
        (HumanoidBone.LeftUpperLeg, "LeftUpLeg"), (HumanoidBone.LeftLowerLeg, "LeftLeg"), (HumanoidBone.LeftFoot, "LeftFoot"), (HumanoidBone.LeftToes, "LeftToeBase"),
        (HumanoidBone.RightUpperLeg, "RightUpLeg"), (HumanoidBone.RightLowerLeg, "RightLeg"), (HumanoidBone.RightFoot, "RightFoot"), (HumanoidBone.RightToes, "RightToeBase"),
    ];

    [Theory]
    [InlineData("Wave")]
    [InlineData("Happy_Jump")]
    public void An_FBX_motion_made_from_our_clip_plays_on_Alice_as_the_clip_does(string clipName)
    {
        using var rig = new SceneRig(withReceiver: false, debug: false);
        Assert.StartsWith("SUCCESS|", rig.Load("builtin|Alice|Alice"));
        var doll = rig.SM.currentDollPrefab!;
        var animator = doll.GetComponent<Animator>()!;
        var root = doll.Transform;
        var retargeter = HumanoidRetargeter.Create(animator.Avatar, root, out var reason) ?? throw new InvalidOperationException(reason);
        // With the animator off, the retargeter's Apply is what poses the bones, and the
        // animator's own state cannot overwrite a pose before it is read.
        animator.Enabled = false;
        var original = AnimationClipJson.Parse(File.ReadAllText(Path.Combine(TestAssets.Root, "Animation", "Clips", clipName + ".json")), clipName);

        // Bones the avatar lacks are dropped once here, so the lookups below and in WriteMotion
        // can dereference GetBone without a null check.
        var present = Bones.Where(b => retargeter.GetBone(b.Bone) is not null).ToArray();
        var path = Path.Combine(Path.GetTempPath(), $"pelacor-fbxmotion-{Guid.NewGuid():N}.fbx");
        File.WriteAllText(path, WriteMotion(original, retargeter, root, present), Encoding.UTF8);
        try
        {
            string mapping = "";
            var mapped = new HashSet<HumanoidBone>();
            // The importer calls the mapper with the skeleton it built. The callback hands back
            // the avatar and also captures the recognised bones, which decide what is compared,
            // and a bone=node list for the failure messages.
            var clip = FbxClipImporter.ImportFile(path, new FbxClipImportOptions { HumanoidMapper = r =>
            {
                var a = FbxBoneMapper.CreateHumanoidAvatar(r, out _);
                if (a is not null) mapped.UnionWith(a.HumanBones);
                mapping = a is null ? "" : string.Join(", ", a.HumanBones.Select(b => $"{b}={(a.GetBonePath(b) ?? "").Split('/')[^1]}"));
                return a;
            } });
            Assert.True(clip.IsHumanMotion);
            Assert.Equal(original.Length, clip.Length, 2);
            // The comparison loop skips unmapped bones, so a poor mapping would leave little to
            // compare and could pass. This minimum rules that out.
            Assert.True(mapped.Count >= 15, mapping);

            var pose = new HumanPose();
            float worst = 0f;
            string worstAt = "";
            var perBone = new float[present.Length];
            // Starting at 0.05 s and stepping by a ninth of the length gives nine samples for a
            // clip of 2 s: 0.05, 0.27, 0.49 and so on up to 1.83.
            for (float t = 0.05f; t < original.Length; t += original.Length / 9f)
            {
                original.SampleHumanPose(t, pose);
                retargeter.Apply(pose);
                // ToArray reads the rotations now. A lazy query would run after the second Apply
                // and compare the imported clip with itself.
                var expected = present.Select(b => retargeter.GetBone(b.Bone)!.Rotation).ToArray();
                clip.SampleHumanPose(t, pose);
                retargeter.Apply(pose);
                for (int i = 0; i < present.Length; i++)
                {
                    // Bones the analyzer leaves out (chest, neck, shoulders, toes) turn with the mapped bone above them.
                    if (!mapped.Contains(present[i].Bone)) continue;
                    float angle = Angle(expected[i], retargeter.GetBone(present[i].Bone)!.Rotation);
                    perBone[i] = MathF.Max(perBone[i], angle);
                    if (angle > worst) (worst, worstAt) = (angle, $"{present[i].Bone} at {t:0.00} s");
                }
            }
            Assert.True(worst < 1.5f, $"{worst:0.00}° off at {worstAt}; mapped {mapping}; per bone: {string.Join(", ", present.Select((b, i) => $"{b.Bone} {perBone[i]:0.0}"))}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Degrees between two rotations. The absolute dot treats q and -q as the same rotation, and
    /// the cap at 1 keeps rounding from making Acos return NaN. A dot of 0.9999 gives about 1.6
    /// degrees, already over the test's limit of 1.5.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180f / MathF.PI;

    /// <summary>The clip on Alice sampled at 30 frames a second, each bone's turn relative to the written bone above it, as FBX keys.</summary>
    private static string WriteMotion(AnimationClip clip, HumanoidRetargeter retargeter, Transform root, (HumanoidBone Bone, string Name)[] bones)
    {
        var w = new AsciiFbxWriter();
        var nodes = new Dictionary<HumanoidBone, AsciiFbxWriter.Node>();
        var parents = new Dictionary<HumanoidBone, HumanoidBone?>();
        foreach (var (bone, _) in bones)
        {
            // Climbs past ancestors that are not written, so a neck hangs from the chest when the
            // upper chest is absent. Null means no written ancestor, and the bone is then measured
            // against the model root.
            HumanoidBone? p = HumanoidBones.Parent(bone);
            while (p is { } pb && !bones.Any(b => b.Bone == pb)) p = HumanoidBones.Parent(pb);
            parents[bone] = p;
        }
        var pose = new HumanPose();
        // Rounding up makes the last frame reach the end: 1.01 s gives 31 frames, and the last
        // one, at 1.033 s, is clamped to 1.01 s wherever a time is used.
        int frames = (int)MathF.Ceiling(clip.Length * 30f);
        var keys = bones.ToDictionary(b => b.Bone, _ => (R: new List<Vector3>(), T: new List<Vector3>()));
        // The pass at -1 creates the nodes and adds no keys, so key index i in the lists
        // corresponds to frame i.
        for (int f = -1; f <= frames; f++)
        {
            // Frame -1 is the rest pose the nodes are written with.
            if (f < 0) { pose.Rotations.Fill(Quaternion.Identity); pose.HipsPosition = Vector3.UnitY; }
            else clip.SampleHumanPose(MathF.Min(f / 30f, clip.Length), pose);
            retargeter.Apply(pose);
            foreach (var (bone, name) in bones)
            {
                var t = retargeter.GetBone(bone)!;
                var (parentRotation, parentPosition) = parents[bone] is { } p
                    ? (retargeter.GetBone(p)!.Rotation, retargeter.GetBone(p)!.Position)
                    : (root.Rotation, root.Position);
                var inverse = Quaternion.Inverse(parentRotation);
                var local = Quaternion.Normalize(inverse * t.Rotation);
                // World offset turned into the parent's frame, with the model's scale divided out.
                // Reading X alone presumes a uniform scale.
                var offset = Vector3.Transform(t.Position - parentPosition, inverse) / root.LossyScale.X;
                // Engine to file: x mirrored, metres to centimetres.
                var fileRotation = new Quaternion(local.X, -local.Y, -local.Z, local.W);
                // An offset of (0.1, 0.9, 0) becomes (-10, 90, 0) in the file.
                var filePosition = new Vector3(-offset.X, offset.Y, offset.Z) * 100f;
                var euler = EulerXyz(fileRotation);
                // The first key has no predecessor and keeps its angles as computed; later ones
                // follow the key before.
                if (f >= 0 && keys[bone].R.Count > 0) euler = Unwrap(euler, keys[bone].R[^1]);
                if (f < 0)
                {
                    var node = w.Add("mixamorig:" + name, parents[bone] is { } pb ? nodes[pb] : null, filePosition);
                    node.Rotation = euler;
                    nodes[bone] = node;
                    continue;
                }
                keys[bone].R.Add(euler);
                keys[bone].T.Add(filePosition);
            }
        }
        var stack = new AsciiFbxWriter.Stack { Name = clip.Name, Start = 0, Stop = clip.Length };
        foreach (var (bone, _) in bones)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                // ToArray evaluates the lambda at once, while the captured axis still has this
                // turn's value; a deferred query would see it after the loop had moved on.
                stack.Curves[(nodes[bone], "R", axis)] = keys[bone].R.Select((e, i) => new AsciiFbxWriter.Key(Math.Min(i / 30.0, clip.Length), e[axis])).ToArray();
                // Other bones get no translation curve and keep the rest offset stored in their
                // node.
                if (bone == HumanoidBone.Hips)
                    stack.Curves[(nodes[bone], "T", axis)] = keys[bone].T.Select((e, i) => new AsciiFbxWriter.Key(Math.Min(i / 30.0, clip.Length), e[axis])).ToArray();
            }
        }
        w.Stacks.Add(stack);
        return w.Write();
    }

    /// <summary>Degrees about X, then Y, then Z (FBX's default order) of a rotation.</summary>
    private static Vector3 EulerXyz(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q); // row-vector form: the column-vector matrix transposed
        // M13 holds minus the sine of the Y angle: a 90 degree turn about Y gives -1, hence 90.
        // The clamp guards Asin against rounding beyond 1, and Y stays within -90 to 90.
        float y = MathF.Asin(Math.Clamp(-m.M13, -1f, 1f));
        float x = MathF.Atan2(m.M23, m.M33);
        float z = MathF.Atan2(m.M12, m.M11);
        return new Vector3(x, y, z) * (180f / MathF.PI);
    }

    /// <summary>
    /// Shifts each angle by whole turns until it lies within 180 degrees of the previous key. After
    /// 179, an angle of -179 becomes 181, so interpolation between the keys covers 2 degrees
    /// instead of swinging back through 358.
    /// </summary>
    private static Vector3 Unwrap(Vector3 e, Vector3 previous)
    {
        for (int i = 0; i < 3; i++)
        {
            while (e[i] - previous[i] > 180f) e[i] -= 360f;
            while (e[i] - previous[i] < -180f) e[i] += 360f;
        }
        return e;
    }
}
