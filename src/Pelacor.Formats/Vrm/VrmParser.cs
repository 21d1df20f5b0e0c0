/*
 * Turns the VRM part of a glTF file into one version-neutral VrmDocument: bones, expressions,
 * materials, licence data and collider spheres. Parse picks the version from the root extensions
 * and hands over to ParseVrm0 or ParseVrm1, which call a helper for each larger section. The 0.x
 * path needs only JSON and a VrmModelShape, so ParseVrm0Ahead can run it before the model exists;
 * the 1.0 path needs the loaded model. Entries with indices out of range are skipped rather than
 * failing the import, and the static tables are only read.
 */
using System.Numerics;
using System.Text.Json;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>Reads the VRM extensions of a loaded glTF model into a <see cref="VrmDocument"/>.</summary>
public static class VrmParser
{
    /// <summary>Which VRM a model is, from its root extensions; null when it is plain glTF.</summary>
    public static VrmVersion? DetectVersion(IReadOnlyDictionary<string, JsonElement> rootExtensions) =>
        rootExtensions.ContainsKey(KnownExtensions.VrmcVrm) ? VrmVersion.Vrm1
        : rootExtensions.ContainsKey(KnownExtensions.Vrm0) ? VrmVersion.Vrm0
        : null;

    /// <summary>
    /// A model with both extensions is read as 1.0, because DetectVersion looks for that one first.
    /// Throws ModelFormatException when it has neither.
    /// </summary>
    public static VrmDocument Parse(GltfModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return DetectVersion(model.Extensions) switch
        {
            VrmVersion.Vrm1 => ParseVrm1(model, model.Extensions[KnownExtensions.VrmcVrm]),
            VrmVersion.Vrm0 => ParseVrm0(VrmModelShape.Of(model), model.Extensions[KnownExtensions.Vrm0]),
            _ => throw new ModelFormatException("The file is glTF but not VRM: it has neither a VRM nor a VRMC_vrm extension."),
        };
    }

    // ---------------- VRM 0.x ----------------

    private static readonly Dictionary<string, VrmBlendShapePreset> Vrm0Presets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["neutral"] = VrmBlendShapePreset.Neutral, ["a"] = VrmBlendShapePreset.A, ["i"] = VrmBlendShapePreset.I,
        ["u"] = VrmBlendShapePreset.U, ["e"] = VrmBlendShapePreset.E, ["o"] = VrmBlendShapePreset.O,
        ["blink"] = VrmBlendShapePreset.Blink, ["joy"] = VrmBlendShapePreset.Joy, ["angry"] = VrmBlendShapePreset.Angry,
        ["sorrow"] = VrmBlendShapePreset.Sorrow, ["fun"] = VrmBlendShapePreset.Fun, ["lookup"] = VrmBlendShapePreset.LookUp,
        ["lookdown"] = VrmBlendShapePreset.LookDown, ["lookleft"] = VrmBlendShapePreset.LookLeft,
        ["lookright"] = VrmBlendShapePreset.LookRight, ["blink_l"] = VrmBlendShapePreset.BlinkL, ["blink_r"] = VrmBlendShapePreset.BlinkR,
    };

    /// <summary>
    /// A VRM 0.x file's data from its JSON alone, checked against the model's shape as the JSON gives it,
    /// so it can be read while SharpGLTF parses; null when the file has none.
    /// </summary>
    internal static (VrmDocument Document, VrmModelShape Shape)? ParseVrm0Ahead(JsonElement root)
    {
        // A file that also carries the 1.0 extension gives null here, in step with DetectVersion,
        // which would choose 1.0 for it.
        if (!root.TryObj("extensions", out var ext) || !ext.TryObj(KnownExtensions.Vrm0, out var vrm) || ext.TryObj(KnownExtensions.VrmcVrm, out _))
            return null;
        var shape = VrmModelShape.Of(root);
        return (ParseVrm0(shape, vrm), shape);
    }

    /// <summary>
    /// Shared by Parse and ParseVrm0Ahead, so it may use only the shape and the JSON, never the
    /// loaded model. Whatever else it comes to depend on must be added to VrmModelShape and its
    /// SameAs, or an early parse could be kept although the model differs.
    /// </summary>
    private static VrmDocument ParseVrm0(VrmModelShape model, JsonElement vrm)
    {
        var boneNodes = new Dictionary<string, int>(StringComparer.Ordinal);
        var humanoid = new Dictionary<HumanoidBone, int>();
        if (vrm.TryObj("humanoid", out var h))
            foreach (var b in h.Array("humanBones"))
            {
                string name = b.Str("bone");
                int node = b.Int("node");
                // The unsigned compare catches negative and too large indices in one test: -1
                // becomes 4294967295, which is beyond any node count.
                if (name.Length == 0 || (uint)node >= (uint)model.Nodes) continue;
                boneNodes[name] = node;
                // The name map keeps every named bone with a valid node, while this one takes only
                // names the engine knows. If a file lists a bone twice, the later entry wins in
                // both.
                if (HumanoidBones.TryFromVrm0Name(name, out var bone)) humanoid[bone] = node;
            }

        var expressions = new List<VrmExpressionData>();
        if (vrm.TryObj("blendShapeMaster", out var master))
            foreach (var g in master.Array("blendShapeGroups"))
            {
                string preset = g.Str("presetName");
                string name = g.Str("name");
                if (name.Length == 0) name = preset;
                VrmBlendShapeKey key;
                // A known preset decides the key whatever the group is called, and its case does
                // not matter: "Blink_L" gives BlinkL. With presetName "unknown" and name "Wink"
                // the key is the custom "Wink". A group with neither a known preset nor any name
                // is dropped, as nothing could address it.
                if (Vrm0Presets.TryGetValue(preset, out var p)) key = VrmBlendShapeKey.CreateFromPreset(p);
                else if (name.Length > 0) key = VrmBlendShapeKey.CreateCustom(name);
                else continue;

                var morphs = new List<VrmMorphBind>();
                foreach (var b in g.Array("binds"))
                {
                    int mesh = b.Int("mesh"), index = b.Int("index");
                    // The mesh is checked first, since the second test uses it to look up that
                    // mesh's morph target count.
                    if ((uint)mesh >= (uint)model.MorphTargets.Count || (uint)index >= (uint)model.MorphTargets[mesh]) continue;
                    // The file counts weights in percent: 50 becomes 0.5, and a missing weight
                    // counts as 100, so 1. Node is -1 because 0.x binds to a mesh.
                    morphs.Add(new VrmMorphBind(mesh, -1, index, b.Float("weight", 100f) / 100f));
                }
                var colors = new List<VrmMaterialBind>();
                var transforms = new List<VrmMaterialBind>();
                foreach (var mv in g.Array("materialValues"))
                {
                    // 0.x names the material here instead of giving its index, so a name that
                    // matches no material drops the value.
                    int material = FindMaterial(model, mv.Str("materialName"));
                    string prop = mv.Str("propertyName");
                    if (material < 0 || prop.Length == 0) continue;
                    var target = mv.Vec("targetValue", Vector4.Zero);
                    // 0.x writes texture transforms as "_MainTex_ST" in the engine's own UV convention already.
                    (prop.EndsWith("_ST", StringComparison.Ordinal) ? transforms : colors).Add(new VrmMaterialBind(material, prop, target));
                }
                expressions.Add(new VrmExpressionData
                {
                    Name = name,
                    PresetName = preset,
                    Key = key,
                    IsBinary = g.Bool("isBinary"),
                    EyeClosure = VrmMarkers.EyeClosure(g),
                    MorphBinds = morphs,
                    MaterialColorBinds = colors,
                    TextureTransformBinds = transforms,
                });
            }

        // One slot per glTF material, in the same order. A slot left null makes VrmMaterialBuilder
        // fall back to the standard glTF material.
        var materials = new VrmMaterialProperties?[model.MaterialNames.Count];
        var props = vrm.Array("materialProperties").ToList();
        for (int i = 0; i < materials.Length; i++)
        {
            // Entries follow the glTF material order; fall back to the name when a file reordered them.
            var byName = props.FirstOrDefault(mp => mp.Str("name") == model.MaterialNames[i]);
            // The entry at the same position is tried first so that two materials sharing a name
            // each get their own entry. With materials A, B and entries B, A, position 0 does not
            // match and the search by name finds A. If no name matches, the entry at that position
            // is used anyway; past the end of the list the default element fails the object test
            // below.
            var entry = i < props.Count && props[i].Str("name") == model.MaterialNames[i] ? props[i]
                : byName.ValueKind == JsonValueKind.Object ? byName
                : i < props.Count ? props[i] : default;
            if (entry.ValueKind == JsonValueKind.Object) materials[i] = ParseVrm0Material(entry, model.MaterialNames[i]);
        }

        return new VrmDocument
        {
            Version = VrmVersion.Vrm0,
            SpecVersion = vrm.Str("specVersion", "0.0"),
            Meta = ParseVrm0Meta(vrm),
            HumanBoneNodes = boneNodes,
            Humanoid = humanoid,
            Expressions = expressions,
            Materials = materials,
            Raw = vrm,
            ColliderSpheres = ParseVrm0Colliders(model, vrm),
        };
    }

    /// <summary>
    /// Gives one sphere per usable collider, all of them on their group's node. A file without
    /// secondaryAnimation gives an empty list.
    /// </summary>
    private static List<VrmColliderSphere> ParseVrm0Colliders(VrmModelShape model, JsonElement vrm)
    {
        var spheres = new List<VrmColliderSphere>();
        if (!vrm.TryObj("secondaryAnimation", out var secondary)) return spheres;
        foreach (var g in secondary.Array("colliderGroups"))
        {
            int node = g.Int("node");
            // The node belongs to the whole group, so a bad one drops all its colliders.
            if ((uint)node >= (uint)model.Nodes) continue;
            var part = VrmMarkers.TouchPart(g);
            foreach (var c in g.Array("colliders"))
            {
                float radius = c.Float("radius", 0f);
                // Written as a negation so that NaN is dropped too, along with zero and negative
                // radii; the second test drops infinity.
                if (!(radius > 0f) || !float.IsFinite(radius)) continue;
                var offset = Vector3.Zero;
                if (c.TryObj("offset", out var o)) offset = new Vector3(o.Float("x", 0f), o.Float("y", 0f), o.Float("z", 0f));
                if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z)) continue;
                // 0.x writes these offsets in the axes the model is built in here, not in glTF's.
                spheres.Add(new VrmColliderSphere(node, offset, radius, part));
            }
        }
        return spheres;
    }

    /// <summary>
    /// Unlike 0.x, each collider names its own node and groups only refer to colliders by index.
    /// The groups are therefore read first, to know the body part of each index, and the colliders
    /// after them.
    /// </summary>
    private static List<VrmColliderSphere> ParseVrm1Colliders(GltfModel model, JsonElement? spring)
    {
        var spheres = new List<VrmColliderSphere>();
        if (spring is not { } s) return spheres;
        // 1.0 groups list their colliders by index; a marked group makes its spheres touch colliders.
        var parts = new Dictionary<int, string>();
        // Only whole numbers from 0 up count as an index, so 1.5 is ignored. TryAdd keeps the
        // first part when several marked groups list the same collider.
        foreach (var g in s.Array("colliderGroups"))
            if (VrmMarkers.TouchPart(g) is { } part)
                foreach (var i in g.Array("colliders"))
                    if (JsonRead.Num(i) is { } n && n >= 0 && n == MathF.Floor(n)) parts.TryAdd((int)n, part);
        int index = -1;
        foreach (var c in s.Array("colliders"))
        {
            // Counted before any skip, so that it stays the collider's position in the file, which
            // is what the groups refer to. If collider 0 is not a sphere and a marked group lists
            // 1, the sphere at 1 still gets its part.
            index++;
            int node = c.Int("node");
            // Only sphere shapes are taken; a collider with another shape is passed over.
            if ((uint)node >= (uint)model.Nodes.Count || !c.TryObj("shape", out var shape) || !shape.TryObj("sphere", out var sphere)) continue;
            float radius = sphere.Float("radius", 0f);
            if (!(radius > 0f) || !float.IsFinite(radius)) continue;
            var v = sphere.Vec("offset", Vector4.Zero);
            var offset = new Vector3(v.X, v.Y, v.Z);
            if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z)) continue;
            // 1.0 offsets are in glTF axes, so they are converted to the model's axes here. A
            // collider in no marked group gets a null part.
            spheres.Add(new VrmColliderSphere(node, GltfAxes.Point(offset, model.Axes), radius, parts.GetValueOrDefault(index)));
        }
        return spheres;
    }

    /// <summary>
    /// The match is exact and case-sensitive. Among materials with the same name the first is
    /// returned, and -1 when there is none.
    /// </summary>
    private static int FindMaterial(VrmModelShape model, string name)
    {
        for (int i = 0; i < model.MaterialNames.Count; i++)
            if (model.MaterialNames[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// Copies the entry's property maps under their own names, since the 0.x names are the shared
    /// vocabulary. A value of the wrong type is left out of the float, texture and tag maps. The
    /// fallback name, the glTF material's, is used when the entry has none.
    /// </summary>
    private static VrmMaterialProperties ParseVrm0Material(JsonElement e, string fallbackName)
    {
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var p in e.Props("floatProperties"))
            if (JsonRead.Num(p.Value) is { } f) floats[p.Name] = f;
        var vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        // For example "_MainTex" with [0.5, 0, 2, 1] is offset (0.5, 0) and scale (2, 1), and is
        // stored as "_MainTex_ST" = (2, 1, 0.5, 0).
        foreach (var p in e.Props("vectorProperties"))
        {
            var v = ReadVec4(p.Value);
            // 0.x keeps a texture's placement under the texture's name as offset xy, scale zw.
            if (p.Name is "_MainTex" or "_ShadeTexture" or "_BumpMap" or "_EmissionMap" or "_SphereAdd" or "_RimTexture"
                or "_OutlineWidthTexture" or "_UvAnimMaskTexture" or "_ReceiveShadowTexture" or "_ShadingGradeTexture")
                vectors[p.Name + "_ST"] = new Vector4(v.Z, v.W, v.X, v.Y);
            else
                vectors[p.Name] = v;
        }
        var textures = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in e.Props("textureProperties"))
            if (JsonRead.Num(p.Value) is { } t) textures[p.Name] = (int)t;
        var keywords = new Dictionary<string, bool>(StringComparer.Ordinal);
        // Only a JSON true switches a keyword on; any other value is stored as false.
        foreach (var p in e.Props("keywordMap"))
            keywords[p.Name] = p.Value.ValueKind == JsonValueKind.True;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in e.Props("tagMap"))
            if (JsonRead.Text(p.Value) is { } s) tags[p.Name] = s;
        string name = e.Str("name");
        return new VrmMaterialProperties
        {
            Name = name.Length > 0 ? name : fallbackName,
            Shader = e.Str("shader", "VRM/MToon"),
            Floats = floats,
            Vectors = vectors,
            Textures = textures,
            Keywords = keywords,
            Tags = tags,
            RenderQueue = e.Int("renderQueue", -1),
        };

        static Vector4 ReadVec4(JsonElement a)
        {
            // Components the array lacks keep these defaults, so a colour written as [1, 0.5, 0]
            // becomes (1, 0.5, 0, 1) with full alpha.
            Span<float> f = [0, 0, 0, 1];
            if (a.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var x in a.EnumerateArray())
                {
                    if (i >= 4) break;
                    // An element that is not a number keeps the default but still uses up its
                    // place, so the ones after it do not shift.
                    if (JsonRead.Num(x) is { } n) f[i] = n;
                    i++;
                }
            }
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
    }

    private static VrmMeta ParseVrm0Meta(JsonElement vrm)
    {
        // Without a meta object the record's defaults stand: empty texts and -1 for the thumbnail.
        if (!vrm.TryObj("meta", out var m)) return new VrmMeta();
        string author = m.Str("author");
        string reference = m.Str("reference");
        // The keys with "Ussage" are spelled that way in VRM 0.x itself; correcting them here
        // would leave those fields empty. Author and reference are single texts in 0.x, so each
        // becomes a list of one, or an empty list when blank.
        return new VrmMeta
        {
            Title = m.Str("title"),
            Version = m.Str("version"),
            Authors = author.Length > 0 ? [author] : [],
            ContactInformation = m.Str("contactInformation"),
            References = reference.Length > 0 ? [reference] : [],
            ThumbnailTexture = m.Int("texture"),
            License = m.Str("licenseName"),
            OtherLicenseUrl = m.Str("otherLicenseUrl"),
            AllowedUser = m.Str("allowedUserName"),
            ViolentUsage = m.Str("violentUssageName"),
            SexualUsage = m.Str("sexualUssageName"),
            CommercialUsage = m.Str("commercialUssageName"),
            OtherPermissionUrl = m.Str("otherPermissionUrl"),
            Fields = AllFields(m),
        };
    }

    /// <summary>
    /// The element must be an object, which both callers ensure through TryObj. Values with a text
    /// form are kept as that text and arrays are joined, with raw JSON standing in for elements
    /// that have no text form; anything else is left out.
    /// </summary>
    private static Dictionary<string, string> AllFields(JsonElement o)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
        {
            if (JsonRead.Text(p.Value) is { } s) d[p.Name] = s;
            else if (p.Value.ValueKind == JsonValueKind.Array)
                d[p.Name] = string.Join(", ", p.Value.EnumerateArray().Select(x => JsonRead.Text(x) ?? x.GetRawText()));
        }
        return d;
    }

    // ---------------- VRM 1.0 ----------------

    private static readonly Dictionary<string, VrmBlendShapePreset> Vrm1Presets = new(StringComparer.Ordinal)
    {
        ["aa"] = VrmBlendShapePreset.A, ["ih"] = VrmBlendShapePreset.I, ["ou"] = VrmBlendShapePreset.U,
        ["ee"] = VrmBlendShapePreset.E, ["oh"] = VrmBlendShapePreset.O, ["happy"] = VrmBlendShapePreset.Joy,
        ["angry"] = VrmBlendShapePreset.Angry, ["sad"] = VrmBlendShapePreset.Sorrow, ["relaxed"] = VrmBlendShapePreset.Fun,
        ["blink"] = VrmBlendShapePreset.Blink, ["blinkLeft"] = VrmBlendShapePreset.BlinkL, ["blinkRight"] = VrmBlendShapePreset.BlinkR,
        ["neutral"] = VrmBlendShapePreset.Neutral, ["lookUp"] = VrmBlendShapePreset.LookUp, ["lookDown"] = VrmBlendShapePreset.LookDown,
        ["lookLeft"] = VrmBlendShapePreset.LookLeft, ["lookRight"] = VrmBlendShapePreset.LookRight,
    };

    /// <summary>The proxy key a VRM 1.0 expression answers to: the matching 0.x preset, or a custom key by name ("surprised").</summary>
    public static VrmBlendShapeKey KeyForVrm1(string name, bool isPreset) =>
        isPreset && Vrm1Presets.TryGetValue(name, out var p) ? VrmBlendShapeKey.CreateFromPreset(p) : VrmBlendShapeKey.CreateCustom(name);

    /// <summary>
    /// The targets are names VrmMToon1 writes, so a bind moves a property the material already has.
    /// They also end in "Color", which makes VrmMaterialBuilder treat them as colours. A bind type
    /// not listed here is skipped.
    /// </summary>
    private static readonly Dictionary<string, string> ColorBindProperty = new(StringComparer.Ordinal)
    {
        ["color"] = "_Color", ["emissionColor"] = "_EmissionColor", ["shadeColor"] = "_ShadeColor",
        ["matcapColor"] = "_MatcapColor", ["rimColor"] = "_RimColor", ["outlineColor"] = "_OutlineColor",
    };

    /// <summary>
    /// Works from the loaded model rather than a shape, because it also needs material extensions,
    /// node meshes, textures and the model's axes.
    /// </summary>
    private static VrmDocument ParseVrm1(GltfModel model, JsonElement vrm)
    {
        var boneNodes = new Dictionary<string, int>(StringComparer.Ordinal);
        var humanoid = new Dictionary<HumanoidBone, int>();
        if (vrm.TryObj("humanoid", out var h))
            foreach (var b in h.Props("humanBones"))
            {
                int node = b.Value.Int("node");
                // In 1.0 the bone's name is the property name and its value holds the node; a node
                // outside the model skips the bone.
                if ((uint)node >= (uint)model.Nodes.Count) continue;
                boneNodes[b.Name] = node;
                if (HumanoidBones.TryFromVrmName(b.Name, out var bone)) humanoid[bone] = node;
            }

        var expressions = new List<VrmExpressionData>();
        if (vrm.TryObj("expressions", out var ex))
        {
            // Presets come before custom expressions in the list. The flag passed along decides
            // the key: a preset "happy" becomes Joy, while a custom expression called "happy"
            // keeps a custom key.
            foreach (var p in ex.Props("preset")) expressions.Add(ParseVrm1Expression(model, p.Name, true, p.Value));
            foreach (var p in ex.Props("custom"))
                if (p.Name.Length > 0) expressions.Add(ParseVrm1Expression(model, p.Name, false, p.Value));
        }

        // A material without the toon extension keeps a null slot and is later built as a standard
        // glTF material.
        var materials = new VrmMaterialProperties?[model.Materials.Count];
        for (int i = 0; i < materials.Length; i++)
            if (model.Materials[i].Extensions.TryGetValue(KnownExtensions.VrmcMaterialsMtoon, out var mtoon))
                materials[i] = VrmMToon1.Translate(model.Materials[i], mtoon);

        // When the extension is absent, spring is a default element and not null, so ContainsKey
        // is asked again below to pass a real null; ParseVrm1Colliders relies on that to return
        // early.
        model.Extensions.TryGetValue(KnownExtensions.VrmcSpringBone, out var spring);
        return new VrmDocument
        {
            Version = VrmVersion.Vrm1,
            SpecVersion = vrm.Str("specVersion", "1.0"),
            Meta = ParseVrm1Meta(model, vrm),
            HumanBoneNodes = boneNodes,
            Humanoid = humanoid,
            Expressions = expressions,
            Materials = materials,
            Raw = vrm,
            SpringBone = model.Extensions.ContainsKey(KnownExtensions.VrmcSpringBone) ? spring : null,
            ColliderSpheres = ParseVrm1Colliders(model, model.Extensions.ContainsKey(KnownExtensions.VrmcSpringBone) ? spring : null),
        };
    }

    /// <summary>
    /// Reads a preset or custom expression; the two differ only in PresetName and Key. Binds that
    /// point outside the model are dropped one by one, so the expression itself is kept even with
    /// none left.
    /// </summary>
    private static VrmExpressionData ParseVrm1Expression(GltfModel model, string name, bool isPreset, JsonElement e)
    {
        var morphs = new List<VrmMorphBind>();
        foreach (var b in e.Array("morphTargetBinds"))
        {
            int node = b.Int("node"), index = b.Int("index");
            if ((uint)node >= (uint)model.Nodes.Count) continue;
            int mesh = model.Nodes[node].Mesh;
            // The morph target count belongs to the mesh, so it is reached through the node. The
            // unsigned compare also drops a node whose mesh index is negative.
            if ((uint)mesh >= (uint)model.Meshes.Count || (uint)index >= (uint)model.Meshes[mesh].MorphTargets.Count) continue;
            // Weights are already 0 to 1 in 1.0, so they are clamped and not divided, and a
            // missing weight is 0 here. Mesh is -1 because the bind follows a single node.
            morphs.Add(new VrmMorphBind(-1, node, index, Math.Clamp(b.Float("weight", 0f), 0f, 1f)));
        }
        var colors = new List<VrmMaterialBind>();
        foreach (var b in e.Array("materialColorBinds"))
        {
            int material = b.Int("material");
            if ((uint)material >= (uint)model.Materials.Count || !ColorBindProperty.TryGetValue(b.Str("type"), out var prop)) continue;
            colors.Add(new VrmMaterialBind(material, prop, b.Vec("targetValue", new Vector4(0, 0, 0, 1))));
        }
        var transforms = new List<VrmMaterialBind>();
        foreach (var b in e.Array("textureTransformBinds"))
        {
            int material = b.Int("material");
            if ((uint)material >= (uint)model.Materials.Count) continue;
            // A missing scale or offset means no change, 1 and 0. GltfUv turns the pair into the
            // engine's scale and offset, and the result always goes to _MainTex_ST, the one
            // placement VrmMToon1 writes.
            var st = GltfUv.ScaleOffset(b.Vec2("scale", Vector2.One), b.Vec2("offset", Vector2.Zero));
            transforms.Add(new VrmMaterialBind(material, "_MainTex_ST", st));
        }
        return new VrmExpressionData
        {
            Name = name,
            PresetName = isPreset ? name : string.Empty,
            Key = KeyForVrm1(name, isPreset),
            IsBinary = e.Bool("isBinary"),
            EyeClosure = VrmMarkers.EyeClosure(e),
            MorphBinds = morphs,
            MaterialColorBinds = colors,
            TextureTransformBinds = transforms,
            OverrideBlink = Override(e.Str("overrideBlink")),
            OverrideLookAt = Override(e.Str("overrideLookAt")),
            OverrideMouth = Override(e.Str("overrideMouth")),
        };

        // A missing or unknown value means no override; the match is case-sensitive.
        static VrmExpressionOverride Override(string s) => s switch
        {
            "block" => VrmExpressionOverride.Block,
            "blend" => VrmExpressionOverride.Blend,
            _ => VrmExpressionOverride.None,
        };
    }

    /// <summary>
    /// Fills the same record as the 0.x reader from the 1.0 field names, where authors and
    /// references are real lists; entries that are empty or have no text are removed.
    /// </summary>
    private static VrmMeta ParseVrm1Meta(GltfModel model, JsonElement vrm)
    {
        if (!vrm.TryObj("meta", out var m)) return new VrmMeta();
        int image = m.Int("thumbnailImage");
        int texture = -1;
        // 1.0 names an image, while VrmModel.Thumbnail needs a texture, so the first texture that
        // uses the image is taken. With image 3 and textures on images 0, 3, 3 the result is 1;
        // with no match it stays -1. The test on image keeps a missing thumbnail from matching a
        // texture whose own image is -1.
        for (int i = 0; i < model.Textures.Count && image >= 0; i++)
            if (model.Textures[i].Image == image) { texture = i; break; }
        return new VrmMeta
        {
            Title = m.Str("name"),
            Version = m.Str("version"),
            Authors = m.Array("authors").Select(a => JsonRead.Text(a) ?? string.Empty).Where(a => a.Length > 0).ToArray(),
            ContactInformation = m.Str("contactInformation"),
            References = m.Array("references").Select(a => JsonRead.Text(a) ?? string.Empty).Where(a => a.Length > 0).ToArray(),
            CopyrightInformation = m.Str("copyrightInformation"),
            ThumbnailImage = image,
            ThumbnailTexture = texture,
            License = m.Str("licenseUrl"),
            OtherLicenseUrl = m.Str("otherLicenseUrl"),
            AllowedUser = m.Str("avatarPermission"),
            ViolentUsage = m.Str("allowExcessivelyViolentUsage"),
            SexualUsage = m.Str("allowExcessivelySexualUsage"),
            CommercialUsage = m.Str("commercialUsage"),
            Fields = AllFields(m),
        };
    }
}
