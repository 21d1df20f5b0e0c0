using System.Runtime.CompilerServices;

namespace Pelacor.Engine;

/// <summary>
/// Base of scene objects and components.
/// The one rule for destroyed things: a destroyed object compares equal to null with == and !=,
/// and no scene query, message or callback ever reaches it again. Use == null (or
/// <see cref="IsAlive"/>) rather than "is null", which sees only real nulls.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>Assets (clips and the like) end here when destroyed: they free what they hold.</summary>
    internal virtual void DestroyAsset() => IsDestroyed = true;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aEmpty = a is null || a.IsDestroyed;
        bool bEmpty = b is null || b.IsDestroyed;
        if (aEmpty || bEmpty) return aEmpty && bEmpty;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;
}
