using System.Text.Json;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// One import of one VRM file. <see cref="LoadAsync"/> reads the glTF, decodes images and makes
/// meshes, textures and materials on a worker thread, then makes the scene objects on the
/// scene's main thread. Either the whole model appears in one main-thread step or nothing does.
/// <see cref="Dispose"/> (main thread) cancels an import in flight and destroys what this context made.
/// </summary>
public sealed class VrmImportContext : IDisposable
{
    private readonly CancellationTokenSource _disposed = new();
    private readonly Func<VrmFile>? _source;
    private VrmFile? _file;
    private Scene? _scene;
    private bool _started;
    private Task<Prepared>? _ahead;

    internal VrmImportContext(VrmFile file, VrmImportOptions options)
    {
        _file = file;
        Options = options;
    }

    /// <summary>An import that reads and checks its file on the worker, as the first step of the preparation.</summary>
    internal VrmImportContext(Func<VrmFile> source, VrmImportOptions options)
    {
        _source = source;
        Options = options;
    }

    /// <summary>
    /// The checked file; for a context made from a path, once the import has read it. After the
    /// import its bytes and JSON are let go (the model has what it needs), so only its facts remain.
    /// </summary>
    public VrmFile File => _file ?? throw new InvalidOperationException("The file is read when the import runs.");
    public VrmImportOptions Options { get; }

    /// <summary>The imported model once <see cref="LoadAsync"/> has finished.</summary>
    public VrmModel? Model { get; private set; }

    public bool IsDisposed => _disposed.IsCancellationRequested;

    /// <summary>
    /// Starts the worker's part of the import now (reading, checking, decoding, engine assets), before
    /// anything asks for the model; a later <see cref="LoadAsync"/> or <see cref="Load"/> then only waits
    /// for it and builds. Any thread; once per context.
    /// </summary>
    public void PrepareAhead()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        lock (_disposed)
        {
            if (_ahead is not null || _started) return;
            var token = _disposed.Token;
            _ahead = Task.Run(() => Prepare(token), token);
        }
        // A context disposed before its load ends the work unawaited; that end is seen here.
        _ahead.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Imports into <paramref name="scene"/>. Call it on the main thread; the model is built
    /// during a later frame, so the scene must keep stepping. Fails with a
    /// <see cref="ModelFormatException"/> for bad files, and with <see cref="OperationCanceledException"/>
    /// when cancelled or disposed first; in both cases nothing is left in the scene.
    /// </summary>
    public async Task<VrmModel> LoadAsync(Scene scene, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!scene.IsMainThread) throw new InvalidOperationException("Start a VRM import on the scene's main thread.");
        if (_started) throw new InvalidOperationException("This import context has already been used; create one per import.");
        _started = true;
        _scene = scene;

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _disposed.Token);
        Model = Ahead() is { } ahead
            ? await ModelImport.RunAsync(scene, ahead, p => Build(scene, p), linked.Token)
            : await ModelImport.RunAsync(scene, Prepare, p => Build(scene, p), linked.Token);
        Finished();
        return Model;
    }

    /// <summary>The same import without a worker, for tools and tests that own the main thread.</summary>
    public VrmModel Load(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_started) throw new InvalidOperationException("This import context has already been used; create one per import.");
        _started = true;
        _scene = scene;
        var ahead = Ahead();
        Model = ModelImport.Run(scene, c => ahead is null ? Prepare(c) : ahead.GetAwaiter().GetResult(), p => Build(scene, p), _disposed.Token);
        Finished();
        return Model;
    }

    // The model has what it needs: the file's bytes and JSON and the parsed glTF (arrays the engine
    // assets did not take, its nodes, its extensions) go with the load's garbage.
    private void Finished()
    {
        _file = File.WithoutContent();
        lock (_disposed) _ahead = null;
    }

    private Task<Prepared>? Ahead()
    {
        lock (_disposed) return _ahead;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        _disposed.Cancel();
        var root = Model?.Root;
        if (EngineObject.IsAlive(root) && _scene is { } scene)
        {
            if (scene.IsMainThread) scene.DestroyImmediate(root);
            else scene.MainThread.Post(() => scene.DestroyImmediate(root));
        }
        Model = null;
        _disposed.Dispose();
    }

    private sealed record Prepared(GltfModel Gltf, VrmDocument Document, GltfResources Resources);

    private Prepared Prepare(CancellationToken cancel)
    {
        _file ??= _source!();
        cancel.ThrowIfCancellationRequested();
        var options = new GltfReadOptions
        {
            // 0.x models face -Z in the file, 1.0 models +Z; each mirror leaves them facing +Z here.
            Axes = File.Version == VrmVersion.Vrm0 ? GltfAxisConversion.NegateZ : GltfAxisConversion.NegateX,
            DecodeImagesInParallel = Options.DecodeImagesInParallel,
        };
        // VRM 0.x data needs only the JSON (and the model's shape, which the JSON gives): it is read beside the glTF.
        var json = File.Json;
        var vrmAhead = Options.DecodeImagesInParallel && File.Version == VrmVersion.Vrm0 ? Task.Run(() => ParseVrmAhead(json)) : null;
        // The file's container and JSON were checked when it was parsed; the reader starts from that JSON.
        var gltf = GltfReader.ReadChecked(File.Bytes, options, System.IO.Path.GetFileName(File.Path), File.Json);
        cancel.ThrowIfCancellationRequested();
        // The meshes need only the glTF: they are made while the VRM data and the materials are read.
        var meshes = Options.DecodeImagesInParallel ? GltfResourceBuilder.StartMeshes(gltf, handOver: true, cancel) : null;
        VrmDocument doc;
        try
        {
            // Kept only if the model has the shape the JSON promised; otherwise read again from the model.
            doc = vrmAhead?.GetAwaiter().GetResult() is ({ } early, var shape) && shape.SameAs(VrmModelShape.Of(gltf)) ? early : VrmParser.Parse(gltf);
        }
        catch (Exception e)
        {
            // The meshes' outcome is then never read: seen here, so it is not left unobserved.
            meshes?.ContinueWith(static m => _ = m.Exception, TaskContinuationOptions.OnlyOnFaulted);
            if (e is ModelFormatException) throw;
            throw new ModelFormatException($"The VRM data is corrupt: {e.Message}", e);
        }
        cancel.ThrowIfCancellationRequested();
        // A context imports once: the engine assets take the model's arrays.
        var resources = GltfResourceBuilder.Build(gltf, VrmMaterialBuilder.For(doc), cancel, handOver: true, meshes);
        return new Prepared(gltf, doc, resources);
    }

    // A failure is read again, and reported, by the parse from the model.
    private static (VrmDocument?, VrmModelShape?) ParseVrmAhead(JsonElement json)
    {
        try { return VrmParser.ParseVrm0Ahead(json) is { } r ? (r.Document, r.Shape) : (null, null); }
        catch (Exception) { return (null, null); }
    }

    /// <summary>The parsed glTF of the last build, weakly (tests: nothing keeps it after the import).</summary>
    internal WeakReference<GltfModel>? Parsed { get; private set; }

    private VrmModel Build(Scene scene, Prepared p)
    {
        Parsed = new WeakReference<GltfModel>(p.Gltf);
        string rootName = Options.RootName ?? System.IO.Path.GetFileNameWithoutExtension(File.Path);
        if (rootName.Length == 0) rootName = "VRM";
        var instance = GltfSceneBuilder.Instantiate(scene, p.Gltf, p.Resources, rootName);
        try
        {
            return Compose(instance, p);
        }
        catch (Exception e)
        {
            scene.DestroyImmediate(instance.Root);
            if (e is ModelFormatException) throw;
            throw new ModelFormatException($"The VRM could not be set up: {e.Message}", e);
        }
    }

    private VrmModel Compose(GltfInstance instance, Prepared p)
    {
        var warnings = new List<string>(p.Gltf.Warnings);
        var doc = p.Document;
        var bones = doc.Humanoid.ToDictionary(kv => kv.Key, kv => instance.Nodes[kv.Value]);
        var bonesByName = doc.HumanBoneNodes.ToDictionary(kv => kv.Key, kv => instance.Nodes[kv.Value], StringComparer.Ordinal);

        Animator? animator = null;
        if (Options.BuildAvatar)
        {
            var description = new HumanoidDescription();
            foreach (var (bone, t) in bones) description.HumanBones.Add(new HumanBone(bone, t.SceneObject.Name));
            var avatar = AvatarBuilder.BuildHumanoid(instance.Root, description);
            avatar.Name = instance.Root.Name + "Avatar";
            if (!avatar.IsValid || !avatar.IsHuman) warnings.Add($"The humanoid avatar is not usable: {avatar.FailureReason}");
            animator = instance.Root.AddComponent<Animator>();
            animator.Avatar = avatar;
        }

        var proxy = instance.Root.AddComponent<VrmBlendShapeProxy>();
        VrmExpressionMixer? mixer = null;
        bool v1 = doc.Version == VrmVersion.Vrm1;
        bool needsMixer = v1 || doc.Expressions.Any(e => e.MaterialColorBinds.Count > 0 || e.TextureTransformBinds.Count > 0);
        if (needsMixer)
        {
            mixer = instance.Root.AddComponent<VrmExpressionMixer>();
            mixer.Configure(doc.Expressions, includeMorphBinds: v1, b => Targets(b), m => (uint)m < (uint)p.Resources.Materials.Count ? p.Resources.Materials[m] : null);
        }

        var clips = new List<VrmBlendShapeClip>();
        for (int e = 0; e < doc.Expressions.Count; e++)
        {
            var x = doc.Expressions[e];
            var binds = new List<VrmBlendShapeBinding>();
            if (!v1)
                foreach (var b in x.MorphBinds)
                    foreach (var t in Targets(b))
                        binds.Add(new VrmBlendShapeBinding(t, b.Index, b.Weight));
            // The mixer hears every expression it serves at full strength and applies the weights itself.
            if (mixer is not null && (v1 || x.MaterialColorBinds.Count > 0 || x.TextureTransformBinds.Count > 0))
                binds.Add(new VrmBlendShapeBinding(mixer, e, 1f));
            clips.Add(new VrmBlendShapeClip(x.Key, binds, x.IsBinary));
        }
        proxy.SetClips(clips);
        proxy.HasVrm1Expressions = v1;
        // A closed-eye smile marked as such: blinks on top of it must not shut the lids further.
        foreach (var x in doc.Expressions)
            if (x.EyeClosure > 0f) proxy.SetEyeClosure(x.Key, x.EyeClosure);

        var (springs, lookAt, constraints) = VrmSecondaryMotionReader.Read(doc, p.Gltf, instance.Nodes, bones, warnings);
        if (springs.Count > 0 || lookAt is not null || constraints.Count > 0)
            instance.Root.AddComponent<SecondaryMotion>().Configure(springs, lookAt, constraints);
        return new VrmModel(doc, instance, bones, bonesByName, animator, proxy, mixer, warnings);

        IEnumerable<IBlendShapeTarget> Targets(VrmMorphBind b)
        {
            if (b.Node >= 0)
            {
                if (instance.Renderers[b.Node] is IBlendShapeTarget t) yield return t;
                yield break;
            }
            for (int i = 0; i < p.Gltf.Nodes.Count; i++)
                if (p.Gltf.Nodes[i].Mesh == b.Mesh && instance.Renderers[i] is IBlendShapeTarget t) yield return t;
        }
    }
}
