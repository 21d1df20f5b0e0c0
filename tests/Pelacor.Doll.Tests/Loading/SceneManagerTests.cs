/*
 * Checks how a scene manager starts, switches between its preview and interaction layouts, and
 * answers load requests. Every test builds its own SceneRig, whose constructor creates the scene
 * and the manager and steps one frame, so start-up work is done before the first assertion. The
 * tests then drive the manager and read back its public state, the log and the texts the recording
 * host received. Load results can arrive in later frames, so a test uses rig.Load or
 * StepUntilResults when it expects one and a fixed number of steps when it expects none. The
 * manager is a process-wide singleton, so the class joins the collection that runs without
 * parallelism, and disposing the rig forgets the instance.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;
using static Pelacor.Animation.SceneManager;

namespace Pelacor.Doll.Tests.Loading;

[Collection(SingletonCollection.Name)]
public class SceneManagerTests
{
    [Fact]
    public void Start_applies_the_fixed_performance_settings()
    {
        using var rig = new SceneRig();
        // The settings are looked up per scene, so this must be the rig's own scene, whose first
        // frame has already run.
        var q = QualitySettings.For(rig.Scene);
        Assert.Equal(30, q.TargetFrameRate);
        Assert.Equal(0, q.VSyncCount);
        Assert.Null(q.RenderPipeline);
        Assert.Equal(0, q.AntiAliasing);
        Assert.Equal(1, q.ShadowCascades);
        Assert.Equal(ShadowResolution.Low, q.ShadowResolution);
        Assert.Equal(10f, q.ShadowDistance);
        Assert.Equal(AnisotropicFiltering.Disable, q.AnisotropicFiltering);
        Assert.Equal(1f, q.LodBias);
        Assert.Equal(0, q.GlobalTextureMipmapLimit);
        Assert.Equal(LoadingPriority.Low, q.AsyncLoadingPriority);
        Assert.False(q.ProfilerEnabled);
    }

    [Fact]
    public void Start_finds_the_camera_and_makes_a_spawn_point()
    {
        using var rig = new SceneRig();
        Assert.Same(rig.Camera, rig.SM.mainCamera);
        Assert.NotNull(rig.SM.dollSpawnPoint);
        Assert.Equal(SPAWN_POINT_NAME, rig.SM.dollSpawnPoint!.SceneObject.Name);
    }

    [Fact]
    public void A_second_scene_manager_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        using var rig = new SceneRig();
        var second = rig.Scene.CreateObject("SceneManager2");
        second.AddComponent<SceneManager>();
        // No frame is stepped between adding the component and this check, so the duplicate has to
        // give up its object while it is being added.
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.SM, Instance);

        // The new scene brings its own SceneManager, as a reload of the app's scene would. The old
        // one must outlive the load and the newcomer must go, which is why exactly one is left
        // after the step.
        rig.Scene.LoadScene(s => s.CreateObject<SceneManager>("SceneManager"));
        rig.Step();
        Assert.False(rig.SM.IsDestroyed);
        Assert.Same(rig.SM, Instance);
        Assert.Single(rig.Scene.FindAll<SceneManager>());
    }

    /// <summary>
    /// The whole word has to match, ignoring case. "interact" is only a prefix, so it ends in
    /// Preview like the empty text, and without an error.
    /// </summary>
    [Theory]
    [InlineData("interaction", SceneMode.Interaction)]
    [InlineData("Interaction", SceneMode.Interaction)]
    [InlineData("INTERACTION", SceneMode.Interaction)]
    [InlineData("preview", SceneMode.Preview)]
    [InlineData("interact", SceneMode.Preview)]
    [InlineData("", SceneMode.Preview)]
    public void Mode_words_in_any_letter_case(string word, SceneMode expected)
    {
        using var rig = new SceneRig();
        // Start-up entries are dropped so that the log checks below see only what the mode word
        // caused.
        rig.Log.Clear();
        rig.SM.SetModeFromAndroid(word);
        Assert.Equal(expected, rig.SM.currentMode);
        Assert.Equal(expected == SceneMode.Interaction, rig.Log.Contains("SceneManager: Switched to Interaction mode", LogLevel.Info));
        Assert.False(rig.Log.Contains("SceneManager", LogLevel.Error));
    }

    [Fact]
    public void Setting_the_current_mode_again_changes_nothing()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        var doll = rig.SM.currentDollPrefab!;
        // Moves the doll off the origin as a marker: if the preview layout ran again, it would put
        // the doll back at zero and the position check would fail.
        doll.Transform.Position = new Vector3(3f, 0f, 0f);
        rig.Log.Clear();

        rig.SM.SetMode(SceneMode.Preview);

        Assert.Equal(new Vector3(3f, 0f, 0f), doll.Transform.Position);
        Assert.Empty(rig.Log.Entries);
    }

    [Fact]
    public void Preview_puts_the_doll_at_the_origin_and_turns_taps_off()
    {
        using var rig = new SceneRig();
        // The template gets a position and a 90 degree turn of its own, so the zero position and
        // identity rotation below can only come from the layout overwriting them.
        rig.Template("Alice", build: t =>
        {
            t.Transform.Position = new Vector3(1f, 2f, 3f);
            t.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        });
        // Set before the load because the layout reads the scale when it places the doll. The
        // value 1.5 is then expected on all three axes.
        rig.SM.interactionScale = 1.5f;
        rig.Load("builtin|Alice|Alice");
        var t = rig.SM.currentDollPrefab!.Transform;
        var d = rig.SM.touchDetector!;

        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
        Assert.False(d.enableDrag);
        Assert.True(d.enableDoubleFingerDrag && d.enableScale && d.enableRotation);
        Assert.False(d.enableClick || d.enableStroke);
    }

    [Fact]
    public void Interaction_puts_the_doll_at_its_position_and_turns_taps_on()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        // Has to be set before the switch to interaction, since the layout copies this position to
        // the doll at that moment.
        rig.SM.interactionPosition = new Vector3(0.5f, -1f, 2f);
        rig.Load("builtin|Alice|Alice");
        rig.SM.touchDetector!.isPositionLocked = true;

        rig.SM.SetModeFromAndroid("interaction");

        var d = rig.SM.touchDetector!;
        Assert.Equal(new Vector3(0.5f, -1f, 2f), rig.SM.currentDollPrefab!.Transform.Position);
        Assert.True(d.enableClick && d.enableStroke && d.enableDoubleFingerDrag && d.enableScale && d.enableRotation);
        Assert.False(d.enableDrag);
        Assert.True(d.isPositionLocked); // the layouts leave the lock alone

        // Going back has to undo both effects: the doll returns from (0.5, -1, 2) to the origin,
        // and clicks and strokes go off again.
        rig.SM.SetModeFromAndroid("preview");
        Assert.Equal(Vector3.Zero, rig.SM.currentDollPrefab!.Transform.Position);
        Assert.False(d.enableClick || d.enableStroke);
    }

    [Fact]
    public void SetInteractive_in_preview_turns_taps_on_until_the_next_mode_change()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");

        rig.SM.SetInteractive(true);
        Assert.True(rig.SM.touchDetector!.enableClick);
        Assert.Equal(SceneMode.Preview, rig.SM.currentMode);

        // The detour through Interaction is needed. Preview is already the current mode, and
        // setting the current mode again does nothing, so a lone SetMode(Preview) would leave
        // clicks on.
        rig.SM.SetMode(SceneMode.Interaction);
        rig.SM.SetMode(SceneMode.Preview);
        Assert.False(rig.SM.touchDetector!.enableClick);
    }

    [Fact]
    public void Without_a_doll_the_layouts_and_SetInteractive_warn()
    {
        using var rig = new SceneRig();
        // This warning was written while the rig was being built, when the start-up layout found
        // no doll, so the log must not be cleared first.
        Assert.True(rig.Log.Contains("[SceneManager] ApplyPreviewMode: No target transform found!", LogLevel.Warning));
        rig.SM.SetInteractive(true);
        Assert.True(rig.Log.Contains("[SceneManager] Cannot set interactive: touchDetector is null", LogLevel.Warning));
    }

    [Fact]
    public void Auto_rotation_turns_the_doll_in_preview_only_and_the_layouts_stop_it()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        rig.SM.SetPreviewParams(0.8f, 90f);
        rig.SM.SetAutoRotate(true);
        // Ten frames of 0.1 s at 90 degrees per second give a yaw of 90. The range of one degree
        // either way absorbs rounding in the summed steps and the angle conversion.
        rig.Step(10); // 1 s

        var yaw = rig.SM.currentDollPrefab!.Transform.LocalEulerAngles.Y;
        Assert.InRange(yaw, 89f, 91f);

        rig.SM.SetMode(SceneMode.Interaction);
        Assert.False(rig.SM.isAutoRotating);
        // The switch to interaction cleared the flag, so it is set again here. If rotation ran in
        // this mode, five frames would turn the doll by 45 degrees, but it has to stay at
        // identity.
        rig.SM.SetAutoRotate(true);
        rig.Step(5);
        Assert.Equal(Quaternion.Identity, rig.SM.currentDollPrefab!.Transform.LocalRotation);
    }

    [Fact]
    public void SetPreviewParams_stores_both_and_reapplies_the_preview_layout()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        rig.SM.currentDollPrefab!.Transform.Position = Vector3.One;

        // Unlike SetMode, this reapplies the layout although Preview is already current. The
        // doll's move from (1, 1, 1) back to zero is the proof.
        rig.SM.SetPreviewParams(0.5f, 45f);

        Assert.Equal(0.5f, rig.SM.previewScale);
        Assert.Equal(45f, rig.SM.autoRotateSpeed);
        Assert.Equal(Vector3.Zero, rig.SM.currentDollPrefab!.Transform.Position);
        Assert.Equal(Vector3.One, rig.SM.currentDollPrefab!.Transform.LocalScale); // the preview uses interactionScale
    }

    /// <summary>
    /// The first two requests lack the separated fields and fail on format. The other two have
    /// three fields but fail on the type word, which is case-sensitive: "Builtin" is not "builtin".
    /// </summary>
    [Theory]
    [InlineData("builtin", "[SceneManager] Invalid modelInfo format: builtin")]
    [InlineData("", "[SceneManager] Invalid modelInfo format: ")]
    [InlineData("Builtin|Alice|Alice", "[SceneManager] Unknown model type: Builtin")]
    [InlineData("zip|a.zip|A", "[SceneManager] Unknown model type: zip")]
    public void Malformed_requests_are_logged_and_never_reported(string request, string error)
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.SM.LoadDoll(request);
        // A fixed number of frames gives a stray result time to show up. StepUntilResults would
        // not do here, as it waits for a result that must not come and ends in a timeout.
        rig.Step(3);
        Assert.True(rig.Log.Contains(error, LogLevel.Error));
        Assert.Empty(rig.Results);
        Assert.Null(rig.SM.currentDollPrefab);
    }

    [Theory]
    [InlineData("cube.obj", "v 0 0 0\nv 1 0 0\nf 1 2 1\n", "OBJ")]
    [InlineData("model.pmx", "PMX \u0001\u0002", "PMX")]
    [InlineData("notes.txt", "hello", "Unknown")]
    public void Uploads_of_other_formats_are_logged_then_answered_as_unsupported(string name, string content, string format)
    {
        using var dir = new ScratchDir();
        var path = dir.Text(name, content);
        using var rig = new SceneRig();
        var result = rig.Load("upload|" + path + "|Bob");
        // Load returned at the first result. These extra frames would expose a second answer, and
        // the list below allows exactly one.
        rig.Step(3);
        Assert.True(rig.Log.Contains("[SceneManager] Unsupported model format: " + format + ". File: " + path, LogLevel.Error));
        Assert.Equal(["ERROR|UnsupportedFormat|Bob"], rig.Results);
    }

    [Fact]
    public void A_gltf_upload_without_a_mesh_is_an_error_and_leaves_nothing()
    {
        using var dir = new ScratchDir();
        // A well-formed glTF with a single node and no mesh, so the load fails on the missing mesh
        // and not on reading the file.
        var path = dir.Text("scene.gltf", "{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"name\":\"Empty\"}]}");
        using var rig = new SceneRig();
        // Keeps the objects themselves and not a count, so a leftover is caught even if some other
        // object disappeared meanwhile.
        var before = rig.Scene.AllObjects().ToHashSet();
        rig.SM.LoadDoll("upload|" + path + "|Bob");
        rig.StepUntilResults();
        Assert.Equal(["ERROR|glTF加载失败，模型没有网格|Bob"], rig.Results);
        Assert.Null(rig.SM.currentDollPrefab);
        Assert.DoesNotContain(rig.Scene.AllObjects(), o => !before.Contains(o));
    }

    [Fact]
    public void LoadDollFromAndroid_is_a_builtin_request_repeating_the_name()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.SM.LoadDollFromAndroid("Alice");
        rig.StepUntilResults();
        Assert.Equal(["SUCCESS|Alice"], rig.Results);
        Assert.Equal("Alice", rig.SM.currentDollPrefab!.Name);
    }

    [Fact]
    public void SendErrorToAndroid_reports_and_logs_and_never_throws()
    {
        using var rig = new SceneRig();
        // The report reaches the host within the call, as ERROR, code and message joined by bars,
        // so no frame has to be stepped.
        rig.SM.SendErrorToAndroid("BONE_ERROR", "缺少必要骨骼");
        Assert.Equal(["ERROR|BONE_ERROR|缺少必要骨骼"], rig.Results);
        Assert.True(rig.Log.Contains("[SceneManager] 已发送错误消息到Android: BONE_ERROR - 缺少必要骨骼"));

        // From here on the host's callback fails. The second call must turn that failure into a
        // log entry; an exception escaping it would fail the test.
        rig.Host.FailMethod(HostCallbacks.ON_DOLL_LOADED, "bridge gone");
        rig.SM.SendErrorToAndroid("X", "Y");
        Assert.True(rig.Log.Contains("[SceneManager] 发送错误消息失败: ", LogLevel.Error));
    }
}
