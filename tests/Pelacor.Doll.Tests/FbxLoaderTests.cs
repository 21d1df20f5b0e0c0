/*
 * Drives FbxLoader through real and damaged model files and checks the model, the exception text,
 * the log and the messages sent to the host. The load tests start a load and hand its task to
 * Pump, which steps the scene whenever work is waiting for the main thread; Failure does the same
 * and returns the exception. The scene, loader, host recorder and temporary folder are shared
 * fields made anew for each test. Scaling, animator set-up and double-sided rendering are called
 * directly, without a load.
 */
using System.IO.Compression;
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;

namespace Pelacor.Doll.Tests;

public sealed class FbxLoaderTests : IDisposable
{
    /// <summary>
    /// The name the recorded call starts with when printed; it is part of the expected bone error
    /// text.
    /// </summary>
    private const string Bridge = "com.pelacor.ai.unity.UnityBridge";
    private readonly RecordingHostEndpoint _host = new();
    private readonly IDisposable _scope;
    private readonly Scene _scene;
    private readonly RingLogSink _log;
    private readonly FbxLoader _loader;
    /// <summary>
    /// A folder of its own for each test instance, so the made-up files of tests running side by
    /// side cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fbx-loader-").FullName;

    public FbxLoaderTests()
    {
        // The endpoint goes in before the scene is made, so that calls from components reach the
        // recorder from the start.
        _scope = HostBridge.UseEndpoint(_host);
        _scene = TestAssets.NewScene(out _log);
        _loader = _scene.CreateObject("SceneManager").AddComponent<FbxLoader>();
    }

    public void Dispose()
    {
        _scope.Dispose();
        // A file that is still open must not turn a passed test into a failed one, so an
        // IOException during clean-up is dropped.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static string Fixture(string name) => Pelacor.Testing.FixturePaths.Get("models/fbx/" + name);

    /// <summary>
    /// Runs a load to its end. Its work alternates between background threads and the scene's
    /// main-thread queue, and that queue is emptied by Step, so simply awaiting the task would
    /// hang.
    /// </summary>
    private async Task<T> Pump<T>(Task<T> task)
    {
        while (!task.IsCompleted)
        {
            // Sleeps until there is something to do. The 60 seconds bound one wait and start again
            // after each step, so a long load that keeps coming back is not cut off.
            if (!SpinWait.SpinUntil(() => task.IsCompleted || _scene.MainThread.Pending > 0, TimeSpan.FromSeconds(60)))
                throw new TimeoutException("The load never came back to the main thread.");
            _scene.Step(1f / 30f);
        }
        // The task is complete by now; awaiting it returns the result or throws the load's own
        // exception rather than an AggregateException.
        return await task;
    }

    /// <summary>
    /// Turns an expected failure into a value. Any exception is caught, a timeout from Pump
    /// included, so callers check the message or type to know it was the right one.
    /// </summary>
    private async Task<Exception> Failure(Task<SceneObject?> task)
    {
        try
        {
            await Pump(task);
        }
        catch (Exception e)
        {
            return e;
        }
        // Stands outside the try block, or the catch above would return this exception as if the
        // load had failed.
        throw new Xunit.Sdk.XunitException("The load did not fail.");
    }

    [Fact]
    public async Task Seed_san_becomes_a_doll_ready_model()
    {
        // Without avatars, to see the model set-up alone.
        _loader.autoCreateAvatar = false;
        var progress = new List<float>();
        var model = await Pump(_loader.LoadFbxAsync(Fixture("new_seedsan_betterfbx.fbx"), new SyncProgress(progress.Add)));

        Assert.NotNull(model);
        Assert.Equal("new_seedsan_betterfbx", model.Name);
        Assert.Equal("FBX_Loading_Wrapper", model.Transform.Parent!.SceneObject.Name);
        Assert.True(model.ActiveInHierarchy);
        Assert.Same(model, _loader.GetLoadedModel());
        // The whole list is compared, so a step that is added, dropped, repeated or reported out
        // of order fails.
        Assert.Equal([0.05f, 0.1f, 0.2f, 0.7f, 0.75f, 0.85f, 1f], progress);

        // Scaled from her 1.58 m to the standing height below her root, whose scale the layouts own.
        Assert.Equal(1f, model.Transform.LocalScale.X);
        Assert.Equal(1.7f, ModelHeight(model), 2);
        Assert.Null(model.GetComponent<Animator>()!.Avatar);

        foreach (var r in model.GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.Materials)
            {
                Assert.Equal("VRM/MToon", m.Shader.Name);
                Assert.Equal(0.5f, m.GetFloat("_OutlineWidth"));
                Assert.Equal(new Color(0, 0, 0, 1), m.GetColor("_OutlineColor"));
                // The fallback of -1 keeps a property that was never written from passing as 0.
                Assert.Equal(0f, m.GetFloat("_CullMode", -1));
                Assert.Equal(1f, m.GetFloat("_ZWrite"));
            }

        var proxy = model.GetComponent<FbxBlendShapeProxy>()!;
        var face = (SkinnedMeshRenderer)proxy.faceRenderer!;
        Assert.Equal("head.1", face.SceneObject.Name); // the head bone keeps the plain name
        // Goes from key to index to the mesh's own shape name, so the expected list stays readable
        // and does not depend on the order of shapes in the file.
        string Shape(string key) => face.GetBlendShapeName(proxy.GetIndex(key));
        Assert.Equal(
            ["lip_a", "lip_i", "lip_u", "lip_e", "lip_o", "eye_close", "blink_L", "blink_R", "face_happy", "face_angry", "face_sad", "face_surprise"],
            new[] { "A", "I", "U", "E", "O", "BLINK", "BLINK_L", "BLINK_R", "HAPPY", "ANGRY", "SAD", "SURPRISED" }.Select(Shape));
        Assert.Empty(_host.Calls);
    }

    [Fact]
    public async Task The_maya_character_gets_a_humanoid_avatar_and_a_model_setup()
    {
        var model = await Pump(_loader.LoadFbxAsync(Fixture("maya_kenney_character_7700_binary.fbx")));

        Assert.True(model!.GetComponent<Animator>()!.IsHuman);
        Assert.Null(model.GetComponent<FbxBlendShapeProxy>());
        // Colliders and controller are not there the moment the load returns; they come from a
        // setup component that works while the scene steps.
        for (int i = 0; i < 3; i++) _scene.Step(1f / 30f);
        Assert.NotEmpty(model.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.NotNull(model.GetComponent<DollAnimationController>());
    }

    /// <summary>
    /// Height of the model in its root's own units, with the root's world scale divided out. Needs
    /// at least one renderer, since the first one's bounds start the union.
    /// </summary>
    private static float ModelHeight(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<Renderer>(includeInactive: true);
        // Skinned meshes are deformed first, so that their bounds follow the current pose.
        foreach (var r in renderers) if (r is SkinnedMeshRenderer smr) smr.Deform();
        // Starts from a real box instead of an empty one, which would pull the origin into the
        // union.
        var b = renderers[0].Bounds;
        foreach (var r in renderers) b.Encapsulate(r.Bounds);
        return b.Size.Y / model.Transform.LossyScale.Y;
    }

    [Fact]
    public async Task Seed_sans_blender_metarig_names_give_her_a_humanoid_avatar()
    {
        // autoCreateAvatar keeps its default here, unlike in the first test with the same file,
        // and that is what yields the avatar.
        var model = await Pump(_loader.LoadFbxAsync(Fixture("new_seedsan_betterfbx.fbx")));

        var animator = model!.GetComponent<Animator>()!;
        Assert.True(animator.IsHuman);
        Assert.Equal("new_seedsan_betterfbx_Avatar", animator.Avatar!.Name);
        Assert.Empty(_host.Calls);
    }

    [Theory]
    [InlineData("huesitos.fbx")]
    [InlineData("box.fbx")]
    public async Task A_skeleton_without_humanoid_bones_is_reported_and_the_load_fails(string file)
    {
        var e = await Failure(_loader.LoadFbxAsync(Fixture(file)));

        // The exception only says that the model is empty. The actual reason, the bone error, goes
        // to the host, and the half-made model must be gone from the scene.
        Assert.Equal("FBX加载失败，模型为空", e.Message);
        var call = Assert.Single(_host.Calls);
        Assert.Equal($"{Bridge}.OnDollLoaded(\"ERROR|BONE_ERROR|模型骨骼信息错误\")", call.ToString());
        Assert.Null(_scene.FindObject(Path.GetFileNameWithoutExtension(file), includeInactive: true));
    }

    [Fact]
    public async Task Without_avatars_the_animator_is_plain_and_no_bone_error_is_sent()
    {
        // The same file fails in the theory above; with avatars off, its bones are not held
        // against it.
        _loader.autoCreateAvatar = false;
        var model = await Pump(_loader.LoadFbxAsync(Fixture("huesitos.fbx")));

        Assert.Null(model!.GetComponent<Animator>()!.Avatar);
        Assert.Empty(_host.Calls);
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        // kind, file made for the test ("" for none), message before the path
        { "FBX", "", "FBX文件不存在: " },
        { "ZIP", "", "ZIP文件不存在: " },
        { "FBX", "notes.fbx:hello world, this is no model", "文件不是有效的FBX格式: " },
        { "FBX", "abc", "文件不是有效的FBX格式: " },
        { "ZIP", "model.rar:Rar!", "文件不是ZIP格式: " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Files_that_are_missing_or_of_the_wrong_kind_are_refused_before_import(string kind, string file, string message)
    {
        string path = Path.Combine(_dir, "missing." + kind.ToLowerInvariant());
        if (file.Length > 0)
        {
            // A row is "name:content", split at the first colon so that the content may hold more
            // of them. "abc" has no colon and becomes the three-byte file short.fbx.
            var parts = file.Split(':', 2);
            path = Path.Combine(_dir, parts.Length == 2 ? parts[0] : "short.fbx");
            File.WriteAllText(path, parts.Length == 2 ? parts[1] : parts[0]);
        }

        var e = await Failure(kind == "FBX" ? _loader.LoadFbxAsync(path) : _loader.LoadFbxFromZipAsync(path));

        Assert.Equal(message + path, e.Message);
        // The loading wrapper is created for the import, so its absence shows that the refusal
        // came before that.
        Assert.Null(_scene.FindObject(kind + "_Loading_Wrapper"));
    }

    /// <summary>
    /// The loader puts its own prefix in front of the reader's message and passes the rest on
    /// unchanged.
    /// </summary>
    public static TheoryData<string, string> ImportErrors => new()
    {
        { "broken/maya_cube_big_endian_7500_binary.fbx", "FBX加载失败: The binary FBX file is big-endian; only little-endian binary FBX files are supported. Re-export it from a current tool." },
        { "broken/fuzz_0017.fbx", "FBX加载失败: The binary FBX file has an impossible version number (40168); it is corrupt." },
    };

    [Theory]
    [MemberData(nameof(ImportErrors))]
    public async Task Import_errors_carry_the_readers_reason(string fixture, string message)
    {
        var e = await Failure(_loader.LoadFbxAsync(Fixture(fixture)));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// 27 bytes is the length of a binary FBX header, so nothing follows it; 300,000 cuts the file
    /// further in. The fixture must be longer than that, or AsSpan throws before the loader is
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(27)]
    [InlineData(300_000)]
    public async Task A_truncated_copy_fails_cleanly(int keep)
    {
        string path = Path.Combine(_dir, "cut.fbx");
        File.WriteAllBytes(path, File.ReadAllBytes(Fixture("new_seedsan_betterfbx.fbx")).AsSpan(0, keep).ToArray());

        var e = await Failure(_loader.LoadFbxAsync(path));
        Assert.StartsWith("FBX加载失败: ", e.Message);
    }

    [Fact]
    public async Task Text_mentioning_fbx_passes_the_header_check_and_fails_in_the_reader()
    {
        string path = Path.Combine(_dir, "text.fbx");
        // The header check is satisfied because the text mentions FBX, where "hello world, this is
        // no model" was refused. The ASCII reader then stops at the first word, which no colon
        // follows.
        File.WriteAllText(path, "This is FBX, honest");

        var e = await Failure(_loader.LoadFbxAsync(path));
        Assert.Equal("FBX加载失败: The ASCII FBX file is corrupt at line 1: 'This' is not followed by ':'.", e.Message);
    }

    [Fact]
    public async Task A_zip_with_an_upper_case_extension_loads_its_model()
    {
        string zip = Path.Combine(_dir, "BOX.ZIP");
        // The archive has to be closed before the load, because the ZIP directory is written on
        // disposal. The entry lies in a subfolder and has an upper-case extension too.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
            archive.CreateEntryFromFile(Fixture("box_embedded_ascii_7400.FBX"), "box/box_embedded_ascii_7400.FBX");
        _loader.autoCreateAvatar = false;

        var model = await Pump(_loader.LoadFbxFromZipAsync(zip));

        Assert.Equal("box_embedded_ascii_7400", model!.Name);
        Assert.Equal("ZIP_Loading_Wrapper", model.Transform.Parent!.SceneObject.Name);
        var material = model.GetComponentInChildren<MeshRenderer>()!.Materials[0];
        Assert.Equal(512, material.GetTexture("_MainTex")!.Width);
    }

    [Fact]
    public async Task An_import_that_never_answers_times_out_and_is_cancelled()
    {
        var gate = new TaskCompletionSource();
        bool cancelled = false;
        // Replaces the loader's 90-second wait with a task the test completes itself, so the
        // timeout comes at once when the gate opens.
        _loader.delay = (_, _) => gate.Task;
        // An import that starts and reports nothing. The action it returns is what the loader
        // calls to cancel it.
        _loader.startImport = (_, _, _, _, _, _) => () => cancelled = true;

        var task = _loader.LoadFbxAsync(Fixture("box.fbx"));
        _scene.Step(1f / 30f);
        // Before the gate opens the load must still be waiting, which shows that the later failure
        // comes from the timeout and not from the start.
        Assert.False(task.IsCompleted);
        gate.SetResult();
        var e = await Failure(task);

        Assert.IsType<TimeoutException>(e);
        Assert.Equal("FBX加载超时（90秒）", e.Message);
        Assert.True(cancelled);
    }

    [Fact]
    public async Task Two_loads_on_one_loader_each_get_their_own_model()
    {
        _loader.autoCreateAvatar = false;
        // Both loads are started before either is pumped, so they overlap, and stepping for the
        // first also moves the second along. State kept on the loader instead of per load would
        // mix up the names.
        var first = _loader.LoadFbxAsync(Fixture("box.fbx"));
        var second = _loader.LoadFbxAsync(Fixture("maya_blend_shape_cube_7700_binary.fbx"));

        Assert.Equal("box", (await Pump(first))!.Name);
        Assert.Equal("maya_blend_shape_cube_7700_binary", (await Pump(second))!.Name);
    }

    [Fact]
    public async Task A_missing_toon_shader_leaves_the_materials_as_imported()
    {
        _loader.targetShaderName = "No/Such Shader";
        _loader.autoCreateAvatar = false;
        _loader.verboseLogging = true;
        var model = await Pump(_loader.LoadFbxAsync(Fixture("box.fbx")));

        Assert.Equal("Standard", model!.GetComponentInChildren<MeshRenderer>()!.Materials[0].Shader.Name);
        Assert.Contains("[FbxLoader] 找不到Shader: No/Such Shader，保持原有材质", _log.Messages(LogLevel.Warning));
        Assert.Contains("[FbxLoader] 加载选项已配置 (ZIP模式: False)", _log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The root's scale of 3 is divided out. 3.4 high in the world is 1.133 in model units, and 1.7
    /// / 1.133 = 1.5; 0.85 is 0.283, and 1.7 / 0.283 = 6. With no renderer there is nothing to
    /// measure and the scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(3.4f, true, 1.5f)]
    [InlineData(0.85f, true, 6f)]
    [InlineData(1f, false, 1f)]
    public void Scaling_below_the_root_makes_the_model_the_target_height_and_leaves_the_root_to_the_layouts(float height, bool withRenderer, float scale)
    {
        // The root stands at scale 3 already: the model is measured in its own units (height / 3).
        var root = _scene.CreateObject("Model");
        root.Transform.LocalScale = new Vector3(3, 3, 3);
        var body = _scene.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        if (withRenderer)
        {
            body.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Box(new Vector3(0.5f, height / 3f, 0.5f));
            body.AddComponent<MeshRenderer>();
            // An inactive body is still measured, so hidden parts count towards the height.
            body.SetActive(false);
        }
        _loader.verboseLogging = true;

        _loader.AutoScaleModel(root);

        Assert.Equal(3f, root.Transform.LocalScale.Y, 4);
        Assert.Equal(scale, body.Transform.LocalScale.Y, 4);
        // The child's offset grows with its scale, 0.2 to 0.3 in the first row; otherwise the
        // parts of a model would shift against each other.
        Assert.Equal(0.2f * scale, body.Transform.LocalPosition.Y, 4);
        if (withRenderer) Assert.Equal(3f * 1.7f, body.GetComponent<MeshRenderer>()!.Bounds.Size.Y, 3);
        if (height == 3.4f) Assert.Contains("[FbxLoader] 自动缩放模型: 1.13m -> 1.70m (缩放: 1.500)", _log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_animator_is_set_up_once_per_model()
    {
        // Imported without the loader, so the two SetupAnimator calls are what sets up the
        // animator. The second must keep the avatar of the first and add no further component.
        var model = FbxImporter.Load(_scene, Fixture("maya_kenney_character_7700_binary.fbx")).Root;

        _loader.SetupAnimator(model);
        var avatar = model.GetComponent<Animator>()!.Avatar;
        _loader.SetupAnimator(model);

        Assert.NotNull(avatar);
        var animator = model.GetComponent<Animator>()!;
        Assert.Same(avatar, animator.Avatar);
        Assert.True(animator.IsHuman);
        Assert.False(animator.ApplyRootMotion);
        Assert.True(animator.AnimateWhenInvisible);
        Assert.Single(model.GetComponents<Animator>());
    }

    [Theory]
    [InlineData("Standard", "_Cull", 0f)]
    [InlineData("VRM/MToon", "_CullMode", 0f)]
    [InlineData("Unlit/Texture", "_Cull", 2f)]
    public void Double_sided_rendering_turns_off_culling_the_way_the_shader_names_it(string shader, string property, float expected)
    {
        var m = new Material(shader, "m");
        if (shader != "VRM/MToon") m.SetFloat("_Cull", shader == "Standard" ? 2f : 2f);
        if (shader == "Unlit/Texture") m = new Material(shader, "m");

        _loader.EnableDoubleSidedRendering(m);

        // With 2 as the fallback, a property that was never written reads as 2. That is what the
        // Unlit/Texture row expects: the loader must not write 0 there.
        Assert.Equal(expected, m.GetFloat(property, 2f));
        Assert.Equal(1f, m.GetFloat("_ZWrite"));
    }

    /// <summary>
    /// Calls back inside Report, on the reporting thread. Progress&lt;float&gt; would post its
    /// calls instead, and they could arrive late or out of order for the list comparison.
    /// </summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
