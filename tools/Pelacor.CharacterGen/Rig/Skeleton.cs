using System.Numerics;

namespace Pelacor.CharacterGen.Rig;

/// <summary>
/// The rest pose: a T-pose with every joint unrotated, so each bone's local transform is only
/// its offset from the parent (what VRM 0.x expects of a humanoid).
/// </summary>
internal sealed class Skeleton
{
    private readonly List<Bone> _bones = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<Bone> Bones => _bones;

    public int Add(string name, string? humanoid, string? parent, Vector3 position)
    {
        int p = parent is null ? -1 : _byName[parent];
        _bones.Add(new Bone(name, humanoid, p, position));
        _byName[name] = _bones.Count - 1;
        return _bones.Count - 1;
    }

    public int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : throw new KeyNotFoundException($"No bone '{name}'.");

    public Bone this[string name] => _bones[IndexOf(name)];

    public Vector3 LocalOffset(int index)
    {
        var b = _bones[index];
        return b.Parent < 0 ? b.Position : b.Position - _bones[b.Parent].Position;
    }
}
