using System.Globalization;
using System.Text;
using Pelacor.Animation;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;

namespace Pelacor;

/// <summary>
/// Imports a user's FBX model (or a ZIP archive holding one with its textures) and makes it
/// doll-ready: named after its file, scaled to a standing height, given an animator with a
/// humanoid avatar and a default controller, re-shaded with the toon shader, prepared for
/// body-part colliders and for mouth shapes. One load at a time per loader.
/// </summary>
public class FbxLoader : Component
{
    public const string KIND_FBX = "FBX";
    public const string KIND_ZIP = "ZIP";
    public const string KIND_GLTF = "glTF";
    public const string HUMANOID_CONTROLLER_PATH = "Animation/DefaultHumanoidAnimatorController";
    public const string GENERIC_CONTROLLER_PATH = "Animation/DefaultGenericAnimatorController";
    public const string DEFAULT_MODEL_NAME = "FBX_Model";
    public const string UNKNOWN_ERROR = "未知错误";
    private const string LOG_PREFIX = "[FbxLoader] ";

    public bool autoScale = true;
    public float targetHeight = 1.7f;
    public bool autoCreateAvatar = true;
    public bool verboseLogging;
    private SceneObject? _loadedModel;
    private TaskCompletionSource<SceneObject?>? _loadCompletionSource;
    private readonly HashSet<SceneObject> _setupAnimatorDone = new();
    public bool replaceShader = true;
    public string targetShaderName = Shader.ToonName;
    public bool doubleSidedRendering = true;

    /// <summary>How long a load waits for the import, in real time.</summary>
    internal TimeSpan importTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The wait behind <see cref="importTimeout"/>; tests replace it to end the wait on their signal.</summary>
    internal Func<TimeSpan, CancellationToken, Task> delay = (t, cancel) => Task.Delay(t, cancel);

    /// <summary>Starts an import and returns a way to cancel it; tests replace it with imports that misbehave.</summary>
    internal Func<Scene, string, bool, FbxImportCallbacks, Transform, FbxImportOptions, Action> startImport = (scene, path, zip, callbacks, parent, options) =>
    {
        var handle = zip
            ? FbxImporter.LoadModelFromZipFile(scene, path, callbacks, parent, options)
            : FbxImporter.LoadModelFromFile(scene, path, callbacks, parent, options);
        return handle.Cancel;
    };

    // Run on the scene's context: every await of a load comes back to the main thread.
    public Task<SceneObject?> LoadFbxAsync(string filePath, IProgress<float>? progress = null) => Scene.Run(() => LoadAsync(KIND_FBX, filePath, progress));

    public Task<SceneObject?> LoadFbxFromZipAsync(string zipPath, IProgress<float>? progress = null) => Scene.Run(() => LoadAsync(KIND_ZIP, zipPath, progress));

    /// <summary>
    /// A glTF 2.0 or GLB model that is not VRM, made a doll the way an FBX model is: the same height,
    /// avatar, shading, colliders and face proxy.
    /// </summary>
    public Task<SceneObject?> LoadGltfAsync(string filePath, IProgress<float>? progress = null) => Scene.Run(() => LoadGltfCoreAsync(filePath, progress));

    private async Task<SceneObject?> LoadGltfCoreAsync(string path, IProgress<float>? progress)
    {
        progress?.Report(0.05f);
        // Even this look at the file runs on a worker: the main thread never touches a host-named path.
        bool exists = !string.IsNullOrEmpty(path) && await Task.Run(() => HostFile.Inspect(path).Kind != HostFileKind.Missing);
        if (!exists) throw new FileNotFoundException(KIND_GLTF + "文件不存在: " + path, path);
        _loadedModel = null;
        using var stop = new CancellationTokenSource();
        var state = new LoadState(new TaskCompletionSource<SceneObject?>()) { CancelImport = stop.Cancel };
        _inFlight = state;
        try
        {
            progress?.Report(0.2f);
            Formats.Gltf.GltfInstance instance;
            try
            {
                instance = await Formats.Gltf.GltfImporter.LoadPathAsync(Scene, path, SceneManager.ReadModelFile, null, stop.Token);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new InvalidDataException(KIND_GLTF + "加载失败: " + e.Message, e);
            }
            var root = instance.Root;
            if (IsDestroyed || stop.IsCancellationRequested)
            {
                if (EngineObject.IsAlive(root)) Scene.DestroyImmediate(root);
                throw new OperationCanceledException();
            }
            state.Model = root;
            string name = Path.GetFileNameWithoutExtension(path);
            root.Name = name.Length > 0 ? name : DEFAULT_MODEL_NAME;
            if (root.GetComponentsInChildren<Renderer>(includeInactive: true).Count == 0)
                throw new InvalidDataException(KIND_GLTF + "加载失败，模型没有网格");
            if (autoScale) AutoScaleModel(root);
            SetupAnimator(root);
            if (!EngineObject.IsAlive(root)) throw new InvalidOperationException(KIND_GLTF + "加载失败，模型为空");
            if (replaceShader) ReplaceMaterialShaders(root);
            root.SetActive(true);
            _loadedModel = root;
            state.HandedOver = true;
            return FinishModel(root, progress);
        }
        catch
        {
            Discard(state);
            throw;
        }
        finally
        {
            if (ReferenceEquals(_inFlight, state)) _inFlight = null;
        }
    }

    public void UnloadModel()
    {
        if (EngineObject.IsAlive(_loadedModel))
        {
            // The parent it was imported into goes with it once empty.
            var parent = _loadedModel!.Transform.Parent;
            _setupAnimatorDone.Remove(_loadedModel);
            bool onlyChild = parent is not null && parent.ChildCount == 1 && parent.SceneObject.Name.EndsWith("_Loading_Wrapper", StringComparison.Ordinal);
            Scene.Destroy(onlyChild ? parent!.SceneObject : _loadedModel);
        }
        _loadedModel = null;
    }

    public SceneObject? GetLoadedModel() => _loadedModel;

    private async Task<SceneObject?> LoadAsync(string kind, string path, IProgress<float>? progress)
    {
        bool zip = kind == KIND_ZIP;
        progress?.Report(0.05f);
        // The checks touch the file, so they run on a worker; a pipe or a slow disk never stalls the frames.
        var (exists, valid) = string.IsNullOrEmpty(path)
            ? (false, false)
            : await Task.Run(() => (HostFile.Inspect(path).Kind != HostFileKind.Missing, zip || ValidateFbxFile(path)));
        if (!exists) throw new FileNotFoundException(kind + "文件不存在: " + path, path);
        if (zip)
        {
            if (!path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException("文件不是ZIP格式: " + path);
        }
        else if (!valid)
        {
            throw new InvalidDataException("文件不是有效的FBX格式: " + path);
        }
        progress?.Report(0.1f);

        _loadedModel = null;
        var completion = new TaskCompletionSource<SceneObject?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loadCompletionSource = completion;
        var options = CreateImportOptions(zip);
        var wrapper = Scene.CreateObject(kind + "_Loading_Wrapper");
        // Each load keeps its own model, so a second load started on this loader cannot take the first one's.
        var state = new LoadState(completion) { Wrapper = wrapper };
        _inFlight = state;
        var callbacks = new FbxImportCallbacks
        {
            ModelReady = c => OnModelReady(c, state),
            MaterialsReady = _ => OnMaterialsReady(state),
            Progress = (_, _) => { },
            Error = e => OnError(e, completion),
        };
        var cancel = startImport(Scene, path, zip, callbacks, wrapper.Transform, options);
        state.CancelImport = cancel;
        progress?.Report(0.2f);
        try
        {
            var model = await AwaitModelAsync(kind, completion, cancel);
            state.HandedOver = true;
            return FinishModel(model, progress);
        }
        catch
        {
            // Nothing of a failed or stopped load stays: not its model, not the parent it imported into.
            Discard(state);
            throw;
        }
        finally
        {
            if (ReferenceEquals(_inFlight, state)) _inFlight = null;
        }
    }

    private async Task<SceneObject> AwaitModelAsync(string kind, TaskCompletionSource<SceneObject?> completion, Action cancel)
    {
        Task first;
        using (var stopTimer = new CancellationTokenSource())
        {
            var timeout = delay(importTimeout, stopTimer.Token);
            first = await Task.WhenAny(completion.Task, timeout);
            stopTimer.Cancel();
        }
        if (first != completion.Task && !completion.Task.IsCompleted)
        {
            // Nobody will await this import any more: stop it, so no model appears later unasked.
            completion.TrySetCanceled();
            try { cancel(); } catch (Exception) { }
            throw new TimeoutException(kind + "加载超时（90秒）");
        }

        var model = await completion.Task;
        if (!EngineObject.IsAlive(model)) throw new InvalidOperationException(kind + "加载失败，模型为空");
        // A file with a skeleton or empties only is no doll: there would be nothing on stage.
        if (model.GetComponentsInChildren<Renderer>(includeInactive: true).Count == 0)
            throw new InvalidDataException(kind + "加载失败，模型没有网格");
        return model!;
    }

    private SceneObject FinishModel(SceneObject model, IProgress<float>? progress)
    {
        progress?.Report(0.7f);

        progress?.Report(0.75f);
        SetupAnimator(model);
        progress?.Report(0.85f);

        var setup = model.AddComponent<VrmAutoSetup>();
        setup.autoSetupColliders = true;
        setup.addAnimationController = true;
        setup.addTouchDetector = true;
        setup.autoFindReferences = true;

        SetupBlendShapes(model);
        progress?.Report(1f);
        return model;
    }

    private FbxImportOptions CreateImportOptions(bool zip)
    {
        var o = FbxImportOptions.CreateDefault();
        o.ImportCameras = false;
        o.ImportLights = false;
        o.GenerateColliders = false;
        o.ImportBlendShapes = true;
        o.ImportMaterials = true;
        o.ImportTextures = true;
        o.ScanTexturesForAlpha = true;
        o.AddAssetUnloader = true;
        o.ImportMeshes = true;
        o.AlphaMaterials = FbxAlphaMaterialMode.CutoutAndTransparent;
        o.GenerateMipmaps = true;
        if (verboseLogging) Log.Info(LOG_PREFIX + "加载选项已配置 (ZIP模式: " + LogText.TF(zip) + ")");
        return o;
    }

    // ---------------- import callbacks ----------------

    private sealed class LoadState(TaskCompletionSource<SceneObject?> completion)
    {
        public readonly TaskCompletionSource<SceneObject?> Completion = completion;
        public SceneObject? Model;
        public SceneObject? Wrapper;
        public Action? CancelImport;
        public bool HandedOver;
    }

    private LoadState? _inFlight;

    /// <summary>A loader that goes mid-load stops its import, and its load ends cancelled with nothing left behind.</summary>
    protected override void OnDestroyed()
    {
        var state = _inFlight;
        _inFlight = null;
        if (state is null || state.HandedOver) return;
        state.Completion.TrySetCanceled();
        Discard(state);
    }

    private void Discard(LoadState state)
    {
        if (state.HandedOver) return;
        try { state.CancelImport?.Invoke(); } catch (Exception) { }
        if (EngineObject.IsAlive(state.Model))
        {
            _setupAnimatorDone.Remove(state.Model!);
            if (_loadedModel == state.Model) _loadedModel = null;
            Scene.DestroyImmediate(state.Model);
        }
        if (EngineObject.IsAlive(state.Wrapper)) Scene.DestroyImmediate(state.Wrapper);
        state.Model = null;
        state.Wrapper = null;
    }

    private void OnModelReady(FbxImportContext? context, LoadState state)
    {
        var root = context?.RootObject;
        if (state.Completion.Task.IsCompleted || IsDestroyed)
        {
            // Too late: nobody waits for this model, so it must not stay on stage.
            if (EngineObject.IsAlive(root)) Scene.DestroyImmediate(root);
            return;
        }
        if (!EngineObject.IsAlive(root)) return;
        state.Model = root;
        string name = string.IsNullOrEmpty(context!.FileName) ? DEFAULT_MODEL_NAME : Path.GetFileNameWithoutExtension(context.FileName);
        root.Name = name.Length > 0 ? name : DEFAULT_MODEL_NAME;
        // Sized before the avatar is built, so its rest pose (and the hips height clips use) is the standing one.
        if (autoScale) AutoScaleModel(root);
        SetupAnimator(root);
        if (EngineObject.IsAlive(root)) _loadedModel = state.Model = root;
    }

    private void OnMaterialsReady(LoadState state)
    {
        var completion = state.Completion;
        if (completion.Task.IsCompleted) return;
        var model = state.Model;
        if (EngineObject.IsAlive(model))
        {
            if (replaceShader) ReplaceMaterialShaders(model);
            model.SetActive(true);
            completion.TrySetResult(model);
        }
        else completion.TrySetResult(null);
    }

    private static void OnError(Exception? error, TaskCompletionSource<SceneObject?> completion)
    {
        string message = error?.InnerException?.Message ?? error?.Message ?? UNKNOWN_ERROR;
        completion.TrySetException(new InvalidDataException("FBX加载失败: " + message, error));
    }

    // ---------------- header check ----------------

    /// <summary>
    /// Binary FBX by its signature, or text that mentions FBX in its first 20 characters. Only a
    /// regular file (through its links) is opened; call it off the main thread.
    /// </summary>
    public static bool ValidateFbxFile(string filePath)
    {
        try
        {
            var file = HostFile.Inspect(filePath);
            if (file.Kind != HostFileKind.Regular) return false;
            using var f = File.OpenRead(file.ResolvedPath);
            var buffer = new byte[64];
            int n = 0;
            while (n < buffer.Length)
            {
                int r = f.Read(buffer, n, buffer.Length - n);
                if (r == 0) break;
                n += r;
            }
            if (n < 4) return false;
            string head = Encoding.ASCII.GetString(buffer, 0, Math.Min(n, 21));
            if (head.StartsWith("Kaydara FBX Binary", StringComparison.Ordinal) || head.StartsWith("Kaya", StringComparison.Ordinal)) return true;
            return Encoding.ASCII.GetString(buffer, 0, Math.Min(n, 20)).Contains("FBX", StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false;
        }
    }

    // ---------------- scaling ----------------

    /// <summary>Scales the root so the model's renderers stand <see cref="targetHeight"/> tall.</summary>
    public void AutoScaleModel(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        var bounds = WorldBounds(renderers[0]);
        for (int i = 1; i < renderers.Count; i++) bounds.Encapsulate(WorldBounds(renderers[i]));
        // Measured in the model's own units: the root may already stand under a scaled parent.
        float rootScale = MathF.Abs(model.Transform.LossyScale.Y);
        float height = bounds.Size.Y / (rootScale > 1e-6f && float.IsFinite(rootScale) ? rootScale : 1f);
        if (!(height > 0f)) return;
        float s = targetHeight / height;
        // Below the root: the doll's root scale belongs to the layouts, which multiply this height.
        foreach (var child in model.Transform.Children)
        {
            child.LocalPosition *= s;
            child.LocalScale *= s;
        }
        if (verboseLogging) Log.Info(LOG_PREFIX + "自动缩放模型: " + height.ToString("F2", CultureInfo.InvariantCulture) + "m -> " + targetHeight.ToString("F2", CultureInfo.InvariantCulture) + "m (缩放: " + s.ToString("F3", CultureInfo.InvariantCulture) + ")");
    }

    // A skinned mesh's box is where its bones put it, not its rest box at the renderer.
    private static Bounds WorldBounds(Renderer r)
    {
        if (r is SkinnedMeshRenderer { SharedMesh: not null } smr)
        {
            try { smr.Deform(); }
            catch (Exception) { }
        }
        return r.Bounds;
    }

    // ---------------- animator ----------------

    /// <summary>Gives the model an animator with a humanoid avatar and a default controller, once per model.</summary>
    public void SetupAnimator(SceneObject model)
    {
        if (!EngineObject.IsAlive(model) || !_setupAnimatorDone.Add(model)) return;
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        if (!autoCreateAvatar) return;
        var avatar = FbxBoneMapper.CreateHumanoidAvatar(model.Transform, out var error);
        if (avatar is { IsValid: true })
        {
            animator.Avatar = avatar;
            animator.ApplyRootMotion = false;
            animator.AnimateWhenInvisible = true;
            if (animator.Controller is null)
            {
                var path = avatar.IsHuman ? HUMANOID_CONTROLLER_PATH : GENERIC_CONTROLLER_PATH;
                if (Scene.Resources.Load<AnimatorController>(path) is { } controller) animator.Controller = controller;
            }
            return;
        }
        NotifyAndroidError(LoadErrorCodes.BONE_ERROR, string.IsNullOrEmpty(error) ? HostCallbacks.DEFAULT_BONE_ERROR : error);
        if (_loadedModel == model) _loadedModel = null;
        Scene.DestroyImmediate(model);
    }

    /// <summary>Reports through the scene manager when there is one, else straight to the host; never fails.</summary>
    private void NotifyAndroidError(string errorCode, string errorMessage)
    {
        try
        {
            var manager = SceneManager.Instance;
            if (EngineObject.IsAlive(manager)) manager.SendErrorToAndroid(errorCode, errorMessage);
            else HostReports.FbxLoaderSendError(errorCode, errorMessage);
        }
        catch (Exception)
        {
        }
    }

    // ---------------- shaders ----------------

    /// <summary>Replaces every material of the model with a copy on <see cref="targetShaderName"/>, carrying its textures and colour.</summary>
    public void ReplaceMaterialShaders(SceneObject model)
    {
        var shader = Shader.Find(targetShaderName);
        if (shader is null)
        {
            if (verboseLogging) Log.Warning(LOG_PREFIX + "找不到Shader: " + targetShaderName + "，保持原有材质");
            return;
        }
        foreach (var renderer in model.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var materials = renderer.Materials;
            var updated = new Material[materials.Length];
            for (int i = 0; i < materials.Length; i++)
            {
                var source = materials[i];
                if (source is null)
                {
                    updated[i] = source!;
                    continue;
                }
                var copy = new Material(source) { Shader = shader };
                CopyProperties(source, copy, shader.Name);
                if (doubleSidedRendering) EnableDoubleSidedRendering(copy);
                updated[i] = copy;
            }
            renderer.Materials = updated;
        }
    }

    private static void CopyProperties(Material source, Material target, string shaderName)
    {
        if (shaderName.Contains("MToon", StringComparison.Ordinal))
        {
            CopyTexture(source, target, "_MainTex");
            CopyTexture(source, target, "_BumpMap");
            if (ShaderProperties.Has(source, "_Color") && ShaderProperties.Has(target, "_Color")) target.SetColor("_Color", source.GetColor("_Color", Color.White));
            if (ShaderProperties.Has(target, "_OutlineWidth")) target.SetFloat("_OutlineWidth", 0.5f);
            if (ShaderProperties.Has(target, "_OutlineColor")) target.SetColor("_OutlineColor", new Color(0, 0, 0, 1));
        }
        else if (shaderName.Contains("Unlit", StringComparison.Ordinal))
        {
            CopyTexture(source, target, "_MainTex");
        }
    }

    private static void CopyTexture(Material source, Material target, string name)
    {
        if (ShaderProperties.Has(source, name) && ShaderProperties.Has(target, name)) target.SetTexture(name, source.GetTexture(name));
    }

    /// <summary>Turns culling off the way the material's shader names it, and depth writing on.</summary>
    public void EnableDoubleSidedRendering(Material material)
    {
        string shader = material.Shader.Name;
        if (shader.Contains("Standard", StringComparison.Ordinal))
        {
            if (ShaderProperties.Has(material, "_Cull")) material.SetFloat("_Cull", 0f);
        }
        else if (shader.Contains("MToon", StringComparison.Ordinal))
        {
            if (ShaderProperties.Has(material, "_CullMode")) material.SetFloat("_CullMode", 0f);
            if (ShaderProperties.Has(material, "_DoubleSided")) material.SetFloat("_DoubleSided", 1f);
        }
        else if (ShaderProperties.Has(material, "_Cull"))
        {
            material.SetFloat("_Cull", 0f);
        }
        material.SetFloat("_ZWrite", 1f);
        if (verboseLogging) Log.Info(LOG_PREFIX + "材质 " + material.Name + " 已启用双面渲染");
    }

    // ---------------- blend shapes ----------------

    /// <summary>Puts a mouth and expression proxy on the model, driving its mesh with the most blend shapes.</summary>
    public void SetupBlendShapes(SceneObject model)
    {
        SkinnedMeshRenderer? best = null;
        foreach (var r in model.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (r.SharedMesh is null) continue;
            if (best is null || r.SharedMesh.BlendShapeCount > best.SharedMesh!.BlendShapeCount) best = r;
        }
        if (best is null || best.SharedMesh!.BlendShapeCount <= 0) return;
        var proxy = model.AddComponent<FbxBlendShapeProxy>();
        proxy.faceRenderer = best;
        proxy.AutoDetectBlendShapes();
        AttachFbxExpressions(model, proxy);
    }

    /// <summary>Blinks and moods for a face without VRM expressions: the doll's expression calls reach this controller.</summary>
    public static void AttachFbxExpressions(SceneObject model, FbxBlendShapeProxy proxy)
    {
        var expressions = model.GetComponent<FbxExpressionController>() ?? model.AddComponent<FbxExpressionController>();
        expressions.blendShapeProxy = proxy;
    }
}
