using System.Numerics;
using System.Runtime.InteropServices;
using Pelacor.Engine;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// Makes the engine's textures, materials and meshes from a template. Touches no scene, so it
/// runs on the import worker.
/// </summary>
public static class GltfResourceBuilder
{
    /// <summary>
    /// With <paramref name="handOver"/> the meshes and textures take the model's arrays instead of
    /// copies: for an import whose model is built once and then only read.
    /// </summary>
    /// <param name="meshes">the meshes, from <see cref="StartMeshes"/>, when they are being made beside this</param>
    public static GltfResources Build(GltfModel model, GltfMaterialFactory? materialFactory = null, CancellationToken cancel = default,
        bool handOver = false, Task<Dictionary<(int, int), Mesh>>? meshes = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        materialFactory ??= CreateStandardMaterial;
        try
        {
            return BuildWith(model, materialFactory, cancel, handOver, meshes);
        }
        finally
        {
            // A failure here leaves the meshes' outcome unread; it is seen, never unobserved.
            meshes?.ContinueWith(static m => _ = m.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>
    /// Starts making the engine meshes on the pool: they need only the model, so they can be made while
    /// the caller still reads what its materials need. Hand the task to <see cref="Build"/>.
    /// </summary>
    internal static Task<Dictionary<(int, int), Mesh>> StartMeshes(GltfModel model, bool handOver, CancellationToken cancel) =>
        Task.Run(() => MakeMeshes(model, handOver, cancel, parallel: true), cancel);

    private static GltfResources BuildWith(GltfModel model, GltfMaterialFactory materialFactory, CancellationToken cancel, bool handOver,
        Task<Dictionary<(int, int), Mesh>>? meshWork)
    {
        var textures = new Texture2D?[model.Textures.Count];
        for (int i = 0; i < textures.Length; i++) textures[i] = MakeTexture(model, model.Textures[i], handOver);
        if (handOver)
            foreach (var image in model.Images) image.ForgetPixels();
        cancel.ThrowIfCancellationRequested();

        Texture2D? TextureAt(int index) => (uint)index < (uint)textures.Length ? textures[index] : null;
        var materials = new Material[model.Materials.Count];
        for (int i = 0; i < materials.Length; i++) materials[i] = materialFactory(model.Materials[i], TextureAt);
        var defaultMaterial = materialFactory(GltfMaterial.Default, TextureAt);

        var meshes = meshWork is null ? MakeMeshes(model, handOver, cancel, parallel: false) : meshWork.GetAwaiter().GetResult();
        return new GltfResources(textures, materials, defaultMaterial, meshes);
    }

    /// <summary>One engine mesh per glTF mesh and skin its nodes draw it with.</summary>
    private static Dictionary<(int, int), Mesh> MakeMeshes(GltfModel model, bool handOver, CancellationToken cancel, bool parallel)
    {
        var wanted = new List<(int Mesh, int Skin)>();
        foreach (var node in model.Nodes)
        {
            if (node.Mesh < 0 || node.Mesh >= model.Meshes.Count) continue;
            int skin = model.Meshes[node.Mesh].IsSkinned && (uint)node.Skin < (uint)model.Skins.Count ? node.Skin : -1;
            if (!wanted.Contains((node.Mesh, skin))) wanted.Add((node.Mesh, skin));
        }
        var made = new Mesh[wanted.Count];
        void Make(int i)
        {
            cancel.ThrowIfCancellationRequested();
            var (mesh, skin) = wanted[i];
            made[i] = MakeMesh(model.Meshes[mesh], skin >= 0 ? model.Skins[skin] : null, handOver);
        }
        if (parallel && made.Length > 1)
        {
            try { Parallel.For(0, made.Length, Make); }
            catch (AggregateException a) when (a.Flatten().InnerExceptions.Count > 0)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(a.Flatten().InnerExceptions[0]);
            }
        }
        else
            for (int i = 0; i < made.Length; i++) Make(i);
        var meshes = new Dictionary<(int, int), Mesh>(made.Length);
        for (int i = 0; i < made.Length; i++) meshes[wanted[i]] = made[i];
        return meshes;
    }

    /// <summary>glTF materials as the engine's standard or unlit shaders.</summary>
    public static Material CreateStandardMaterial(GltfMaterial m, Func<int, Texture2D?> texture)
    {
        string shader = m.Unlit
            ? m.AlphaMode switch { GltfAlphaMode.Blend => Shader.UnlitTransparentName, GltfAlphaMode.Mask => Shader.UnlitCutoutName, _ => Shader.UnlitTextureName }
            : Shader.StandardName;
        var mat = new Material(shader, m.Name);
        ApplyCommon(mat, m, texture);
        mat.SetFloat("_Metallic", m.MetallicFactor);
        mat.SetFloat("_Glossiness", 1f - m.RoughnessFactor);
        if (m.NormalTexture is { } n && texture(n.Texture) is { } nt)
        {
            mat.SetTexture("_BumpMap", nt);
            mat.SetFloat("_BumpScale", n.Scale);
        }
        mat.SetColor("_EmissionColor", new Color(m.EmissiveFactor.X, m.EmissiveFactor.Y, m.EmissiveFactor.Z));
        if (m.EmissiveTexture is { } e && texture(e.Texture) is { } et) mat.SetTexture("_EmissionMap", et);
        return mat;
    }

    /// <summary>What every shader takes from a glTF material: colour, main texture and its transform, alpha and culling.</summary>
    public static void ApplyCommon(Material mat, GltfMaterial m, Func<int, Texture2D?> texture)
    {
        var c = m.BaseColorFactor;
        mat.SetColor("_Color", new Color(c.X, c.Y, c.Z, c.W));
        if (m.BaseColorTexture is { } bt)
        {
            mat.SetTexture("_MainTex", texture(bt.Texture));
            mat.SetVector("_MainTex_ST", GltfUv.ScaleOffset(bt.Transform));
            if (bt.Transform.Rotation != 0f) mat.SetFloat("_MainTex_Rotation", bt.Transform.Rotation);
        }
        else
        {
            mat.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
        }
        mat.AlphaMode = m.AlphaMode switch { GltfAlphaMode.Blend => AlphaMode.Blend, GltfAlphaMode.Mask => AlphaMode.Cutout, _ => AlphaMode.Opaque };
        mat.SetFloat("_Cutoff", m.AlphaCutoff);
        mat.SetFloat("_CullMode", m.DoubleSided ? (float)CullMode.Off : (float)CullMode.Back);
    }

    private static Texture2D? MakeTexture(GltfModel model, GltfTexture t, bool handOver)
    {
        if ((uint)t.Image >= (uint)model.Images.Count) return null;
        var image = model.Images[t.Image];
        if (!image.IsDecoded) return null;
        // Unless handed over, each texture owns its pixels: the template stays untouched whatever is drawn into them.
        // An image left encoded, or whose pixels an earlier hand-over took, is decoded when first read.
        string name = string.IsNullOrEmpty(t.Name) ? image.Name : t.Name;
        var tex = image.Pixels.IsEmpty
            ? Texture2D.Deferred(image.Width, image.Height, image.Encoded, name)
            : new Texture2D(image.Width, image.Height, ArrayHandOver.Take(image.Pixels, handOver), name);
        tex.Filter = t.Sampler.MagFilter == GltfFilter.Nearest ? TextureFilter.Point : t.Sampler.UsesMipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        tex.Wrap = t.Sampler.WrapS switch { GltfWrap.ClampToEdge => TextureWrap.Clamp, GltfWrap.MirroredRepeat => TextureWrap.Mirror, _ => TextureWrap.Repeat };
        tex.SetEncodedSource(image.Encoded);
        TexturePreparation.Prepare(tex);
        return tex;
    }

    private static Mesh MakeMesh(GltfMesh gm, GltfSkin? skin, bool handOver)
    {
        var mesh = new Mesh(gm.Name) { Vertices = ArrayHandOver.Take(gm.Positions, handOver) };
        if (!gm.Normals.IsEmpty) mesh.Normals = ArrayHandOver.Take(gm.Normals, handOver);
        if (!gm.Uv0.IsEmpty)
        {
            var uv = GC.AllocateUninitializedArray<Vector2>(gm.VertexCount);
            var src = gm.Uv0.Span;
            for (int i = 0; i < uv.Length; i++) uv[i] = GltfUv.ToEngine(src[i]);
            mesh.Uv = uv;
        }
        if (!gm.Colors.IsEmpty)
        {
            var colors = GC.AllocateUninitializedArray<Color>(gm.VertexCount);
            var src = gm.Colors.Span;
            for (int i = 0; i < colors.Length; i++) colors[i] = new Color(src[i].X, src[i].Y, src[i].Z, src[i].W);
            mesh.Colors = colors;
        }
        if (skin is not null && gm.IsSkinned)
        {
            var bw = GC.AllocateUninitializedArray<BoneWeight>(gm.VertexCount);
            var j = gm.Joints.Span;
            var w = gm.Weights.Span;
            int jointCount = skin.Joints.Count;
            for (int i = 0; i < bw.Length; i++)
            {
                int o = i * 4;
                bw[i] = new BoneWeight(Clamp(j[o]), w[i].X, Clamp(j[o + 1]), w[i].Y, Clamp(j[o + 2]), w[i].Z, Clamp(j[o + 3]), w[i].W);
            }
            mesh.BoneWeights = bw;
            mesh.BindPoses = skin.InverseBindMatrices.ToArray();

            // An index past the joint list is a broken file; pointing it at joint 0 keeps the vertex drawable.
            int Clamp(int joint) => (uint)joint < (uint)jointCount ? joint : 0;
        }
        mesh.SubMeshCount = Math.Max(1, gm.SubMeshes.Count);
        for (int s = 0; s < gm.SubMeshes.Count; s++)
        {
            var indices = gm.SubMeshes[s].Indices;
            mesh.SetIndices(s, ArrayHandOver.Take(indices, handOver));
        }
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in gm.MorphTargets)
        {
            // Blend-shape names must be unique on a mesh; files sometimes repeat one.
            string name = target.Name;
            for (int k = 1; !used.Add(name); k++) name = $"{target.Name}.{k}";
            mesh.AddBlendShape(name, ArrayHandOver.Take(target.PositionDeltas, handOver), target.NormalDeltas.IsEmpty ? null : ArrayHandOver.Take(target.NormalDeltas, handOver));
        }
        mesh.RecalculateBounds();
        return mesh;
    }
}
