/*
 * Keeps the list that colliders join in OnEnable and leave in OnDisable. Raycast walks the whole
 * list, takes the ray into each candidate's local space for IntersectLocal, and brings the nearest
 * hit's normal back to world space.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>The scene's enabled colliders and ray casts against them. Casting allocates nothing.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public int ColliderCount => _colliders.Count;
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Register(Collider c)
    {
        // Keeps a single entry per collider, because Unregister removes just one.
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Unregister(Collider c) => _colliders.Remove(c);

    /// <summary>Closest hit along the ray among colliders on the mask's layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerList.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.Collide)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // Bit n of the mask stands for layer n: layer 3 is tested against 1 << 3 = 8.
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && triggers == TriggerInteraction.Ignore) continue;

            var toLocal = c.Transform.WorldToLocalMatrix;
            var o = Vector3.Transform(ray.Origin, toLocal);
            var d = Vector3.TransformNormal(ray.Direction, toLocal);
            // With d left unnormalised, the local parameter t is the world distance.
            if (!c.IntersectLocal(o, d, out float t, out var nLocal) || t > best) continue;
            // Later colliders must now be at least this near; at an equal distance the later one
            // in the list replaces the earlier.
            best = t;
            found = true;
            hit.Distance = t;
            hit.Point = ray.GetPoint(t);
            // Normals need the inverse transpose of local-to-world, here the transpose of toLocal;
            // otherwise uneven scale would tilt them off the surface.
            var n = Vector3.TransformNormal(nLocal, Matrix4x4.Transpose(toLocal));
            hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : nLocal;
            hit.Collider = c;
        }
        return found;
    }
}
