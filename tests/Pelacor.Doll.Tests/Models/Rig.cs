using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

/// <summary>A model built in code: a root object and named bones placed by their parents' names.</summary>
internal sealed class Rig
{
    private readonly Dictionary<string, Transform> _byName = new(StringComparer.Ordinal);

    public Rig(Scene scene, string rootName)
    {
        Scene = scene;
        Root = scene.CreateObject(rootName).Transform;
        _byName[rootName] = Root;
    }

    public Scene Scene { get; }
    public Transform Root { get; }

    public Transform this[string name] => _byName[name];

    public bool Has(string name) => _byName.ContainsKey(name);

    /// <summary>Adds a bone under <paramref name="parent"/> (a name already added; null for the root).</summary>
    public Transform Add(string name, string? parent, Vector3 localPosition = default)
    {
        var t = Scene.CreateObject(name, parent is null ? Root : _byName[parent]).Transform;
        t.LocalPosition = localPosition;
        _byName[name] = t;
        return t;
    }

    public Rig Bones(params (string Name, string? Parent, float X, float Y, float Z)[] bones)
    {
        foreach (var (name, parent, x, y, z) in bones) Add(name, parent, new Vector3(x, y, z));
        return this;
    }

    /// <summary>Adds a skinned mesh object under the root whose vertices weigh exactly the named bones.</summary>
    public TestSkin Skin(params string[] weightedBones)
    {
        var skin = Scene.CreateObject("Body", Root).AddComponent<TestSkin>();
        var bones = weightedBones.Select(n => (Transform?)_byName[n]).ToArray();
        skin.SetBones(bones);
        for (int i = 0; i < bones.Length; i++) skin.AddVertex((i, 1f));
        return skin;
    }

    /// <summary>Skins every bone whose name does not look auxiliary to the caller.</summary>
    public TestSkin SkinAllBut(Func<string, bool> skip) =>
        Skin(_byName.Where(kv => !ReferenceEquals(kv.Value, Root) && !skip(kv.Key)).Select(kv => kv.Key).ToArray());
}
