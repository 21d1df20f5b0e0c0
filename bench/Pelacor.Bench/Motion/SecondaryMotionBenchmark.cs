/*
 * Builds a small skeleton with colliders, spring chains and a look-at solver, then times single
 * frames of motion over it. Setup creates the scene and runs Frame repeatedly before measurement
 * starts. Frame derives a time from the running frame counter, moves the root, updates the look-at
 * and then steps the springs. The counter carries on from the warm-up into the measured calls, so
 * the motion continues rather than replaying one pose.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Engine;

namespace Pelacor.Bench.Motion;

/// <summary>
/// One frame of a doll's secondary motion: 200 spring joints (20 strands of 10 under the head and
/// hips) meeting 10 colliders (spheres and capsules), and bone look-at with the head, neck and
/// spine sharing the turn, while the doll turns and sways so every joint really swings and the
/// gaze follows a moving target. At 60 frames a second one spring step runs per frame; at 30, two.
/// </summary>
[MemoryDiagnoser]
public class SecondaryMotionBenchmark
{
    [Params(30, 60)]
    public int FramesPerSecond;

    private Scene _scene = null!;
    private Transform _root = null!;
    private SpringBoneSystem _springs = null!;
    private LookAtSolver _look = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(randomSeed: 1);
        _root = _scene.CreateObject("Doll").Transform;
        // Positions are offsets from the parent, so the head rests at 0.9 + 0.3 + 0.25 + 0.1 =
        // 1.55 above the root.
        Transform Node(string name, Transform parent, Vector3 local)
        {
            var t = _scene.CreateObject(name, parent).Transform;
            t.LocalPosition = local;
            return t;
        }
        var hips = Node("Hips", _root, new Vector3(0, 0.9f, 0));
        var chest = Node("Chest", hips, new Vector3(0, 0.3f, 0));
        var neck = Node("Neck", chest, new Vector3(0, 0.25f, 0));
        var head = Node("Head", neck, new Vector3(0, 0.1f, 0));
        var eyeL = Node("LeftEye", head, new Vector3(-0.03f, 0.06f, 0.08f));
        var eyeR = Node("RightEye", head, new Vector3(0.03f, 0.06f, 0.08f));

        // One list serves all the chains, so a collider added here is added to the work of each of
        // the 20 strands.
        var colliders = new List<SpringCollider>
        {
            SpringCollider.Sphere(head, new Vector3(0, 0.1f, 0), 0.12f),
            SpringCollider.Sphere(chest, Vector3.Zero, 0.14f),
            SpringCollider.Sphere(hips, Vector3.Zero, 0.13f),
            SpringCollider.Capsule(Node("LeftUpperLeg", hips, new Vector3(-0.1f, -0.05f, 0)), Vector3.Zero, new Vector3(0, -0.4f, 0), 0.07f),
            SpringCollider.Capsule(Node("RightUpperLeg", hips, new Vector3(0.1f, -0.05f, 0)), Vector3.Zero, new Vector3(0, -0.4f, 0), 0.07f),
            SpringCollider.Capsule(Node("LeftUpperArm", chest, new Vector3(-0.15f, 0.15f, 0)), Vector3.Zero, new Vector3(-0.25f, 0, 0), 0.05f),
            SpringCollider.Capsule(Node("RightUpperArm", chest, new Vector3(0.15f, 0.15f, 0)), Vector3.Zero, new Vector3(0.25f, 0, 0), 0.05f),
            SpringCollider.Sphere(Node("LeftShoulder", chest, new Vector3(-0.12f, 0.18f, 0)), Vector3.Zero, 0.06f),
            SpringCollider.Sphere(Node("RightShoulder", chest, new Vector3(0.12f, 0.18f, 0)), Vector3.Zero, 0.06f),
            SpringCollider.Sphere(neck, Vector3.Zero, 0.06f),
        };
        var settings = new SpringJointSettings(1.2f, 0.3f, -Vector3.UnitY, 0.4f, 0.02f);
        var chains = new List<SpringChain>();
        for (int c = 0; c < 20; c++)
        {
            // Strands are 18 degrees apart on a ring of radius 0.12. The first ten, on the head,
            // cover 0 to 162 degrees and the hip strands 180 to 342; strand 5 is at 90 degrees, so
            // its x is 0.12 and its z about 0.
            float a = c * MathF.PI * 2f / 20f;
            var parent = c < 10 ? head : hips;
            // Eleven transforms make ten joints, because joint i pairs bones[i] with bones[i + 1];
            // the last transform serves only as the end of the tenth joint.
            var bones = new Transform[11];
            bones[0] = Node($"S{c}_0", parent, new Vector3(MathF.Sin(a) * 0.12f, c < 10 ? 0.1f : 0f, MathF.Cos(a) * 0.12f));
            for (int i = 1; i <= 10; i++) bones[i] = Node($"S{c}_{i}", bones[i - 1], new Vector3(MathF.Sin(a) * 0.01f, -0.04f, MathF.Cos(a) * 0.01f));
            chains.Add(new SpringChain
            {
                Name = "S" + c,
                Joints = Enumerable.Range(0, 10).Select(i => new SpringJoint(bones[i], bones[i + 1], Vector3.Zero, settings)).ToArray(),
                Colliders = colliders,
            });
        }
        _springs = new SpringBoneSystem(chains, _root);
        _look = new LookAtSolver(new LookAtDefinition
        {
            Type = LookAtType.Bone, Head = head, LeftEye = eyeL, RightEye = eyeR, Neck = neck, Spine = chest, OffsetFromHead = new Vector3(0, 0.06f, 0.05f),
        }, _root);
        // Runs 4 seconds of motion at 30 frames a second, or 2 at 60, so the strands are already
        // swinging and first-call costs are paid before timing begins.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // Time comes from the frame count and not from a clock, so a slow machine gets the same
        // motion as a fast one. Frame 60 at 60 frames a second is t = 1.
        float t = ++_frame / (float)FramesPerSecond;
        _root.SetLocalPositionAndRotation(new Vector3(0.2f * MathF.Sin(t), 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f * MathF.Sin(0.7f * t)));
        // The target stays 2 units ahead in z while its height moves between 1.3 and 1.9, above
        // and below the head.
        var target = new Vector3(1.5f * MathF.Sin(0.5f * t), 1.6f + 0.3f * MathF.Cos(0.4f * t), 2f);
        float dt = 1f / FramesPerSecond;
        // The look-at runs before the springs because it turns the head that ten strands hang
        // from; the other way round, they would be stepped against the previous frame's head pose.
        _look.Update(dt, target, true, 0.5f, 50f, 30f, null);
        _springs.Update(dt);
    }
}
