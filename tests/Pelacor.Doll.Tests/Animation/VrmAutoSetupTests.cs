/*
 * Tests what VrmAutoSetup does to a freshly built humanoid: colliders and tags on bones, the
 * animation controller, the touch detector, and how each step behaves when switched off or short
 * of something. Most tests build a Rig, which prepares scene, camera and model, adds the setup and
 * steps the scene, so a test body mostly just reads the result. Two hooks let a test change the
 * model before the setup exists, or the setup before it runs. The last two tests do without a Rig
 * and check the shipped controller against the clip catalogue, and the tags and layer made by
 * DollSceneSetup.
 */
using System.Numerics;
using System.Text.Json;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

public class VrmAutoSetupTests
{
    /// <summary>
    /// A stage on which the setup has already run when the constructor returns. The order inside
    /// matters: the before hook sees the model without a setup, the configure hook sees the setup
    /// before the scene has stepped. Dispose it, as it holds the host endpoint for its lifetime.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initialiser runs ahead of the constructor body, so the recording endpoint is in
        /// place before the scene and its components exist.
        /// </summary>
        private readonly IDisposable _host = HostBridge.UseEndpoint(new RecordingHostEndpoint());

        public Rig(HumanoidModel.Options? options = null, Action<VrmAutoSetup>? configure = null, bool withAssets = true,
            Action<HumanoidModel>? before = null)
        {
            Scene = TestAssets.NewScene(out var log, withAssets: withAssets);
            Log = log;
            // The camera is tagged and placed before the setup runs, because the touch detector is
            // expected to be wired to this very camera.
            var cam = Scene.CreateObject("Main Camera");
            cam.Tag = TagList.MainCamera;
            Camera = cam.AddComponent<Camera>();
            Model = HumanoidModel.Build(Scene, options);
            // What this hook adds, such as a collider or an animator controller of the model's
            // own, is found by the setup as already present.
            before?.Invoke(Model);
            Setup = Model.Root.AddComponent<VrmAutoSetup>();
            configure?.Invoke(Setup);
            // Two steps, so that components added while the setup runs in one step still get a
            // step of their own before the test looks at them.
            Scene.Step(0.1f);
            Scene.Step(0.1f);
        }

        public Scene Scene { get; }
        public RingLogSink Log { get; }
        public Camera Camera { get; }
        public HumanoidModel Model { get; }
        public VrmAutoSetup Setup { get; }

        /// <summary>
        /// Asks for the base type, so a test can tell a missing collider (null) from one of the
        /// wrong shape.
        /// </summary>
        public Collider? On(string bone) => Model[bone].GetComponent<Collider>();

        public void Dispose() => _host.Dispose();
    }

    // Expected sizes in model units from the rig's bone distances: neck-head 0.1, hips-chest 0.3,
    // arm segments 0.25, upper leg 0.45, lower leg 0.4.
    public static TheoryData<string, string, string, float, float> DynamicSizes => new()
    {
        { "Head", "Sphere", "Head", 0.06f, 0f },
        { "Chest", "Capsule", "Body", 0.15f, 0.45f },
        { "LeftUpperArm", "Capsule", "Arm", 0.0625f, 0.3f },
        { "RightLowerArm", "Capsule", "Arm", 0.0625f, 0.3f },
        { "LeftHand", "Sphere", "Hand", 0.1f, 0f },
        { "RightUpperLeg", "Capsule", "Leg", 0.1125f, 0.54f },
        { "LeftLowerLeg", "Capsule", "Leg", 0.1f, 0.48f },
        { "RightFoot", "Sphere", "Leg", 0.16f, 0f },
    };

    /// <summary>
    /// The table's sizes are fixed shares of a bone distance. An arm segment of 0.25 gives radius
    /// 0.25 × 0.25 = 0.0625 and height 1.2 × 0.25 = 0.3; the chest takes 0.5 and 1.5 of the 0.3
    /// between hips and chest; the head takes 0.6 of 0.1. Hand and foot take 0.4 of an arm segment
    /// and of the lower leg: 0.1 and 0.16. Changing a share in the setup means changing the row
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(DynamicSizes))]
    public void Bones_get_tagged_colliders_sized_from_bone_distances(string bone, string shape, string tag, float radius, float height)
    {
        // The skeleton's real scale counts, whatever its node is called ("Root" at 100 as Maya exports it).
        foreach (var (armature, scale, multiplier) in new[] { ("Armature", 1f, 1f), ("ARMATURE", 0.01f, 1f), ("armature", 1f, 2f), ("Root", 100f, 1f), ("Skeleton", 0.01f, 2f) })
        {
            using var rig = new Rig(new HumanoidModel.Options { ArmatureName = armature, ArmatureScale = scale },
                s => s.sizeMultiplier = multiplier);
            // Collider sizes are in the bone's local units, so the armature's scale is divided
            // out. The left upper arm's 0.0625 becomes 6.25 under a scale of 0.01, and 12.5 when
            // the multiplier is 2 as well.
            AssertCollider(rig.On(bone), shape, radius * multiplier / scale, height * multiplier / scale);
            Assert.Equal(tag, rig.Model[bone].Tag);
        }
    }

    /// <summary>
    /// Sizes before the multiplier. Spheres carry a height of 0, which AssertCollider does not
    /// read.
    /// </summary>
    public static TheoryData<string, string, float, float> StaticSizes => new()
    {
        { "Head", "Sphere", 0.12f, 0f },
        { "Chest", "Capsule", 0.18f, 0.4f },
        { "LeftUpperArm", "Capsule", 0.05f, 0.25f },
        { "LeftLowerArm", "Capsule", 0.04f, 0.25f },
        { "RightHand", "Sphere", 0.06f, 0f },
        { "LeftUpperLeg", "Capsule", 0.07f, 0.35f },
        { "RightLowerLeg", "Capsule", 0.06f, 0.35f },
        { "LeftFoot", "Sphere", 0.05f, 0f },
    };

    [Theory]
    [MemberData(nameof(StaticSizes))]
    public void Without_dynamic_sizing_the_fixed_sizes_apply(string bone, string shape, float radius, float height)
    {
        // The multiplier still counts when bones are not measured: the head's 0.12 becomes 0.18.
        using var rig = new Rig(configure: s => { s.useDynamicSize = false; s.sizeMultiplier = 1.5f; });
        AssertCollider(rig.On(bone), shape, radius * 1.5f, height * 1.5f);
    }

    [Fact]
    public void Only_the_listed_bones_get_colliders_and_all_are_solid_on_their_own_bone()
    {
        using var rig = new Rig();
        var colliders = rig.Model.Root.GetComponentsInChildren<Collider>();
        Assert.Equal(14, colliders.Count); // head, body, 2 × (2 arm segments + hand), 2 × (2 leg segments + foot)
        Assert.All(colliders, c => Assert.False(c.IsTrigger));
        // The spine stays bare because this rig has a chest to carry the body capsule; the next
        // test takes the chest away.
        Assert.Null(rig.On("Spine"));
        Assert.Null(rig.On("Neck"));
        Assert.Null(rig.On("Hips"));
        var capsule = (CapsuleCollider)rig.On("LeftUpperArm")!;
        Assert.Equal((Vector3.Zero, 1), (capsule.Center, capsule.Direction));
    }

    [Fact]
    public void Without_a_chest_the_body_capsule_goes_on_the_spine_and_without_a_neck_the_head_is_fixed()
    {
        using var rig = new Rig(new HumanoidModel.Options { Chest = false, Neck = false });
        var body = Assert.IsType<CapsuleCollider>(rig.On("Spine"));
        Assert.Equal(1.5f * 0.1f, body.Height, 4); // hips to spine
        Assert.Equal("Body", rig.Model["Spine"].Tag);
        // Without a neck there is no neck-head distance to measure, so the head takes the 0.12 of
        // the fixed sizes although dynamic sizing is on.
        Assert.Equal(0.12f, Assert.IsType<SphereCollider>(rig.On("Head")).Radius, 4);
    }

    [Fact]
    public void A_bone_that_already_has_a_collider_keeps_it_and_its_tag()
    {
        // Filled by the before hook while the Rig is being constructed, so it is set by the time
        // the first assertion reads it.
        BoxCollider? own = null;
        using var rig = new Rig(before: m => own = m["Head"].AddComponent<BoxCollider>());
        Assert.Same(own, rig.On("Head"));
        Assert.Single(rig.Model["Head"].GetComponents<Collider>());
        // The tag is skipped together with the collider: a bone with a collider of its own is left
        // as it was.
        Assert.Equal(TagList.Untagged, rig.Model["Head"].Tag);
    }

    [Fact]
    public void A_generic_avatar_gets_nothing()
    {
        // The animator is still there, merely not humanoid. That also rules out tagging by name,
        // or the bone called Head would have been tagged; the fallback is for models with no
        // animator.
        using var rig = new Rig(new HumanoidModel.Options { Humanoid = false });
        Assert.Empty(rig.Model.Root.GetComponentsInChildren<Collider>());
        Assert.Equal(TagList.Untagged, rig.Model["Head"].Tag);
        Assert.Equal(TagList.Untagged, rig.Model["LeftUpperLeg"].Tag);
    }

    /// <summary>
    /// The rules look for parts of the name in a fixed order. HeadHandle contains both Head and
    /// Hand and gets Head, so reordering the rules would change its tag. Hips matches none of them
    /// and keeps the default tag.
    /// </summary>
    [Theory]
    [InlineData("Head", "Head")]
    [InlineData("UpperChest", "Body")]
    [InlineData("Torso_01", "Body")]
    [InlineData("LeftForeArm", "Arm")]
    [InlineData("RightUpperArm", "Arm")]
    [InlineData("LeftHand", "Hand")]
    [InlineData("Wrist_R", "Hand")]
    [InlineData("Thigh_L", "Leg")]
    [InlineData("RightCalf", "Leg")]
    [InlineData("Ankle", "Leg")]
    [InlineData("HeadHandle", "Head")] // first rule wins
    [InlineData("Hips", TagList.Untagged)]
    public void Without_an_animator_objects_are_tagged_by_name_and_no_collider_is_made(string name, string tag)
    {
        // The object is switched off before the setup runs, which shows that inactive objects are
        // tagged as well; finding it again therefore needs includeInactive.
        using var rig = new Rig(new HumanoidModel.Options { WithAnimator = false },
            before: m => m.Root.Scene.CreateObject(name, m.Bone("Hips")).SetActive(false));
        var obj = rig.Model.Root.Scene.FindObject(name, includeInactive: true)!;
        Assert.Equal(tag, obj.Tag);
        // Bone colliders are not made; the detector adds its box to the root only when a renderer exists.
        Assert.Empty(rig.Model.Root.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    [Fact]
    public void The_name_fallback_leaves_objects_with_a_collider_alone()
    {
        // One hand has a collider and the other has none, so the right hand proves that the
        // fallback ran at all.
        using var rig = new Rig(new HumanoidModel.Options { WithAnimator = false },
            before: m => m["LeftHand"].AddComponent<SphereCollider>());
        Assert.Equal(TagList.Untagged, rig.Model["LeftHand"].Tag);
        Assert.Equal("Hand", rig.Model["RightHand"].Tag);
    }

    [Fact]
    public void The_doll_gets_a_controller_with_the_default_animator_controller_and_a_wired_touch_detector()
    {
        using var rig = new Rig();
        var root = rig.Model.Root;
        Assert.Null(root.GetComponent<VrmAutoSetup>()); // gone after its start

        var controller = root.GetComponent<DollAnimationController>()!;
        var animator = rig.Model.Animator!;
        Assert.Same(animator, controller.animator);
        Assert.Equal("DefaultAnimatorController", animator.Controller!.Name);
        Assert.True(animator.ApplyRootMotion);
        Assert.Equal(DollGender.Female, controller.dollGender);
        Assert.Equal(DollGender.Female, controller.GetCurrentContext()!.Gender);
        Assert.Equal("平静", controller.GetCurrentContext()!.CurrentMood); // survives the controller's start

        var detector = root.GetComponent<TouchDetector>()!;
        Assert.Same(controller, detector.dollAnimationController);
        Assert.Same(root.Transform, detector.dollTransform);
        Assert.Same(rig.Camera, detector.mainCamera);
        Assert.Equal(1, detector.dollLayerMask);
    }

    [Fact]
    public void An_animator_with_its_own_controller_keeps_it_and_only_turns_root_motion_on()
    {
        // A single state with a name of its own is enough here, since the test compares the
        // controller by reference and plays nothing.
        var own = new AnimatorController("Own", [new AnimatorLayer("Base", [new AnimatorState("Pose")])]);
        using var rig = new Rig(before: m => m.Animator!.Controller = own);
        Assert.Same(own, rig.Model.Animator!.Controller);
        Assert.True(rig.Model.Animator.ApplyRootMotion);
    }

    [Fact]
    public void A_missing_default_controller_is_logged_and_gender_and_mood_are_still_set()
    {
        using var rig = new Rig(withAssets: false);
        Assert.True(rig.Log.Contains("[VrmAutoSetup] DefaultAnimatorController not found in Resources/AnimationConfigs/! VRM model will stay in T-pose.", LogLevel.Error));
        Assert.Null(rig.Model.Animator!.Controller);
        // Root motion is switched on for an animator that has a controller; with none loaded it
        // stays off.
        Assert.False(rig.Model.Animator.ApplyRootMotion);
        var controller = rig.Model.Root.GetComponent<DollAnimationController>()!;
        Assert.Equal(DollGender.Female, controller.dollGender);
        Assert.Equal("平静", controller.GetCurrentContext()!.CurrentMood);
    }

    [Fact]
    public void Without_reference_finding_the_components_are_added_but_left_unwired()
    {
        using var rig = new Rig(configure: s => s.autoFindReferences = false);
        var root = rig.Model.Root;
        var controller = root.GetComponent<DollAnimationController>()!;
        Assert.Null(rig.Model.Animator!.Controller); // the controller had no animator when the setup ran
        var detector = root.GetComponent<TouchDetector>()!;
        // The mask stays 0 when references are not looked up, against 1 in the wired case above.
        Assert.Equal(0, detector.dollLayerMask);
        Assert.NotNull(controller);
    }

    [Fact]
    public void Switched_off_steps_add_nothing()
    {
        // With its three steps off the setup still removes itself, which the last assertion
        // checks.
        using var rig = new Rig(configure: s => { s.autoSetupColliders = false; s.addAnimationController = false; s.addTouchDetector = false; });
        var root = rig.Model.Root;
        Assert.Empty(root.GetComponentsInChildren<Collider>());
        Assert.Null(root.GetComponent<DollAnimationController>());
        Assert.Null(root.GetComponent<TouchDetector>());
        Assert.Null(root.GetComponent<VrmAutoSetup>());
    }

    [Fact]
    public void The_default_animator_controller_has_a_state_for_every_catalogue_clip()
    {
        var scene = TestAssets.NewScene(out _);
        var controller = scene.Resources.Load<AnimatorController>(VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH)!;
        // Reads the catalogue's JSON directly instead of through the library loader, so an entry
        // the loader would drop or change still counts.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestAssets.Root, "AnimationConfigs", "AnimationLibrary.json")));
        var clips = doc.RootElement.GetProperty("clips").EnumerateArray()
            .Select(c => (Name: c.GetProperty("name").GetString()!, Length: c.GetProperty("length").GetSingle())).ToList();
        var layer = controller.Layers[0];
        // A missing state yields null and fails the comparison like a wrong length does. The
        // lengths are compared without a tolerance.
        Assert.All(clips, c => Assert.Equal(c.Length, layer.FindState(c.Name)?.Length));
        Assert.NotNull(layer.FindState(DollAnimationController.DEFAULT_IDLE_STATE));
        Assert.Equal("Idle_Stand", layer.DefaultState!.Name);
    }

    [Fact]
    public void Scene_setup_adds_the_body_part_tags_and_a_doll_layer_once()
    {
        var scene = new Scene();
        // With layer 8 taken, the doll layer has to go to 9, and the second EnsureTags call must
        // leave it there. The fresh scene below shows that 8 is the first choice.
        scene.Layers.SetName(8, "Props");
        DollSceneSetup.EnsureTags(scene);
        DollSceneSetup.EnsureTags(scene);
        foreach (var tag in new[] { "Head", "Face", "Body", "Arm", "Hand", "Leg" }) Assert.Contains(tag, scene.Tags.All);
        Assert.Equal(9, scene.Layers.NameToLayer("Doll"));

        var fresh = new Scene();
        DollSceneSetup.EnsureTags(fresh);
        Assert.Equal(8, fresh.Layers.NameToLayer("Doll"));
    }

    /// <summary>
    /// Checks the exact collider type and its sizes to three decimals; a null collider fails in
    /// IsType. Any shape other than "Sphere" is read as a capsule, so a new shape in the tables
    /// needs a case of its own.
    /// </summary>
    private static void AssertCollider(Collider? collider, string shape, float radius, float height)
    {
        switch (shape)
        {
            case "Sphere":
                Assert.Equal(radius, Assert.IsType<SphereCollider>(collider).Radius, 3);
                break;
            default:
                var capsule = Assert.IsType<CapsuleCollider>(collider);
                Assert.Equal(radius, capsule.Radius, 3);
                Assert.Equal(height, capsule.Height, 3);
                break;
        }
    }
}
