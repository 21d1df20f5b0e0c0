/*
 * Turns glTF bytes or a file on disk into a GltfModel through SharpGLTF. Both entry routes end in
 * Convert: binary input goes through Read and ReadChecked, which keep the JSON beside the parsed
 * model, while text input is parsed by ReadFile with its resources loaded from the same folder.
 * Required extensions are checked and known ones registered before parsing. Convert may run meshes
 * on the pool while the calling thread does the rest, so workers write to their own array slots
 * and warnings are merged after the wait. Indices in the result are SharpGLTF's logical indices,
 * and -1 means none.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using SharpGLTF.Schema2;
using DecodedImage = Pelacor.Engine.DecodedImage;
using ImageDecoding = Pelacor.Engine.ImageDecoding;
using S = SharpGLTF.Schema2;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// Reads glTF 2.0 (binary, or JSON with its buffers beside it) into a <see cref="GltfModel"/>.
/// All of it is heavy, pure work that touches no scene: run it on a worker thread.
/// Every failure is a <see cref="ModelFormatException"/> saying what is wrong with the file.
/// </summary>
public static class GltfReader
{
    /// <summary>Model files above this size are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>Reads a binary glTF (.glb, .vrm) from memory.</summary>
    public static GltfModel Read(ReadOnlyMemory<byte> file, GltfReadOptions? options = null, string sourceName = "")
    {
        var glb = GlbContainer.Split(file);
        // The document has to stay open until ReadChecked returns, because the material and root
        // extensions are still read from it during conversion. What the model keeps of them is
        // cloned, so disposing it afterwards is harmless.
        using var doc = GlbContainer.ParseJson(glb.Json);
        CheckRequiredExtensions(doc.RootElement);
        return ReadChecked(file, options, sourceName, doc.RootElement, decodeUnusedImages: true);
    }

    /// <summary>
    /// Reads a binary glTF whose container and required extensions were already checked, from
    /// <paramref name="json"/>, the root of that check's JSON: the parser reads it without the
    /// extensions we keep raw, and those are taken from it instead. Unless <paramref name="decodeUnusedImages"/>,
    /// images no material draws with stay encoded.
    /// </summary>
    internal static GltfModel ReadChecked(ReadOnlyMemory<byte> file, GltfReadOptions? options, string sourceName, JsonElement json,
        bool decodeUnusedImages = false)
    {
        // Callers must have run CheckRequiredExtensions on this JSON: nothing here repeats it, and
        // the property lookups below need a root that is an object.
        options ??= GltfReadOptions.Default;
        KnownExtensions.EnsureRegistered();
        var glb = GlbContainer.Split(file);
        // Decoding starts now, beside the parse; a one-thread read decodes after it.
        var wanted = decodeUnusedImages ? null : GltfMaterialImages.Find(json, ArrayLength(json, "images"));
        // Stays null when either option is off, and DecodeImages then decodes for itself. A null
        // wanted list means that no image is exempt from decoding.
        var ahead = options.DecodeImages && options.DecodeImagesInParallel ? GltfImageDecodeAhead.Start(glb, json, wanted) : null;
        ModelRoot root;
        try
        {
            // A ModelFormatException from the parse already says what is wrong, so the filter lets
            // it pass; any other exception is wrapped, with the original kept as the inner one.
            root = GlbSchemaReader.Parse(glb, json);
        }
        catch (Exception e) when (e is not ModelFormatException)
        {
            throw new ModelFormatException($"The glTF content is corrupt: {Clean(e.Message)}", e);
        }
        return Convert(root, options, sourceName, json, wanted, ahead);
    }

    /// <summary>
    /// A missing property, or one that is not an array, counts as length 0.
    /// </summary>
    private static int ArrayLength(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0;

    /// <summary>Reads a .glb/.vrm file, or a .gltf file with its external buffers and images.</summary>
    public static GltfModel ReadFile(string path, GltfReadOptions? options = null)
    {
        byte[] bytes;
        // Through its links, a regular file only, sized from the file itself.
        try { bytes = Pelacor.Engine.HostFile.ReadAll(path, MaxFileBytes, "glTF file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelFormatException($"Cannot read '{path}': {e.Message}", e);
        }
        // The content decides, not the file name: binary glTF saved as .gltf still takes the
        // binary route.
        if (GlbContainer.LooksLikeGlb(bytes)) return Read(bytes, options, Path.GetFileName(path));

        options ??= GltfReadOptions.Default;
        // This document is closed before the real parse, so no JSON is left to hand to Convert,
        // and the extensions come from the parsed model instead.
        using (var doc = GlbContainer.ParseJson(bytes))
            CheckRequiredExtensions(doc.RootElement);
        // Must come before the parse: SharpGLTF builds extension objects for registered types, and
        // RawExtensions later looks for those objects.
        KnownExtensions.EnsureRegistered();
        ModelRoot root;
        try
        {
            root = ReadBesideFile(path).ReadTextSchema2(new MemoryStream(bytes, writable: false));
        }
        catch (IOException e)
        {
            // This clause stands before the general one so that a buffer or image that cannot be
            // read is reported in its own words, not as corrupt content.
            throw new ModelFormatException(e.Message, e);
        }
        catch (Exception e) when (e is not ModelFormatException)
        {
            throw new ModelFormatException($"The glTF content is corrupt: {Clean(e.Message)}", e);
        }
        // The three nulls mean no kept JSON, no list of images to leave encoded and no decodes
        // under way, so extensions come from the model and DecodeImages handles all the images
        // itself.
        return Convert(root, options, Path.GetFileName(path), null, null, null);
    }

    // A .gltf names its buffers and images by relative URI; each is held to the same rule as the
    // file itself (a regular file, bounded), so a name that leads to a pipe or device cannot stall
    // the load, and all of them together stay within one file's budget.
    private static ReadContext ReadBesideFile(string path)
    {
        // The full path is taken first because a bare name such as "a.gltf" has an empty directory
        // part. GetDirectoryName gives null for a root, hence the fallback.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        // Captured by the callback below and lowered on each read, so it must stay one variable
        // shared by all resources: after a 200 MiB buffer, 312 MiB of the 512 are left for the
        // others.
        long budget = MaxFileBytes;
        var context = ReadContext.Create(uri =>
        {
            // URIs are percent-encoded and file names are not: "my%20mesh.bin" has to be looked up
            // as "my mesh.bin".
            var asset = Uri.UnescapeDataString(uri);
            var bytes = Pelacor.Engine.HostFile.ReadAll(Path.Combine(folder, asset), budget, $"glTF resource '{asset}'");
            budget -= bytes.Length;
            return new ArraySegment<byte>(bytes);
        });
        // With SharpGLTF's validation skipped, the count and index checks in Copy and ConvertMesh
        // are what turns short attributes or stray indices into a clear error, so they have to
        // stay.
        context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
        return context;
    }

    /// <summary>Fails, naming them, when the file needs extensions we cannot honour (Draco compression, for one).</summary>
    internal static void CheckRequiredExtensions(JsonElement root)
    {
        // Tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw new ModelFormatException("The glTF JSON is corrupt: its root is not an object.");
        if (!root.TryGetProperty("extensionsRequired", out var req) || req.ValueKind != JsonValueKind.Array) return;
        // An entry that is not a string is tested under its JSON text rather than dropped, so it
        // can still be named in the error.
        var missing = req.EnumerateArray()
            .Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.ToString())
            .Where(n => !KnownExtensions.IsSupported(n))
            .ToArray();
        if (missing.Length > 0)
            throw new ModelFormatException($"The file requires glTF extensions that are not supported: {string.Join(", ", missing)}.");
    }

    /// <param name="materialImages">Per image, whether a material draws with it; the others stay encoded (null: decode all).</param>
    /// <param name="ahead">Decodes already under way.</param>
    private static GltfModel Convert(ModelRoot root, GltfReadOptions options, string sourceName, JsonElement? json, bool[]? materialImages,
        GltfImageDecodeAhead? ahead)
    {
        // Filled by the calling thread alone. Workers report through meshWarnings or the problems
        // array, since a List is not safe for concurrent adds.
        var warnings = new List<string>();
        Task? meshWork = null;
        try
        {
            var axes = options.Axes;
            // Meshes are independent of each other and of the rest: with several threads allowed they are
            // converted on the pool while this thread does nodes, skins and materials.
            var logicalMeshes = root.LogicalMeshes;
            var meshes = new GltfMesh[logicalMeshes.Count];
            // One list per mesh keeps the workers apart, and reading them back in index order
            // makes the warnings come out the same whatever order the meshes finish in.
            var meshWarnings = new List<string>[meshes.Length];
            for (int m = 0; m < meshWarnings.Length; m++) meshWarnings[m] = [];
            // Each iteration writes only its own slot of meshes and meshWarnings, so no lock is
            // needed. Neither array may be read before Join below.
            if (options.DecodeImagesInParallel && meshes.Length > 0)
                meshWork = Task.Run(() => Parallel.For(0, meshes.Length, m => meshes[m] = ConvertMesh(logicalMeshes[m], axes, meshWarnings[m])));
            else
                for (int m = 0; m < meshes.Length; m++) meshes[m] = ConvertMesh(logicalMeshes[m], axes, meshWarnings[m]);
            var nodes = root.LogicalNodes.Select(n => ConvertNode(n, axes)).ToArray();
            // Roots come from the default scene, else from the first scene, else from the nodes
            // without a parent, so a file with no scenes at all still shows its whole tree.
            var sceneRoots = (root.DefaultScene ?? root.LogicalScenes.FirstOrDefault()) is { } scene
                ? scene.VisualChildren.Select(n => n.LogicalIndex).ToArray()
                : nodes.Where(n => n.Parent < 0).Select(n => n.Index).ToArray();
            var skins = root.LogicalSkins.Select(s => ConvertSkin(s, axes)).ToArray();
            // With kept JSON, a material's raw extensions are looked up there by its index,
            // because the parser was given the JSON without them; with none, ConvertMaterial takes
            // them from the model.
            var mats = root.LogicalMaterials.Select(m => ConvertMaterial(m, json is null ? null : Kept(json, "materials", m.LogicalIndex))).ToArray();
            var texs = root.LogicalTextures.Select(ConvertTexture).ToArray();
            // From here on the meshes and their warnings are complete. A mesh failure surfaces
            // here and ends the read.
            if (meshWork is not null) Join(meshWork);
            foreach (var w in meshWarnings) warnings.AddRange(w);
            var images = DecodeImages(root, options, warnings, materialImages, ahead);
            var anims = ReadAnimations(root, axes, warnings);
            var ext = json is { } j ? KeptExtensions(j, KnownExtensions.IsRawOnRoot) : RawExtensions(root);
            return new GltfModel
            {
                SourceName = sourceName,
                Axes = axes,
                Nodes = nodes,
                SceneRoots = sceneRoots,
                Meshes = meshes,
                Skins = skins,
                Materials = mats,
                Textures = texs,
                Images = images,
                Animations = anims,
                ExtensionsUsed = root.ExtensionsUsed.ToArray(),
                ExtensionsRequired = root.ExtensionsRequired.ToArray(),
                Extensions = ext,
                Warnings = warnings,
            };
        }
        catch (Exception e) when (e is not ModelFormatException)
        {
            // Conversion reads accessors lazily, so broken data may show itself only here, after a
            // successful parse. Exceptions that are already in the promised form pass through
            // unchanged.
            throw new ModelFormatException($"The glTF data is corrupt: {Clean(e.Message)}", e);
        }
        finally
        {
            // A failure elsewhere leaves the meshes' outcome unread; it is seen here, never unobserved.
            meshWork?.ContinueWith(static w => _ = w.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>Waits for pool work and throws its first failure as itself, as the one-thread read would.</summary>
    private static void Join(Task work)
    {
        // Parallel.For gathers failures in an AggregateException, and GetResult rethrows that one.
        // Without unpacking it, a ModelFormatException from ConvertMesh would miss the filter in
        // Convert and be wrapped as corrupt data under the aggregate's message.
        try { work.GetAwaiter().GetResult(); }
        catch (AggregateException a) when (a.Flatten().InnerExceptions.Count > 0)
        {
            // Throwing through ExceptionDispatchInfo keeps the stack trace of the worker where the
            // failure arose.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(a.Flatten().InnerExceptions[0]);
        }
    }

    private static string Clean(string message)
    {
        // SharpGLTF appends a note pointing at its validator; the first sentence is the news.
        int i = message.IndexOf("Model generated by", StringComparison.Ordinal);
        // The test is for more than 0, not 0: a message that begins with the note is kept whole
        // rather than cut down to nothing.
        return (i > 0 ? message[..i] : message).Trim();
    }

    /// <summary>The kept JSON of one entry of a top-level array ("materials"); an empty object when it is not there.</summary>
    private static JsonElement Kept(JsonElement? json, string array, int index) =>
        json is { ValueKind: JsonValueKind.Object } root && root.TryGetProperty(array, out var a) && a.ValueKind == JsonValueKind.Array
        && index < a.GetArrayLength() ? a[index] : default;

    /// <summary>
    /// The raw-kept extensions of an object, from the kept JSON: clones, which outlive the document they
    /// were read from (and cost nothing when it is itself a clone, as a VRM file's is).
    /// </summary>
    private static Dictionary<string, JsonElement> KeptExtensions(JsonElement owner, Func<string, bool> kept)
    {
        // An owner that is missing arrives as a default JsonElement, whose kind is Undefined, so
        // it yields this empty dictionary and no exception.
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty("extensions", out var ext) || ext.ValueKind != JsonValueKind.Object)
            return d;
        // A value that is not an object is passed over without a warning. Should a name occur
        // twice, the later one wins.
        foreach (var p in ext.EnumerateObject())
            if (kept(p.Name) && p.Value.ValueKind == JsonValueKind.Object) d[p.Name] = p.Value.Clone();
        return d;
    }

    /// <summary>
    /// The same result as KeptExtensions, taken from SharpGLTF's objects. Nodes use this on both
    /// routes; materials and the root use it when there is no kept JSON.
    /// </summary>
    private static Dictionary<string, JsonElement> RawExtensions(ExtraProperties owner)
    {
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var e in owner.Extensions)
            if (e is RawJsonExtension raw) d[raw.ExtensionName] = raw.ToElement();
        return d;
    }

    /// <summary>
    /// The round trip through text gives an element that stands alone, with no document to keep
    /// open or dispose. No extras gives null.
    /// </summary>
    private static JsonElement? Extras(ExtraProperties owner) =>
        owner.Extras is { } node ? JsonElement.Parse(node.ToJsonString()) : null;

    // ---------------- nodes and skins ----------------

    private static GltfNode ConvertNode(S.Node n, GltfAxisConversion axes)
    {
        var local = n.LocalTransform;
        Vector3 t, s;
        Quaternion r;
        // Separate parts are taken as stored. A matrix must be decomposed, and one that cannot be,
        // such as a strongly sheared one, fails the whole read, since the node has no place to
        // store it.
        if (local.IsSRT)
        {
            t = local.Translation;
            r = local.Rotation;
            s = local.Scale;
        }
        else if (!Matrix4x4.Decompose(local.Matrix, out s, out r, out t))
        {
            throw new ModelFormatException($"Node {n.LogicalIndex} ('{n.Name}') has a matrix that is not a translation, rotation and scale.");
        }
        // Normalizing a zero quaternion would divide by zero and spread NaN through the tree. The
        // limit is on the squared length, so lengths up to 1e-6 become the identity, while (0, 0,
        // 0, 2) becomes (0, 0, 0, 1).
        r = r.LengthSquared() > 1e-12f ? Quaternion.Normalize(r) : Quaternion.Identity;
        // Scale is passed on unconverted, unlike translation and rotation: mirroring an axis
        // cancels out in a scale along that axis, as -1 * s * -1 = s.
        return new GltfNode
        {
            Index = n.LogicalIndex,
            Name = string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name,
            Parent = n.VisualParent?.LogicalIndex ?? -1,
            Children = n.VisualChildren.Select(c => c.LogicalIndex).ToArray(),
            Translation = GltfAxes.Point(t, axes),
            Rotation = GltfAxes.Rotation(r, axes),
            Scale = s,
            Mesh = n.Mesh?.LogicalIndex ?? -1,
            Skin = n.Skin?.LogicalIndex ?? -1,
            MorphWeights = n.MorphWeights?.ToArray() ?? [],
            Extensions = RawExtensions(n),
        };
    }

    /// <summary>
    /// Joints and inverse bind matrices run in parallel and must keep the file's order, because a
    /// vertex's joint numbers are positions in this list, not node indices.
    /// </summary>
    private static GltfSkin ConvertSkin(S.Skin s, GltfAxisConversion axes)
    {
        var joints = new int[s.JointsCount];
        var ibm = new Matrix4x4[s.JointsCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var (node, inverseBind) = s.GetJoint(i);
            joints[i] = node.LogicalIndex;
            ibm[i] = GltfAxes.Matrix(inverseBind, axes);
        }
        return new GltfSkin(s.LogicalIndex, s.Name ?? $"skin{s.LogicalIndex}", joints, ibm, s.Skeleton?.LogicalIndex ?? -1);
    }

    // ---------------- animations ----------------

    private static GltfAnimation[] ReadAnimations(ModelRoot root, GltfAxisConversion axes, List<string> warnings)
    {
        var result = new List<GltfAnimation>();
        foreach (var a in root.LogicalAnimations)
        {
            var channels = new List<GltfAnimationChannel>();
            foreach (var c in a.Channels)
            {
                if (c.TargetNode is not { } node) continue; // pointer channels move materials, not nodes
                // The guard is around one channel, so a damaged one costs a warning and the
                // animation keeps its others. A ModelFormatException is let through and still
                // fails the read.
                try
                {
                    if (ReadChannel(c, node, axes) is { } channel) channels.Add(channel);
                }
                catch (Exception e) when (e is not ModelFormatException)
                {
                    warnings.Add($"Animation '{a.Name}': a channel of node '{node.Name}' was skipped: {Clean(e.Message)}");
                }
            }
            // The latest last key of the channels, taking key times as ascending: channels ending
            // at 1.2 and 2.0 give 2.0. An animation without channels or keys lasts 0.
            float duration = channels.Count == 0 ? 0f : channels.Max(ch => ch.Times.Length > 0 ? ch.Times[^1] : 0f);
            // Added even when no channel was usable, so an animation's place in the result stays
            // equal to its Index.
            result.Add(new GltfAnimation
            {
                Index = a.LogicalIndex,
                Name = string.IsNullOrEmpty(a.Name) ? $"animation{a.LogicalIndex}" : a.Name,
                Channels = channels,
                Duration = duration,
            });
        }
        return result.ToArray();
    }

    /// <summary>
    /// Null means there is nothing to animate: an unknown target path, or morph weights of zero
    /// width. The caller drops such a channel without a warning.
    /// </summary>
    private static GltfAnimationChannel? ReadChannel(AnimationChannel c, S.Node node, GltfAxisConversion axes)
    {
        switch (c.TargetNodePath)
        {
            case PropertyPath.translation:
                return Channel(c.GetTranslationSampler(), node, GltfAnimationPath.Translation, 3, (v, o) => Put(GltfAxes.Point(v, axes), o));
            case PropertyPath.scale:
                // Scale keys go in unconverted for the same reason as in ConvertNode.
                return Channel(c.GetScaleSampler(), node, GltfAnimationPath.Scale, 3, Put);
            case PropertyPath.rotation:
                return Channel(c.GetRotationSampler(), node, GltfAnimationPath.Rotation, 4, (q, o) => Put(GltfAxes.Rotation(q, axes), o));
            case PropertyPath.weights:
                var morph = c.GetMorphSampler();
                // The first key sets the width for the whole channel; an empty sampler gives 0.
                int width = morph.GetLinearKeys().Select(k => k.Value.Length).DefaultIfEmpty(0).First();
                if (width == 0) return null;
                // Keys are fitted to that width: with a width of 3, a key of 2 weights leaves the
                // third at 0, and a key of 5 loses its last two.
                return Channel(morph, node, GltfAnimationPath.Weights, width, (w, o) => w.AsSpan(0, Math.Min(w.Length, o.Length)).CopyTo(o));
            default:
                return null;
        }
    }

    /// <summary>
    /// Flattens the sampler's keys into one float array. The put callback converts one value and
    /// writes it to a span of exactly width floats, so Channel itself needs to know neither the
    /// value type nor the axes.
    /// </summary>
    private static GltfAnimationChannel Channel<T>(IAnimationSampler<T> sampler, S.Node node, GltfAnimationPath path, int width, Action<T, Span<float>> put)
    {
        var mode = sampler.InterpolationMode switch
        {
            AnimationInterpolationMode.STEP => GltfInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => GltfInterpolation.CubicSpline,
            _ => GltfInterpolation.Linear,
        };
        float[] times;
        float[] values;
        if (mode == GltfInterpolation.CubicSpline)
        {
            var keys = sampler.GetCubicKeys().ToArray();
            times = keys.Select(k => k.Key).ToArray();
            // Each key takes three groups of width floats: in-tangent, value, out-tangent. With a
            // width of 3, key 1 starts at 9: its in-tangent is at 9 to 11, its value at 12 to 14
            // and its out-tangent at 15 to 17.
            values = new float[keys.Length * 3 * width];
            for (int i = 0; i < keys.Length; i++)
            {
                var (tin, v, tout) = keys[i].Value;
                // Tangents go through the same conversion as the value; left in the file's axes,
                // they would bend the curve the wrong way after mirroring.
                put(tin, values.AsSpan(i * 3 * width, width));
                put(v, values.AsSpan(i * 3 * width + width, width));
                put(tout, values.AsSpan(i * 3 * width + 2 * width, width));
            }
        }
        else
        {
            var keys = sampler.GetLinearKeys().ToArray();
            times = keys.Select(k => k.Key).ToArray();
            // One group per key here: with a width of 4, key 2 fills 8 to 11. Whoever reads Values
            // must look at Interpolation to know which of the two layouts applies.
            values = new float[keys.Length * width];
            for (int i = 0; i < keys.Length; i++) put(keys[i].Value, values.AsSpan(i * width, width));
        }
        return new GltfAnimationChannel { Node = node.LogicalIndex, Path = path, Interpolation = mode, Times = times, Values = values, Width = width };
    }

    private static void Put(Vector3 v, Span<float> o)
    {
        o[0] = v.X;
        o[1] = v.Y;
        o[2] = v.Z;
    }

    /// <summary>
    /// W goes last, and the rotation channel's width of 4 relies on all four being written.
    /// </summary>
    private static void Put(Quaternion q, Span<float> o)
    {
        o[0] = q.X;
        o[1] = q.Y;
        o[2] = q.Z;
        o[3] = q.W;
    }

    // ---------------- meshes ----------------

    private static GltfMesh ConvertMesh(S.Mesh mesh, GltfAxisConversion axes, List<string> warnings)
    {
        // The kept primitives are merged into one set of vertex arrays, with one submesh each.
        // Skipped ones leave no gap, so a submesh's index can differ from the primitive's index in
        // the file.
        var prims = new List<MeshPrimitive>();
        foreach (var p in mesh.Primitives)
        {
            if (p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)
                prims.Add(p);
            else
                warnings.Add($"Mesh '{mesh.Name}': a {p.DrawPrimitiveType} primitive was skipped (only triangles are drawn).");
        }

        // Counted ahead so that the merged arrays can be allocated once at full size. A primitive
        // without positions adds no vertices.
        int total = 0;
        foreach (var p in prims) total += p.GetVertexAccessor("POSITION")?.Count ?? 0;
        // One primitive with an attribute is enough to give the whole merged mesh that array; in
        // the loop below, primitives that lack it get a default. If none has it, the array stays
        // empty.
        bool hasNormals = prims.Any(p => p.GetVertexAccessor("NORMAL") is not null);
        bool hasTangents = prims.Any(p => p.GetVertexAccessor("TANGENT") is not null);
        bool hasUv0 = prims.Any(p => p.GetVertexAccessor("TEXCOORD_0") is not null);
        bool hasUv1 = prims.Any(p => p.GetVertexAccessor("TEXCOORD_1") is not null);
        bool hasColors = prims.Any(p => p.GetVertexAccessor("COLOR_0") is not null);
        bool hasSkin = prims.Any(p => p.GetVertexAccessor("JOINTS_0") is not null && p.GetVertexAccessor("WEIGHTS_0") is not null);
        // The largest count among the primitives. One with fewer targets leaves its vertices at
        // zero delta in the rest, so they stay put.
        int targetCount = prims.Count == 0 ? 0 : prims.Max(p => p.MorphTargetsCount);

        // Arrays every vertex of which is written below are not cleared first; the others must start at zero.
        var positions = GC.AllocateUninitializedArray<Vector3>(total);
        var normals = hasNormals ? GC.AllocateUninitializedArray<Vector3>(total) : [];
        var tangents = hasTangents ? GC.AllocateUninitializedArray<Vector4>(total) : [];
        // UVs, joints and weights have no fill branch for primitives that lack them, so they
        // depend on starting cleared, unlike normals, tangents and colours.
        var uv0 = hasUv0 ? new Vector2[total] : [];
        var uv1 = hasUv1 ? new Vector2[total] : [];
        var colors = hasColors ? GC.AllocateUninitializedArray<Vector4>(total) : [];
        // Flat, four joint numbers per vertex, so a vertex's group starts at four times its index;
        // weights hold one Vector4 per vertex instead.
        var joints = hasSkin ? new int[total * 4] : [];
        var weights = hasSkin ? new Vector4[total] : [];
        var morphPos = new Vector3[targetCount][];
        var morphNrm = new Vector3[targetCount][];
        for (int t = 0; t < targetCount; t++) morphPos[t] = new Vector3[total];
        var subMeshes = new GltfSubMesh[prims.Count];
        // Mirroring an axis turns triangles inside out. Swapping two corners of each one restores
        // the side they face.
        bool flip = GltfAxes.FlipsWinding(axes);

        // The number of vertices written by the primitives before this one. It is both the offset
        // into the merged arrays and the amount added to this primitive's indices.
        int baseVertex = 0;
        for (int pi = 0; pi < prims.Count; pi++)
        {
            var p = prims[pi];
            var posAcc = p.GetVertexAccessor("POSITION");
            int n = posAcc?.Count ?? 0;
            if (posAcc is not null) CopyPoints(posAcc, positions, baseVertex, n, axes);
            if (hasNormals)
            {
                if (p.GetVertexAccessor("NORMAL") is { } a) CopyPoints(a, normals, baseVertex, n, axes);
                else Array.Fill(normals, Vector3.UnitY, baseVertex, n);
            }
            if (hasTangents)
            {
                // Tangents have a conversion of their own because their fourth component is a
                // handedness sign, not a coordinate.
                if (p.GetVertexAccessor("TANGENT") is { } a) Copy(a.AsVector4Array(), tangents, baseVertex, n, v => GltfAxes.Tangent(v, axes));
                else Array.Fill(tangents, new Vector4(1, 0, 0, 1), baseVertex, n);
            }
            // TryFloats does the copy itself as part of this condition. The slower copy runs if it
            // returns false, so the order of the tests matters.
            if (hasUv0 && p.GetVertexAccessor("TEXCOORD_0") is { } u0 && !GltfAccessorCopy.TryFloats(u0, 2, MemoryMarshal.Cast<Vector2, float>(uv0.AsSpan(baseVertex, n)), n))
                Copy(u0.AsVector2Array(), uv0, baseVertex, n, v => v);
            if (hasUv1 && p.GetVertexAccessor("TEXCOORD_1") is { } u1 && !GltfAccessorCopy.TryFloats(u1, 2, MemoryMarshal.Cast<Vector2, float>(uv1.AsSpan(baseVertex, n)), n))
                Copy(u1.AsVector2Array(), uv1, baseVertex, n, v => v);
            if (hasColors)
            {
                // The argument is the alpha given to colours stored as RGB, which makes them
                // opaque.
                if (p.GetVertexAccessor("COLOR_0") is { } a) Copy(a.AsColorArray(1f), colors, baseVertex, n, v => v);
                else Array.Fill(colors, Vector4.One, baseVertex, n);
            }
            if (hasSkin && p.GetVertexAccessor("JOINTS_0") is { } ja && p.GetVertexAccessor("WEIGHTS_0") is { } wa)
            {
                // Checked before either copy route, since both read n entries from each accessor.
                if (ja.Count < n || wa.Count < n) throw new ModelFormatException($"Mesh '{mesh.Name}': skin attributes are shorter than its positions.");
                if (!GltfAccessorCopy.TryJoints(ja, joints.AsSpan(baseVertex * 4, n * 4), n))
                {
                    var j = ja.AsVector4Array();
                    for (int i = 0; i < n; i++)
                    {
                        var jv = j[i];
                        // For example, with a baseVertex of 100, vertex 2 of this primitive writes
                        // its joints to 408 through 411.
                        int o = (baseVertex + i) * 4;
                        joints[o] = (int)jv.X;
                        joints[o + 1] = (int)jv.Y;
                        joints[o + 2] = (int)jv.Z;
                        joints[o + 3] = (int)jv.W;
                    }
                }
                var ws = weights.AsSpan(baseVertex, n);
                if (!GltfAccessorCopy.TryFloats(wa, 4, MemoryMarshal.Cast<Vector4, float>(ws), n))
                {
                    var w = wa.AsVector4Array();
                    for (int i = 0; i < n; i++) ws[i] = w[i];
                }
                // Iterating by ref writes back into the merged array.
                foreach (ref var wv in ws)
                {
                    // Weights are scaled to add up to 1, so (2, 1, 1, 0) becomes (0.5, 0.25, 0.25,
                    // 0). When the sum is practically zero, the division would give NaN or huge
                    // values, so the vertex is bound fully to its first joint.
                    float sum = wv.X + wv.Y + wv.Z + wv.W;
                    wv = sum > 1e-6f ? wv / sum : new Vector4(1, 0, 0, 0);
                }
            }
            for (int t = 0; t < p.MorphTargetsCount; t++)
            {
                var acc = p.GetMorphTargetAccessors(t);
                if (acc.TryGetValue("POSITION", out var mp)) CopyPoints(mp, morphPos[t], baseVertex, n, axes);
                if (acc.TryGetValue("NORMAL", out var mn))
                {
                    // Created when the first primitive with normal deltas for this target turns
                    // up. Other primitives stay at zero in it, and a target for which none has any
                    // ends up with an empty array.
                    morphNrm[t] ??= new Vector3[total];
                    CopyPoints(mn, morphNrm[t], baseVertex, n, axes);
                }
            }

            // The bulk route is handed the vertex offset and the flip, as its result is stored
            // without further change. Null sends the primitive through the loop below.
            var bulk = GltfAccessorCopy.TryTriangles(p, n, baseVertex, flip, mesh.Name);
            if (bulk is null)
            {
                var tris = new List<int>();
                foreach (var (a, b, c) in p.GetTriangleIndices())
                {
                    // Cast to uint, a negative index becomes a huge number, so one comparison
                    // covers both ends of the range. The check uses the primitive's own count,
                    // because an index past it could land in the next primitive's vertices
                    // unnoticed.
                    if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                        throw new ModelFormatException($"Mesh '{mesh.Name}': a triangle index is out of range.");
                    tris.Add(baseVertex + a);
                    // With a baseVertex of 100, triangle (0, 1, 2) becomes 100, 102, 101 when
                    // flipped and 100, 101, 102 otherwise.
                    if (flip) { tris.Add(baseVertex + c); tris.Add(baseVertex + b); }
                    else { tris.Add(baseVertex + b); tris.Add(baseVertex + c); }
                }
                bulk = tris.ToArray();
            }
            subMeshes[pi] = new GltfSubMesh(bulk, p.Material?.LogicalIndex ?? -1);
            // Moved on last, since every copy above and the indices use the old value.
            baseVertex += n;
        }

        var names = TargetNames(mesh, targetCount);
        var targets = new GltfMorphTarget[targetCount];
        for (int t = 0; t < targetCount; t++) targets[t] = new GltfMorphTarget(names[t], morphPos[t], morphNrm[t] ?? []);
        var defaults = new float[targetCount];
        var mw = mesh.MorphWeights;
        // A list shorter than the target count leaves the rest at 0, and surplus weights are
        // ignored.
        for (int t = 0; t < targetCount && mw is not null && t < mw.Count; t++) defaults[t] = mw[t];

        return new GltfMesh(mesh.LogicalIndex, string.IsNullOrEmpty(mesh.Name) ? $"mesh{mesh.LogicalIndex}" : mesh.Name,
            positions, normals, tangents, uv0, uv1, colors, joints, weights, subMeshes, targets, defaults);
    }

    /// <summary>Points and normals into a slice of the merged array, mirrored; in bulk when the layout allows.</summary>
    private static void CopyPoints(Accessor source, Vector3[] dest, int offset, int count, GltfAxisConversion axes)
    {
        // Also right for normals and morph deltas: a mirror has no translation part, so directions
        // and differences convert just as points do.
        if (!GltfAccessorCopy.TryVector3(source, dest.AsSpan(offset, count), axes))
            Copy(source.AsVector3Array(), dest, offset, count, v => GltfAxes.Point(v, axes));
    }

    /// <summary>Copies an accessor into a slice of the merged array; a short accessor is a corrupt file.</summary>
    private static void Copy<TIn, TOut>(IList<TIn> source, TOut[] dest, int offset, int count, Func<TIn, TOut> map)
    {
        // Tested before anything is written, so a short attribute gives this message instead of an
        // index error. Surplus values are ignored.
        if (source.Count < count) throw new ModelFormatException("An attribute has fewer values than the primitive has vertices.");
        for (int i = 0; i < count; i++) dest[offset + i] = map(source[i]);
    }

    /// <summary>Morph target names: the mesh's extras, else the first primitive's (where some exporters put them).</summary>
    private static string[] TargetNames(S.Mesh mesh, int count)
    {
        var names = new string[count];
        // The primitives are asked only when the mesh has no targetNames array at all; a partial
        // list from the mesh is not topped up from them.
        var fromFile = ReadNames(mesh.Extras) ?? mesh.Primitives.Select(p => ReadNames(p.Extras)).FirstOrDefault(n => n is not null);
        for (int i = 0; i < count; i++)
            names[i] = fromFile is not null && i < fromFile.Count && !string.IsNullOrEmpty(fromFile[i]) ? fromFile[i] : $"morph{i}";
        return names;

        static List<string>? ReadNames(System.Text.Json.Nodes.JsonNode? extras)
        {
            if (extras is not System.Text.Json.Nodes.JsonObject o || o["targetNames"] is not System.Text.Json.Nodes.JsonArray a) return null;
            // An entry that is not a string becomes empty rather than being dropped, which keeps
            // later names on their targets. For three targets, ["A", 5] gives A, morph1, morph2.
            return a.Select(x => x is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty).ToList();
        }
    }

    // ---------------- materials and textures ----------------

    private static GltfMaterial ConvertMaterial(S.Material m, JsonElement? json)
    {
        // A channel the material does not have comes back null; its factors then take the defaults
        // below and its texture reference is null.
        var baseColor = m.FindChannel("BaseColor");
        var mr = m.FindChannel("MetallicRoughness");
        var normal = m.FindChannel("Normal");
        var occlusion = m.FindChannel("Occlusion");
        var emissive = m.FindChannel("Emissive");
        var ec = emissive is { } e ? TryColor(e, Vector4.Zero) : Vector4.Zero;
        return new GltfMaterial
        {
            Index = m.LogicalIndex,
            Name = string.IsNullOrEmpty(m.Name) ? $"material{m.LogicalIndex}" : m.Name,
            BaseColorFactor = baseColor is { } bc ? TryColor(bc, Vector4.One) : Vector4.One,
            BaseColorTexture = TexRef(baseColor),
            MetallicFactor = mr is { } a ? TryFactor(a, "MetallicFactor", 1f) : 1f,
            RoughnessFactor = mr is { } b ? TryFactor(b, "RoughnessFactor", 1f) : 1f,
            MetallicRoughnessTexture = TexRef(mr),
            NormalTexture = TexRef(normal, normal is { } nc ? TryFactor(nc, "NormalScale", 1f) : 1f),
            OcclusionTexture = TexRef(occlusion, occlusion is { } oc ? TryFactor(oc, "OcclusionStrength", 1f) : 1f),
            EmissiveFactor = new Vector3(ec.X, ec.Y, ec.Z),
            EmissiveTexture = TexRef(emissive),
            AlphaMode = m.Alpha switch { AlphaMode.MASK => GltfAlphaMode.Mask, AlphaMode.BLEND => GltfAlphaMode.Blend, _ => GltfAlphaMode.Opaque },
            AlphaCutoff = m.AlphaCutoff,
            DoubleSided = m.DoubleSided,
            Unlit = m.Unlit,
            Extensions = json is { } j ? KeptExtensions(j, KnownExtensions.IsRawOnMaterial) : RawExtensions(m),
            Extras = Extras(m),
        };
    }

    /// <summary>
    /// Reading Color throws when the channel carries none, so the exception is the test here and
    /// the fallback stands in.
    /// </summary>
    private static Vector4 TryColor(MaterialChannel c, Vector4 fallback)
    {
        try { return c.Color; }
        catch (InvalidOperationException) { return fallback; }
    }

    private static float TryFactor(MaterialChannel c, string name, float fallback)
    {
        try { return c.GetFactor(name); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException) { return fallback; }
    }

    /// <summary>
    /// Gives null when the channel or its texture is missing. The scale carries the normal scale or
    /// the occlusion strength, and stays 1 for the other textures.
    /// </summary>
    private static GltfTextureRef? TexRef(MaterialChannel? c, float scale = 1f)
    {
        if (c is not { Texture: { } tex } ch) return null;
        var t = ch.TextureTransform is { } tt
            ? new GltfTextureTransform(tt.Offset, tt.Scale, tt.Rotation, tt.TextureCoordinateOverride)
            : GltfTextureTransform.Identity;
        return new GltfTextureRef(tex.LogicalIndex, ch.TextureCoordinate, t, scale);
    }

    private static GltfTexture ConvertTexture(S.Texture t)
    {
        // The fallback image is used if there is no primary one. With neither, the texture is kept
        // with image -1, so the indices held by TexRef still fit.
        var image = t.PrimaryImage ?? t.FallbackImage;
        return new GltfTexture(t.LogicalIndex, t.Name ?? image?.Name ?? $"texture{t.LogicalIndex}", image?.LogicalIndex ?? -1, ConvertSampler(t.Sampler));
    }

    private static GltfSampler ConvertSampler(TextureSampler? s)
    {
        if (s is null) return GltfSampler.Default;
        var mag = (int)s.MagFilter switch { 9728 => GltfFilter.Nearest, 9729 => GltfFilter.Linear, _ => GltfFilter.Default };
        int min = (int)s.MinFilter;
        // Only the sampling within a mip level is kept: 9986 becomes Nearest and 9985 Linear,
        // while how two levels are blended is dropped.
        var minFilter = min switch { 9728 or 9984 or 9986 => GltfFilter.Nearest, 9729 or 9985 or 9987 => GltfFilter.Linear, _ => GltfFilter.Default };
        // The range binds tighter than the "or", so this is true for 9984 to 9987 and for 0, an
        // unset filter. Plain 9728 and 9729 give no mips.
        bool mips = min is >= 9984 and <= 9987 or 0;
        return new GltfSampler(mag, minFilter, mips, Wrap((int)s.WrapS), Wrap((int)s.WrapT));

        static GltfWrap Wrap(int w) => w switch { 33071 => GltfWrap.ClampToEdge, 33648 => GltfWrap.MirroredRepeat, _ => GltfWrap.Repeat };
    }

    // ---------------- images ----------------

    /// <param name="materialImages">Per image, whether a material draws with it; the others stay encoded (null: decode all).</param>
    private static GltfImage[] DecodeImages(ModelRoot root, GltfReadOptions options, List<string> warnings, bool[]? materialImages,
        GltfImageDecodeAhead? ahead)
    {
        var images = root.LogicalImages;
        var result = new GltfImage[images.Count];
        // A slot per image lets parallel decodes report without a lock, and the messages are added
        // in image order once the loop is done.
        var problems = new string?[images.Count];
        void DecodeOne(int i)
        {
            var img = images[i];
            string name = string.IsNullOrEmpty(img.Name) ? $"image{i}" : img.Name;
            var content = img.Content;
            string mime = content.IsEmpty ? string.Empty : content.MimeType;
            // An image without pixels still gets an entry of size 0 by 0, because textures refer
            // to images by index. It is a warning only when decoding was asked for.
            if (!options.DecodeImages || content.IsEmpty)
            {
                result[i] = new GltfImage(i, name, mime, 0, 0, []);
                if (options.DecodeImages) problems[i] = $"Image '{name}' has no data.";
                return;
            }
            // An image no material draws with keeps its encoded bytes and the size from its
            // header. If the header cannot be read, it goes on to a full decode, which either
            // works or yields the warning.
            if (materialImages is not null && (i >= materialImages.Length || !materialImages[i]) && HeaderSize(content.Content) is { } size)
            {
                result[i] = new GltfImage(i, name, mime, size.Width, size.Height, [], content.Content.ToArray());
                return;
            }
            try
            {
                DecodedImage decoded;
                // A failure in the early decode is thrown again here, so that it reaches the same
                // catch, and gives the same warning, as a decode done on the spot.
                if (ahead is not null && ahead.TryGet(i, out var early, out var error))
                    decoded = error is null ? early : throw error;
                else
                    decoded = ImageDecoding.Decode(content.Content.Span);
                // Its own copy of the encoded bytes, so the file's buffer is not kept for it.
                result[i] = new GltfImage(i, name, mime, decoded.Width, decoded.Height, decoded.Rgba, content.Content.ToArray());
            }
            catch (Exception e)
            {
                // One bad image does not fail the model: it becomes an empty entry plus a warning.
                result[i] = new GltfImage(i, name, mime, 0, 0, []);
                problems[i] = $"Image '{name}' ({mime}) could not be decoded: {e.Message}";
            }
        }
        if (options.DecodeImagesInParallel && images.Count > 1) Parallel.For(0, images.Count, DecodeOne);
        else for (int i = 0; i < images.Count; i++) DecodeOne(i);
        foreach (var p in problems)
            if (p is not null) warnings.Add(p);
        return result;
    }

    /// <summary>
    /// Null means the size is unknown, whether the format was not recognised, a dimension was not
    /// positive or the reader threw. DecodeOne takes that as a reason to try a full decode.
    /// </summary>
    private static (int Width, int Height)? HeaderSize(ReadOnlyMemory<byte> encoded)
    {
        try
        {
            // Memory backed by an array is wrapped where it lies; other memory has to be copied,
            // as a MemoryStream needs an array.
            using var header = MemoryMarshal.TryGetArray(encoded, out var seg)
                ? new MemoryStream(seg.Array!, seg.Offset, seg.Count, writable: false)
                : new MemoryStream(encoded.ToArray(), writable: false);
            return StbImageSharp.ImageInfo.FromStream(header) is { Width: > 0, Height: > 0 } info ? (info.Width, info.Height) : null;
        }
        catch (Exception) { return null; }
    }
}
