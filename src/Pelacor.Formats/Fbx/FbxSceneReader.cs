/*
 * Converts an FBX document's objects into an FbxModel. The constructor builds the object graph and
 * reads the axes; Build then numbers the Model objects, and those numbers serve as node indices
 * for parents, meshes, bones and animation alike. Meshes are read before nodes are made, because
 * skins reveal further bones and bones affect naming. MaterialFor and TextureFor create an entry
 * on first request and cache it by object id, so shared objects are converted once. Images are
 * gathered along the way and decoded at the end, and each stage adds problems it can survive to
 * one warning list.
 */
using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// Gives the element tree its meaning: nodes with their transforms, meshes with skins and blend
/// shapes, materials, textures and images, all converted into engine space.
/// </summary>
internal sealed class FbxSceneReader
{
    private readonly FbxDocument _doc;
    private readonly FbxObjectGraph _graph;
    private readonly FbxReadOptions _options;
    private readonly string _sourceName;
    /// <summary>
    /// Handed to the image collector, the mesh reader and the animation reader as well, so messages
    /// from each of them end up in the model.
    /// </summary>
    private readonly List<string> _warnings = new();
    private readonly FbxAxisSystem _axes;

    private readonly List<FbxObject> _modelObjects = new();
    /// <summary>
    /// Maps an FBX object id to its place in _modelObjects, which is also the node's index in the
    /// finished model.
    /// </summary>
    private readonly Dictionary<long, int> _nodeIndex = new();
    private readonly Dictionary<long, int> _materialIndex = new();
    private readonly List<FbxMaterial> _materials = new();
    private readonly Dictionary<long, int> _textureIndex = new();
    private readonly List<FbxTexture> _textures = new();
    private readonly FbxImageCollector _images;

    private FbxSceneReader(FbxDocument doc, FbxReadOptions options, string sourceName)
    {
        _doc = doc;
        _options = options;
        _sourceName = sourceName;
        _graph = new FbxObjectGraph(doc);
        // Must follow the assignment of _doc, which ReadAxes uses to find the global settings.
        _axes = ReadAxes();
        _images = new FbxImageCollector(options, _warnings);
    }

    public static FbxModel Read(FbxDocument doc, FbxReadOptions options, string sourceName, CancellationToken cancel)
    {
        var reader = new FbxSceneReader(doc, options, sourceName);
        return reader.Build(cancel);
    }

    private FbxAxisSystem ReadAxes()
    {
        var settings = FbxPropertySet.From(_doc.Root("GlobalSettings"), null);
        var d = FbxAxisSystem.Default;
        var axes = new FbxAxisSystem(
            settings.Int("UpAxis", d.UpAxis), Sign(settings.Int("UpAxisSign", 1)),
            settings.Int("FrontAxis", d.FrontAxis), Sign(settings.Int("FrontAxisSign", 1)),
            settings.Int("CoordAxis", d.CoordAxis), Sign(settings.Int("CoordAxisSign", 1)),
            settings.Double("UnitScaleFactor", 1.0));
        if (axes.IsValid) return axes;
        _warnings.Add("The file's axis or unit settings are inconsistent; Y up, Z front and centimetres are assumed.");
        // Axes and signs go back to the defaults as a set, but a usable unit scale survives: 2.54
        // stays, while 0, a negative or NaN becomes 1.
        return axes with
        {
            UpAxis = d.UpAxis, UpSign = d.UpSign, FrontAxis = d.FrontAxis, FrontSign = d.FrontSign, CoordAxis = d.CoordAxis, CoordSign = d.CoordSign,
            UnitScaleFactor = double.IsFinite(axes.UnitScaleFactor) && axes.UnitScaleFactor > 0 ? axes.UnitScaleFactor : 1.0,
        };

        // Zero counts as positive, so the result is 1 or -1 whatever the file holds.
        static int Sign(int v) => v < 0 ? -1 : 1;
    }

    private FbxModel Build(CancellationToken cancel)
    {
        foreach (var m in _graph.OfType("Model"))
        {
            _nodeIndex[m.Id] = _modelObjects.Count;
            _modelObjects.Add(m);
        }
        // Needs the complete _nodeIndex, since a parent may come later in the file than its child.
        var parents = ResolveParents();
        // Bones come from two sources: the node's declared subclass here, and the skins of the
        // meshes further down, which can name nodes of other kinds.
        var bones = new HashSet<int>();
        for (int i = 0; i < _modelObjects.Count; i++)
            if (_modelObjects[i].SubClass is "LimbNode" or "Limb" or "Root") bones.Add(i);

        // Reading these first lists the materials in the graph's order, including those no node
        // uses; MaterialSlotsOf then finds them in the cache.
        if (_options.ReadMaterials)
            foreach (var m in _graph.OfType("Material")) MaterialFor(m);
        cancel.ThrowIfCancellationRequested();

        var meshes = new List<FbxMesh>();
        var meshOfNode = new int[_modelObjects.Count];
        // -1 marks a node without a mesh; zero would point at the first mesh.
        Array.Fill(meshOfNode, -1);
        if (_options.ReadMeshes)
        {
            // 134,217,728 polygon corners for the whole file.
            long meshBudget = 1L << 27;
            for (int i = 0; i < _modelObjects.Count; i++)
            {
                var model = _modelObjects[i];
                // Takes the first polygon geometry of the node; when there is none, another kind
                // such as a curve earns a warning and the node stays as a plain transform.
                var geometry = _graph.ChildrenOf(model.Id, "Geometry").FirstOrDefault(g => g.SubClass is "Mesh" or "");
                if (geometry is null)
                {
                    if (_graph.ChildrenOf(model.Id, "Geometry").FirstOrDefault() is { } other)
                        _warnings.Add($"Node '{model.Name}': {other.SubClass} geometry is not supported and was skipped.");
                    continue;
                }
                cancel.ThrowIfCancellationRequested();
                // One geometry may be drawn by many nodes; each gets its own copy, within a budget.
                meshBudget -= geometry.Element.Child("PolygonVertexIndex")?.Values.Sum(v => Math.Max(1, v.ArrayLength)) ?? 0;
                if (meshBudget < 0) throw new ModelFormatException("The FBX file's meshes hold more polygon corners than this reader accepts.");
                var mesh = FbxMeshReader.Read(_graph, model, geometry, i, meshes.Count, _axes, _options, NodeOf, MaterialSlotsOf(model), _warnings);
                // No mesh is added here, so the next one read gets the same index and the list has
                // no gaps.
                if (mesh is null) continue;
                foreach (int b in mesh.Bones) bones.Add(b);
                meshOfNode[i] = meshes.Count;
                meshes.Add(mesh);
            }
        }

        var nodes = new FbxNode[_modelObjects.Count];
        var children = new List<int>[_modelObjects.Count];
        for (int i = 0; i < children.Length; i++) children[i] = new List<int>();
        var roots = new List<int>();
        for (int i = 0; i < nodes.Length; i++)
        {
            if (parents[i] >= 0) children[parents[i]].Add(i);
            else roots.Add(i);
        }
        // Has to wait until the mesh loop has added the skins' bones, because bones get first
        // claim on a name.
        var names = UniqueNames(bones);
        for (int i = 0; i < nodes.Length; i++)
        {
            var o = _modelObjects[i];
            var raw = RawTransform(o.Properties);
            // Compose turns the FBX transform into engine-space translation, rotation and scale;
            // the raw values are kept on the node beside them.
            var (t, r, s) = raw.Compose(_axes);
            nodes[i] = new FbxNode
            {
                Index = i,
                Name = names[i],
                Kind = o.SubClass,
                Parent = parents[i],
                Children = children[i].ToArray(),
                Translation = t,
                Rotation = r,
                Scale = s,
                Transform = raw,
                Visible = o.Properties.Double("Visibility", 1.0) > 0.5 && o.Properties.Int("Show", 1) != 0,
                Mesh = meshOfNode[i],
                IsBone = bones.Contains(i),
            };
        }
        cancel.ThrowIfCancellationRequested();
        var stacks = _options.ReadAnimation && !_graph.Legacy
            ? FbxAnimationReader.Read(_graph, _doc.IsBinary, NodeOf, FbxAnimationReader.FrameRate(FbxPropertySet.From(_doc.Root("GlobalSettings"), null)), _warnings)
            : [];
        if (_options.ReadAnimation && _graph.Legacy && _doc.Root("Takes") is { Children.Count: > 0 })
            _warnings.Add("FBX 6.x takes are not read; only 7.x animation stacks become motion.");

        // Initialisers run in the order written, so warnings raised while Images is decoded are
        // already in the list when Warnings copies it.
        return new FbxModel
        {
            SourceName = _sourceName,
            Version = _doc.Version,
            IsBinary = _doc.IsBinary,
            Axes = _axes,
            Nodes = nodes,
            Roots = roots.ToArray(),
            Meshes = meshes.ToArray(),
            Materials = _materials.ToArray(),
            Textures = _textures.ToArray(),
            Images = _images.Decode(cancel),
            AnimationStacks = stacks,
            Warnings = _warnings.ToArray(),
        };
    }

    /// <summary>
    /// Passed to the mesh and animation readers to turn object ids into node indices; -1 means the
    /// id is not a node.
    /// </summary>
    private int NodeOf(long id) => _nodeIndex.TryGetValue(id, out int i) ? i : -1;

    /// <summary>Each node's parent node (-1 under the scene root); a loop in the file is cut where it closes.</summary>
    private int[] ResolveParents()
    {
        var parents = new int[_modelObjects.Count];
        for (int i = 0; i < parents.Length; i++)
        {
            parents[i] = -1;
            // Parents that are not nodes are passed over and the first one that is a node wins.
            // Meeting the scene root first ends the search with -1.
            foreach (var p in _graph.ParentIdsOf(_modelObjects[i].Id))
            {
                if (p == FbxObjectGraph.SceneRoot) break;
                if (_nodeIndex.TryGetValue(p, out int pi)) { parents[i] = pi; break; }
            }
        }
        var state = new byte[parents.Length]; // 0 unseen, 1 on the current path, 2 done
        for (int i = 0; i < parents.Length; i++)
        {
            int n = i;
            var path = new List<int>();
            // Climbs from node i until it leaves the tree or meets a node already seen, marking
            // the path as it goes.
            while (n >= 0 && state[n] == 0)
            {
                state[n] = 1;
                path.Add(n);
                n = parents[n];
            }
            // Ending on a node marked 1 means this very walk has come round to it. If node 0 has
            // parent 1 and node 1 has parent 0, the walk goes 0, 1, 0; node 0 becomes a root and
            // keeps node 1 as its child.
            if (n >= 0 && state[n] == 1)
            {
                _warnings.Add($"Node '{_modelObjects[n].Name}' is its own ancestor; it was moved under the scene root.");
                parents[n] = -1;
            }
            // Marking the path done lets later walks stop as soon as they join it, so each node is
            // climbed through once and an old path is not mistaken for a loop.
            foreach (int k in path) state[k] = 2;
        }
        return parents;
    }

    /// <summary>
    /// Node names without their class. Names must be unique for bones to be found by name, so a
    /// repeated name gets ".index" — on the non-bone first: a mesh named "head" yields to the head bone.
    /// </summary>
    private string[] UniqueNames(HashSet<int> bones)
    {
        var names = new string[_modelObjects.Count];
        var used = new HashSet<string>(StringComparer.Ordinal);
        // OrderBy is stable, so bones come first and nodes within each group keep their file
        // order.
        var order = Enumerable.Range(0, names.Length).OrderBy(i => bones.Contains(i) ? 0 : 1).ToArray();
        foreach (int i in order)
        {
            string n = _modelObjects[i].Name;
            if (n.Length == 0) n = "Node" + i;
            // With a mesh "head" at index 0 and a bone "head" at index 3, the bone is handled
            // first and keeps "head", and the mesh becomes "head.0".
            names[i] = used.Add(n) ? n : $"{n}.{i}";
            // Reserves the suffixed form too, so a later node that really bears that name is given
            // a suffix of its own.
            used.Add(names[i]);
        }
        return names;
    }

    /// <summary>
    /// Collects the node's transform properties as the file states them, with neutral values for
    /// absent ones: zero vectors, and a scaling of one. The rotation order is clamped so an odd
    /// number cannot leave the range 0 to 6.
    /// </summary>
    private static FbxNodeTransform RawTransform(FbxPropertySet p) =>
        new(
            p.Vector("Lcl Translation", Vector3.Zero),
            p.Vector("Lcl Rotation", Vector3.Zero),
            p.Vector("Lcl Scaling", Vector3.One),
            p.Vector("PreRotation", Vector3.Zero),
            p.Vector("PostRotation", Vector3.Zero),
            Math.Clamp(p.Int("RotationOrder", 0), 0, 6),
            p.Vector("RotationOffset", Vector3.Zero),
            p.Vector("RotationPivot", Vector3.Zero),
            p.Vector("ScalingOffset", Vector3.Zero),
            p.Vector("ScalingPivot", Vector3.Zero));

    // ---------------- materials and textures ----------------

    /// <summary>The model's materials in connection order: polygon material indices count in this list.</summary>
    private int[] MaterialSlotsOf(FbxObject model)
    {
        if (!_options.ReadMaterials) return [];
        var slots = new List<int>();
        // Each connection adds a slot, even for a material already listed, because dropping a
        // repeat would shift the polygon indices after it.
        foreach (var m in _graph.ChildrenOf(model.Id, "Material")) slots.Add(MaterialFor(m));
        // 6.x attaches textures to the model; they colour its materials that have none.
        if (_graph.Legacy)
            foreach (var t in _graph.ChildrenOf(model.Id, "Texture"))
            {
                int tex = TextureFor(t);
                // The material is replaced in the shared list, so other nodes using it see the
                // texture too, and a later node's texture does not displace it.
                for (int s = 0; s < slots.Count; s++)
                    if (_materials[slots[s]].DiffuseTexture < 0) _materials[slots[s]] = _materials[slots[s]] with { DiffuseTexture = tex };
                break;
            }
        return slots.ToArray();
    }

    private int MaterialFor(FbxObject m)
    {
        // One FBX material used by many nodes becomes one entry; callers share its index.
        if (_materialIndex.TryGetValue(m.Id, out int existing)) return existing;
        var p = m.Properties;
        // The newer property name wins over the older one, and grey 0.8 stands in when both are
        // missing; the factor then scales the colour.
        var diffuse = p.Vector("DiffuseColor", p.Vector("Diffuse", new Vector3(0.8f))) * (float)p.Double("DiffuseFactor", 1.0);
        var emissive = p.Vector("EmissiveColor", p.Vector("Emissive", Vector3.Zero)) * (float)p.Double("EmissiveFactor", 1.0);
        // An explicit Opacity wins. Otherwise it is the complement of the transparency factor, so
        // 0.25 gives 0.75 and a missing factor gives 1.
        float opacity = p.Has("Opacity") ? (float)p.Double("Opacity", 1.0) : 1f - (float)p.Double("TransparencyFactor", 0.0);
        int diffuseTex = -1, normalTex = -1, emissiveTex = -1;
        if (_options.ReadTextures)
        {
            foreach (var (child, prop) in _graph.PropertyChildrenOf(m.Id))
            {
                // A layered texture is reduced to the first texture connected to it; children of
                // other types are ignored.
                var tex = child.Type == "LayeredTexture" ? _graph.ChildrenOf(child.Id, "Texture").FirstOrDefault() : child.Type == "Texture" ? child : null;
                if (tex is null) continue;
                // Exporters name the same slot differently, so the spellings are grouped. The
                // first texture connected to a slot is kept, and connections to other properties
                // are passed over.
                switch (prop)
                {
                    case "DiffuseColor" or "Diffuse" or "Maya|baseColor" or "3dsMax|Parameters|base_color_map":
                        if (diffuseTex < 0) diffuseTex = TextureFor(tex);
                        break;
                    case "NormalMap" or "Bump" or "Maya|normalCamera" or "3dsMax|Parameters|bump_map":
                        if (normalTex < 0) normalTex = TextureFor(tex);
                        break;
                    case "EmissiveColor" or "Emissive":
                        if (emissiveTex < 0) emissiveTex = TextureFor(tex);
                        break;
                }
            }
            // 6.x connects textures to materials without naming the slot.
            if (diffuseTex < 0 && _graph.Legacy && _graph.ChildrenOf(m.Id, "Texture").FirstOrDefault() is { } plain)
                diffuseTex = TextureFor(plain);
        }
        // Index is the position the entry takes when added below, so nothing may be added to
        // _materials in between. Colours are clamped to 0 to 1, and an opacity that is not finite
        // counts as fully opaque.
        var material = new FbxMaterial
        {
            Index = _materials.Count,
            Name = m.Name.Length > 0 ? m.Name : "Material" + _materials.Count,
            ShadingModel = p.String("ShadingModel", m.Element.ChildString("ShadingModel")),
            DiffuseColor = Clamp01(diffuse),
            EmissiveColor = Clamp01(emissive),
            Opacity = Math.Clamp(float.IsFinite(opacity) ? opacity : 1f, 0f, 1f),
            DiffuseTexture = diffuseTex,
            NormalTexture = normalTex,
            EmissiveTexture = emissiveTex,
        };
        _materialIndex[m.Id] = material.Index;
        _materials.Add(material);
        return material.Index;

        static Vector3 Clamp01(Vector3 v) => Vector3.Clamp(v, Vector3.Zero, Vector3.One);
    }

    private int TextureFor(FbxObject t)
    {
        // Materials that share a texture object get the same index, and its image is registered
        // once.
        if (_textureIndex.TryGetValue(t.Id, out int existing)) return existing;
        var e = t.Element;
        string fileName = e.ChildString("FileName", e.ChildString("Filename"));
        string relative = e.ChildString("RelativeFilename");
        byte[]? content = null;
        string imageName = fileName;
        // Looks for a video with embedded bytes and stops at the first. Videos passed on the way
        // still fill in a file name or relative path that the texture lacks.
        foreach (var video in _graph.ChildrenOf(t.Id, "Video"))
        {
            content = EmbeddedContent(video.Element);
            if (fileName.Length == 0) fileName = video.Element.ChildString("Filename", video.Properties.String("Path"));
            if (relative.Length == 0) relative = video.Element.ChildString("RelativeFilename", video.Properties.String("RelPath"));
            imageName = video.Name;
            if (content is not null) break;
        }
        // 6.x names its video by text ("Media: "Video::x"") and may not connect it.
        if (content is null && _graph.Legacy && e.ChildString("Media") is { Length: > 0 } media)
        {
            var (mediaName, _) = FbxObjectGraph.SplitName(media, "Video");
            var video = _graph.OfType("Video").FirstOrDefault(v => v.Name == mediaName);
            if (video is not null) content = EmbeddedContent(video.Element);
        }
        // Content may still be null here; the names and paths are passed along with it, so the
        // collector has them to go by.
        int image = _images.Add(imageName.Length > 0 ? imageName : t.Name, fileName, relative, content);
        var uvT = e.ChildDoubles("ModelUVTranslation");
        var uvS = e.ChildDoubles("ModelUVScaling");
        var p = t.Properties;
        // The texture's own property wins, then the element's older array if it has two numbers,
        // then no offset; scaling follows the same order with one as its default.
        var translation = p.Vector("Translation", uvT.Length >= 2 ? new Vector3((float)uvT[0], (float)uvT[1], 0) : Vector3.Zero);
        var scaling = p.Vector("Scaling", uvS.Length >= 2 ? new Vector3((float)uvS[0], (float)uvS[1], 1) : Vector3.One);
        var texture = new FbxTexture
        {
            Index = _textures.Count,
            Name = t.Name.Length > 0 ? t.Name : "Texture" + _textures.Count,
            FileName = fileName,
            RelativeFileName = relative,
            Image = image,
            UvTranslation = new Vector2(translation.X, translation.Y),
            UvScale = new Vector2(scaling.X == 0 ? 1 : scaling.X, scaling.Y == 0 ? 1 : scaling.Y),
        };
        _textureIndex[t.Id] = texture.Index;
        _textures.Add(texture);
        return texture.Index;
    }

    /// <summary>A video's embedded bytes: raw in binary files, base64 text (possibly in pieces) in ASCII ones.</summary>
    private byte[]? EmbeddedContent(FbxElement video)
    {
        if (video.Child("Content") is not { } content) return null;
        // A single raw value is the binary form and is used as it is; an empty one counts as no
        // content, which lets TextureFor keep looking.
        if (content.Values.Count == 1 && content[0].Kind == FbxValueKind.Raw)
        {
            var raw = content[0].AsBytes();
            return raw.Length > 0 ? raw : null;
        }
        // The pieces are joined before decoding, because a piece by itself need not end on a
        // four-character base64 boundary.
        var text = string.Concat(content.Values.Where(v => v.Kind == FbxValueKind.String).Select(v => v.AsString()));
        if (text.Length == 0) return null;
        // Bad text costs this embedded image and a warning, not the import: the caller gets null,
        // as if nothing had been embedded.
        try { return Convert.FromBase64String(text); }
        catch (FormatException)
        {
            _warnings.Add($"The embedded image of '{video[0].AsString()}' is not valid base64 and was skipped.");
            return null;
        }
    }
}
