/*
 * Turns the parsed Objects and Connections sections into id-keyed lookups that can be walked up or
 * down. The constructor does the building: it fixes the id scheme, collects property templates,
 * adds objects, then links them. Objects sit in one dictionary with a separate list for file
 * order, while links sit in two mirrored maps, parent to children and child to parents. Links may
 * name ids that no object has, so the queries that return objects drop those ends as they
 * enumerate. A link with an empty property text is a plain one; otherwise the text names the
 * property it goes through.
 */
namespace Pelacor.Formats.Fbx;

/// <summary>
/// The Objects and Connections sections as a graph. 7.x files identify objects by number; 6.x
/// files by "Class::Name" texts, which get numbers here so both read alike. In 6.x a mesh model
/// holds its geometry inline; that geometry becomes an object of its own connected to the model.
/// </summary>
internal sealed class FbxObjectGraph
{
    public const long SceneRoot = 0;

    /// <summary>
    /// Filled together with _order, so an id taken from _order can be indexed here without a check.
    /// </summary>
    private readonly Dictionary<long, FbxObject> _objects = new();
    private readonly List<long> _order = new();
    private readonly Dictionary<long, List<(long Id, string Property)>> _children = new();
    private readonly Dictionary<long, List<(long Id, string Property)>> _parents = new();
    private readonly Dictionary<string, FbxPropertySet> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a full legacy name to its assigned number, so that an object and the connections naming
    /// it meet at one id.
    /// </summary>
    private readonly Dictionary<string, long> _legacyIds = new(StringComparer.Ordinal);
    private long _nextLegacyId = 1;

    public FbxObjectGraph(FbxDocument doc)
    {
        // Must be set first, since AddObject and AddConnection branch on it; version 0 counts as
        // not legacy.
        Legacy = doc.Version is > 0 and < 7000;
        // Templates come before objects because AddObject looks up the class template while
        // building each property set.
        ReadTemplates(doc.Root("Definitions"));
        var objects = doc.Root("Objects") ?? throw new ModelFormatException("The FBX file has no Objects section; it is truncated or not a model.");
        foreach (var e in objects.Children) AddObject(e);
        if (doc.Root("Connections") is { } connections)
            foreach (var c in connections.Children)
                if (c.Name is "C" or "Connect") AddConnection(c);
    }

    /// <summary>A 6.x file (names instead of ids).</summary>
    public bool Legacy { get; }

    public IEnumerable<FbxObject> Objects => _order.Select(id => _objects[id]);

    public FbxObject? Get(long id) => _objects.GetValueOrDefault(id);

    public IEnumerable<FbxObject> OfType(string type, string? subClass = null)
    {
        foreach (var id in _order)
        {
            var o = _objects[id];
            if (o.Type == type && (subClass is null || o.SubClass == subClass)) yield return o;
        }
    }

    /// <summary>Objects connected below <paramref name="parent"/>, in connection order.</summary>
    public IEnumerable<FbxObject> ChildrenOf(long parent, string? type = null)
    {
        if (!_children.TryGetValue(parent, out var list)) yield break;
        foreach (var (id, _) in list)
            if (_objects.TryGetValue(id, out var o) && (type is null || o.Type == type)) yield return o;
    }

    /// <summary>Objects connected below <paramref name="parent"/> through a property connection ("DiffuseColor").</summary>
    public IEnumerable<(FbxObject Child, string Property)> PropertyChildrenOf(long parent, string? type = null)
    {
        if (!_children.TryGetValue(parent, out var list)) yield break;
        foreach (var (id, prop) in list)
            if (prop.Length > 0 && _objects.TryGetValue(id, out var o) && (type is null || o.Type == type)) yield return (o, prop);
    }

    /// <summary>
    /// Yields raw ids, so a node under the scene root gives 0 here although no object has that id;
    /// ParentsOf drops it.
    /// </summary>
    public IEnumerable<long> ParentIdsOf(long child)
    {
        if (!_parents.TryGetValue(child, out var list)) yield break;
        foreach (var (id, prop) in list)
            if (prop.Length == 0) yield return id;
    }

    /// <summary>Objects <paramref name="child"/> is connected to through a property ("Lcl Rotation"), with that property.</summary>
    public IEnumerable<(FbxObject Parent, string Property)> PropertyParentsOf(long child)
    {
        if (!_parents.TryGetValue(child, out var list)) yield break;
        foreach (var (id, prop) in list)
            if (prop.Length > 0 && _objects.TryGetValue(id, out var o)) yield return (o, prop);
    }

    public IEnumerable<FbxObject> ParentsOf(long child, string? type = null)
    {
        foreach (var id in ParentIdsOf(child))
            if (_objects.TryGetValue(id, out var o) && (type is null || o.Type == type)) yield return o;
    }

    private void ReadTemplates(FbxElement? definitions)
    {
        if (definitions is null) return;
        foreach (var type in definitions.ChildrenNamed("ObjectType"))
        {
            string name = type[0].AsString();
            foreach (var t in type.ChildrenNamed("PropertyTemplate"))
            {
                var set = FbxPropertySet.From(t, null);
                // A class with several templates (Lambert and Phong materials) keeps the first.
                _templates.TryAdd(name, set);
            }
        }
    }

    private void AddObject(FbxElement e)
    {
        long id;
        string fullName, subClass;
        if (!Legacy && e.Values.Count >= 2 && e[0].IsNumber)
        {
            id = e[0].AsLong();
            fullName = e[1].AsString();
            subClass = e[2].AsString();
        }
        else if (e.Values.Count >= 1 && e[0].IsText)
        {
            fullName = e[0].AsString();
            subClass = e[1].AsString();
            id = LegacyId(fullName);
        }
        else return;

        // The root id stays reserved, and the first object with an id wins; a later duplicate is
        // dropped whole, along with any inline geometry.
        if (id == SceneRoot || _objects.ContainsKey(id)) return;
        var (name, _) = SplitName(fullName, e.Name);
        _templates.TryGetValue(e.Name, out var template);
        var obj = new FbxObject(id, e.Name, name, subClass, e, FbxPropertySet.From(e, template));
        _objects[id] = obj;
        _order.Add(id);

        // 6.x: a mesh model carries its geometry (and its shapes) itself.
        if (Legacy && e.Name == "Model" && subClass == "Mesh" && e.Child("Vertices") is not null)
        {
            // The suffix keeps this key apart from a real geometry of the same name: Model::Cube
            // gives Geometry::Cube#inline.
            long gid = LegacyId("Geometry::" + name + "#inline");
            // Shares the model's element, where the vertices are, but takes the empty property set
            // because the properties there belong to the model.
            var geometry = new FbxObject(gid, "Geometry", name, "Mesh", e, FbxPropertySet.Empty);
            _objects[gid] = geometry;
            _order.Add(gid);
            // Made before the Connections section is read, so the inline geometry precedes the
            // children linked there.
            Link(gid, id, string.Empty);
        }
    }

    private void AddConnection(FbxElement c)
    {
        string kind = c[0].AsString();
        long child, parent;
        if (!Legacy && c[1].IsNumber)
        {
            child = c[1].AsLong();
            parent = c[2].AsLong();
        }
        else
        {
            child = LegacyId(c[1].AsString());
            parent = LegacyId(c[2].AsString());
        }
        // The count test applies to both kinds; an OP or PO entry with no fourth value becomes a
        // plain link.
        string property = kind is "OP" or "PO" && c.Values.Count > 3 ? c[3].AsString() : string.Empty;
        // A self-link would make an object its own parent; longer cycles are not caught here, so
        // recursive walkers must allow for them.
        if (child == parent) return;
        Link(child, parent, property);
    }

    /// <summary>
    /// Writes both directions so the two maps stay mirrored. Repeated connections are not merged,
    /// so a child linked twice is returned twice.
    /// </summary>
    private void Link(long child, long parent, string property)
    {
        if (!_children.TryGetValue(parent, out var down)) _children[parent] = down = new();
        down.Add((child, property));
        if (!_parents.TryGetValue(child, out var up)) _parents[child] = up = new();
        up.Add((parent, property));
    }

    /// <summary>
    /// Numbers names on first sight, -1, then -2 and so on, which keeps them clear of the root's 0.
    /// The scene's own names and an empty name map to the root.
    /// </summary>
    private long LegacyId(string fullName)
    {
        if (fullName is "Model::Scene" or "Scene" or "") return SceneRoot;
        if (_legacyIds.TryGetValue(fullName, out var id)) return id;
        id = -(_nextLegacyId++);
        _legacyIds[fullName] = id;
        return id;
    }

    /// <summary>"Name\0\x01Class" (binary) or "Class::Name" (ASCII) into its name and class.</summary>
    public static (string Name, string Class) SplitName(string full, string fallbackClass)
    {
        int sep = full.IndexOf("\0\u0001", StringComparison.Ordinal);
        if (sep >= 0) return (full[..sep], full[(sep + 2)..]);
        int colons = full.IndexOf("::", StringComparison.Ordinal);
        if (colons >= 0) return (full[(colons + 2)..], full[..colons]);
        return (full, fallbackClass);
    }
}
