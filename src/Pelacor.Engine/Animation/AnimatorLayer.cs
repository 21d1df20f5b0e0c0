/*
 * Keeps a layer's states both in their given order and in a table keyed by name hash, filled and
 * checked once in the constructor, so that lookups by name and by hash end in the same place.
 */
namespace Pelacor.Engine;

/// <summary>One layer of an animator controller: its states and the one it starts in.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<int, AnimatorState> _byHash = new();

    /// <param name="defaultState">The state the layer starts in; null takes the first state.</param>
    public AnimatorLayer(string name, IEnumerable<AnimatorState> states, string? defaultState = null, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(states);
        Name = name ?? string.Empty;
        var list = states.ToArray();
        States = list;
        foreach (var s in list)
        {
            // Lookups go by hash alone, so two states may not share one; the message tells a
            // repeated name from two different names that collide.
            if (!_byHash.TryAdd(s.NameHash, s))
            {
                var other = _byHash[s.NameHash];
                throw new ArgumentException(other.Name == s.Name
                    ? $"Layer '{Name}' has two states named '{s.Name}'."
                    : $"Layer '{Name}': the names '{other.Name}' and '{s.Name}' have the same hash; rename one.");
            }
        }
        // A layer with no states and no requested default gets a null DefaultState.
        if (defaultState is null) DefaultState = States.Count > 0 ? States[0] : null;
        else DefaultState = FindState(defaultState)
            ?? throw new ArgumentException($"Layer '{Name}' has no state '{defaultState}' to start in.", nameof(defaultState));
        // 1.5 becomes 1 and -0.2 becomes 0, while NaN or an infinity gives full weight.
        Weight = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 1f;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public AnimatorState? DefaultState { get; }

    /// <summary>The layer's starting weight (0 to 1).</summary>
    public float Weight { get; }

    public AnimatorState? FindState(int nameHash) => _byHash.GetValueOrDefault(nameHash);

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));
}
