/*
 * Builds engine assets from a parsed FBX model in a fixed order: textures, then materials, then
 * meshes. Build drives the work and keeps each result at its FBX index, because materials find
 * textures, and scene objects find meshes and materials, by number. CreateStandardMaterial serves
 * as the material factory unless the caller passes another, and AlphaFor picks its alpha mode. The
 * handOver flag runs through MakeTexture and MakeMesh down to ArrayHandOver.Take and decides
 * whether arrays are copied or given away, so a model built with it has lent its data to the
 * results.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>Makes the engine's textures, materials and meshes from a template. Touches no scene, so it runs on the import worker.</summary>
public static class FbxResourceBuilder
{
    /// <summary>With <paramref name="handOver"/> the meshes and textures take the model's arrays instead of copies (an import used once).</summary>
    public static FbxResources Build(FbxModel model, FbxImportOptions? options = null, FbxMaterialFactory? materialFactory = null, CancellationToken cancel = default,
        bool handOver = false)
    {
        ArgumentNullException.ThrowIfNull(model);
        options ??= FbxImportOptions.CreateDefault();
        materialFactory ??= (m, t) => CreateStandardMaterial(model, m, t, options);

        // One slot per FBX texture exists even when texture import is off, so an index stays
        // usable and simply finds null.
        var textures = new Texture2D?[model.Textures.Count];
        if (options.ImportTextures)
            for (int i = 0; i < textures.Length; i++) textures[i] = MakeTexture(model, model.Textures[i], options, handOver);
        cancel.ThrowIfCancellationRequested();

        // The uint casts fold the lower bound into the upper one: -1, meaning no texture, becomes
        // 4294967295, fails the test and gives null.
        Texture2D? TextureAt(int index) => (uint)index < (uint)textures.Length ? textures[index] : null;
        // With material import off this is empty, and FbxResources.MaterialFor then answers every
        // index with the default material.
        var materials = new Material[options.ImportMaterials ? model.Materials.Count : 0];
        for (int i = 0; i < materials.Length; i++) materials[i] = materialFactory(model.Materials[i], TextureAt);
        var defaultMaterial = materialFactory(FbxMaterial.Default, TextureAt);
        // Pixels are dropped after the textures have taken them and the factories have run, since
        // AlphaFor still consults the images' transparency flags.
        if (handOver && options.ImportTextures)
            foreach (var image in model.Images) image.ForgetPixels();

        var meshes = new Mesh?[model.Meshes.Count];
        if (options.ImportMeshes)
            for (int i = 0; i < meshes.Length; i++)
            {
                cancel.ThrowIfCancellationRequested();
                // A skipped import leaves null slots, which FbxSceneBuilder passes over without
                // adding a renderer.
                meshes[i] = MakeMesh(model.Meshes[i], options.ImportBlendShapes, handOver);
            }
        return new FbxResources(textures, materials, defaultMaterial, meshes);
    }

    /// <summary>
    /// An FBX material as the engine's lit "Standard" shader: diffuse colour and opacity, main,
    /// normal and emission maps, culling ("_Cull"), depth writing, and an alpha mode chosen from
    /// the textures' pixels when <see cref="FbxImportOptions.ScanTexturesForAlpha"/> is on.
    /// </summary>
    public static Material CreateStandardMaterial(FbxModel model, FbxMaterial m, Func<int, Texture2D?> texture, FbxImportOptions options)
    {
        var mat = new Material(Shader.StandardName, m.Name);
        var c = m.DiffuseColor;
        mat.SetColor("_Color", new Color(c.X, c.Y, c.Z, m.Opacity));
        mat.SetFloat("_Metallic", 0f);
        mat.SetFloat("_Glossiness", 0f);
        if (texture(m.DiffuseTexture) is { } main)
        {
            mat.SetTexture("_MainTex", main);
            // A texture found by Build's lookup proves the index lies within model.Textures, as
            // both lists have the same length.
            var t = model.Textures[m.DiffuseTexture];
            // Scale goes in x and y, offset in z and w; the branch without a texture writes the
            // identity, scale 1 and offset 0.
            mat.SetVector("_MainTex_ST", new Vector4(t.UvScale.X, t.UvScale.Y, t.UvTranslation.X, t.UvTranslation.Y));
        }
        else mat.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
        if (texture(m.NormalTexture) is { } normal)
        {
            mat.SetTexture("_BumpMap", normal);
            mat.SetFloat("_BumpScale", 1f);
        }
        var e = m.EmissiveColor;
        mat.SetColor("_EmissionColor", new Color(e.X, e.Y, e.Z));
        if (texture(m.EmissiveTexture) is { } emission) mat.SetTexture("_EmissionMap", emission);

        var alpha = AlphaFor(model, m, options);
        mat.AlphaMode = alpha;
        mat.SetFloat("_Cutoff", 0.5f);
        mat.SetFloat("_Cull", (float)CullMode.Back);
        // A blended surface leaves depth unwritten so that it does not hide things behind it that
        // are drawn later.
        mat.SetFloat("_ZWrite", alpha == AlphaMode.Blend ? 0f : 1f);
        return mat;
    }

    /// <summary>
    /// Chooses from two signs: the material's own opacity and the diffuse image's pixels. In the
    /// automatic case opacity 0.5 gives Blend, opacity 1 with partly transparent pixels gives
    /// Blend, and opacity 1 with pixels flagged transparent but not partly so gives Cutout.
    /// </summary>
    private static AlphaMode AlphaFor(FbxModel model, FbxMaterial m, FbxImportOptions options)
    {
        if (options.AlphaMaterials == FbxAlphaMaterialMode.Opaque) return AlphaMode.Opaque;
        // The small margin keeps an opacity that rounding left just under 1 from turning a solid
        // material into a blended one.
        bool seeThrough = m.Opacity < 0.999f;
        bool clear = false, partial = false;
        if (options.ScanTexturesForAlpha && (uint)m.DiffuseTexture < (uint)model.Textures.Count && model.Textures[m.DiffuseTexture].Image is int img
            && (uint)img < (uint)model.Images.Count)
        {
            var image = model.Images[img];
            clear = image.HasTransparency;
            partial = image.HasPartialTransparency;
        }
        // This comes before the switch, so even the Cutout and Transparent options leave a
        // material opaque when nothing in it is see-through.
        if (!seeThrough && !clear) return AlphaMode.Opaque;
        return options.AlphaMaterials switch
        {
            FbxAlphaMaterialMode.Cutout => AlphaMode.Cutout,
            FbxAlphaMaterialMode.Transparent => AlphaMode.Blend,
            _ => seeThrough || partial ? AlphaMode.Blend : AlphaMode.Cutout,
        };
    }

    private static Texture2D? MakeTexture(FbxModel model, FbxTexture t, FbxImportOptions options, bool handOver)
    {
        // An image index of -1 fails this unsigned test too, and the texture's slot stays null.
        if ((uint)t.Image >= (uint)model.Images.Count) return null;
        var image = model.Images[t.Image];
        if (!image.IsDecoded) return null;
        // Unless handed over, each texture owns its pixels: the template stays untouched whatever is drawn into them.
        // Pixels an earlier hand-over took are decoded again from the image's bytes.
        var pixels = image.Pixels.IsEmpty ? ImageDecoding.Decode(image.Encoded.Span).Rgba : ArrayHandOver.Take(image.Pixels, handOver);
        var tex = new Texture2D(image.Width, image.Height, pixels, t.Name)
        {
            Filter = options.GenerateMipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear,
            Wrap = TextureWrap.Repeat,
        };
        tex.SetEncodedSource(image.Encoded);
        TexturePreparation.Prepare(tex);
        return tex;
    }

    /// <summary>
    /// Fills the mesh in dependency order: vertices, attributes and skin, then indices, then
    /// whatever is computed from them.
    /// </summary>
    private static Mesh MakeMesh(FbxMesh fm, bool blendShapes, bool handOver)
    {
        var mesh = new Mesh(fm.Name) { Vertices = ArrayHandOver.Take(fm.Positions, handOver) };
        if (!fm.Normals.IsEmpty) mesh.Normals = ArrayHandOver.Take(fm.Normals, handOver);
        if (!fm.Uv.IsEmpty) mesh.Uv = ArrayHandOver.Take(fm.Uv, handOver);
        if (!fm.Colors.IsEmpty)
        {
            var src = fm.Colors.Span;
            var colors = new Color[src.Length];
            for (int i = 0; i < colors.Length; i++) colors[i] = new Color(src[i].X, src[i].Y, src[i].Z, src[i].W);
            mesh.Colors = colors;
        }
        if (fm.IsSkinned)
        {
            var j = fm.Joints.Span;
            var w = fm.Weights.Span;
            var bw = new BoneWeight[fm.VertexCount];
            for (int i = 0; i < bw.Length; i++)
            {
                // Joints lie flat, four per vertex, while weights hold one four-part vector per
                // vertex: vertex 2 pairs joints 8 to 11 with the parts of w[2].
                int o = i * 4;
                bw[i] = new BoneWeight(j[o], w[i].X, j[o + 1], w[i].Y, j[o + 2], w[i].Z, j[o + 3], w[i].W);
            }
            mesh.BoneWeights = bw;
            mesh.BindPoses = fm.BindPoses.ToArray();
        }
        // A mesh without submeshes still gets one empty one, which matches the single material
        // that FbxSceneBuilder.AddRenderer supplies.
        mesh.SubMeshCount = Math.Max(1, fm.SubMeshes.Count);
        for (int s = 0; s < fm.SubMeshes.Count; s++) mesh.SetIndices(s, ArrayHandOver.Take(fm.SubMeshes[s].Indices, handOver));
        // Computed normals depend on the triangles, so this has to follow the SetIndices calls.
        if (fm.Normals.IsEmpty) mesh.RecalculateNormals();
        if (blendShapes)
        {
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var shape in fm.BlendShapes)
            {
                // Blend-shape names must be unique on a mesh; files sometimes repeat one.
                string name = shape.Name;
                // Tries suffixes until one is free: three shapes called "smile" become "smile",
                // "smile.1" and "smile.2".
                for (int k = 1; !used.Add(name); k++) name = $"{shape.Name}.{k}";
                // The file's shape is sparse, listing the vertices it moves; the engine gets one
                // delta per vertex, and those not listed stay at zero.
                var deltas = new Vector3[fm.VertexCount];
                var normals = shape.NormalDeltas.IsEmpty ? null : new Vector3[fm.VertexCount];
                var v = shape.Vertices.Span;
                var p = shape.PositionDeltas.Span;
                var n = shape.NormalDeltas.Span;
                for (int i = 0; i < v.Length; i++)
                {
                    deltas[v[i]] = p[i];
                    if (normals is not null) normals[v[i]] = n[i];
                }
                // Shapes go in the order of fm.BlendShapes, because AddRenderer later sets default
                // weights by the same index.
                mesh.AddBlendShape(name, deltas, normals);
            }
        }
        // FbxSceneBuilder sizes box colliders from these bounds.
        mesh.RecalculateBounds();
        return mesh;
    }
}
