/*
 * Sorts constraints once by what they depend on, then applies them in that order each time Apply
 * is called. The constructor also records the local rotations of sources and destinations as their
 * rest, so it must run while the nodes are in the rest pose. Apply measures the source against
 * that rest, or aims at its position, and overwrites the destination's local rotation.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Poses constrained nodes from their sources after the animation: roll, aim and rotation
/// constraints, each blended from the destination's rest rotation by its weight. A constraint
/// whose source another constraint moves (or lies below a node another moves) runs after it;
/// a constraint that would close a cycle is left out. Allocates nothing per frame.
/// </summary>
public sealed class NodeConstraintSolver
{
    private readonly NodeConstraint[] _order;
    private readonly Quaternion[] _srcRest, _dstRest;

    /// <param name="skipped">Receives each constraint left out for a circular dependency.</param>
    public NodeConstraintSolver(IEnumerable<NodeConstraint> constraints, Action<NodeConstraint>? skipped = null)
    {
        ArgumentNullException.ThrowIfNull(constraints);
        var all = constraints.Where(c => !ReferenceEquals(c.Source, c.Destination)).ToList();
        var order = new List<NodeConstraint>();
        // Constraints are records and compare by value, so an equal one listed twice is solved at
        // most once.
        var state = new Dictionary<NodeConstraint, int>(); // 1 visiting, 2 done, 3 cyclic
        foreach (var c in all) Visit(c);
        _order = order.ToArray();
        _srcRest = _order.Select(c => c.Source.LocalRotation).ToArray();
        _dstRest = _order.Select(c => c.Destination.LocalRotation).ToArray();

        // Depth-first sort: c joins the order only after the constraints that move its source or a
        // node above it.
        void Visit(NodeConstraint c)
        {
            if (state.ContainsKey(c)) return;
            state[c] = 1;
            foreach (var d in all)
            {
                if (ReferenceEquals(d, c) || !(ReferenceEquals(c.Source, d.Destination) || c.Source.IsChildOf(d.Destination))) continue;
                // Meeting a constraint still being visited closes a cycle. If A needs B and B
                // needs A, visiting A first drops B and keeps A.
                if (state.TryGetValue(d, out int s) && s == 1)
                {
                    state[c] = 3;
                    skipped?.Invoke(c);
                    return;
                }
                Visit(d);
            }
            state[c] = 2;
            order.Add(c);
        }
    }

    public int Count => _order.Length;

    public void Apply()
    {
        for (int i = 0; i < _order.Length; i++)
        {
            var c = _order[i];
            if (c.Destination.SceneObject.IsDestroyed || c.Source.SceneObject.IsDestroyed) continue;
            var dstRest = _dstRest[i];
            Quaternion target;
            switch (c.Kind)
            {
                case NodeConstraintKind.Roll:
                {
                    var srcRest = _srcRest[i];
                    // The source's turn from rest is carried into the parent's axes, then into the
                    // destination's rest axes, where c.Axis is defined.
                    var delta = Quaternion.Conjugate(srcRest) * c.Source.LocalRotation;
                    var inParent = srcRest * delta * Quaternion.Conjugate(srcRest);
                    var inDst = Quaternion.Conjugate(dstRest) * inParent * dstRest;
                    var to = Vector3.Transform(c.Axis, inDst);
                    var swing = SpringBoneSystem.FromTo(c.Axis, Vector3.Normalize(to));
                    // Swing is the part of the turn that tilts the axis. Undoing it after the turn
                    // leaves only the twist about the axis.
                    target = dstRest * Quaternion.Conjugate(swing) * inDst;
                    break;
                }
                case NodeConstraintKind.Aim:
                {
                    var parent = c.Destination.Parent?.Rotation ?? Quaternion.Identity;
                    var from = Vector3.Transform(c.Axis, parent * dstRest);
                    var d = c.Source.Position - c.Destination.Position;
                    // With both nodes at one point there is no direction to aim in, so the
                    // destination keeps its current rotation.
                    if (d.LengthSquared() < 1e-12f) continue;
                    var turn = SpringBoneSystem.FromTo(Vector3.Normalize(from), Vector3.Normalize(d));
                    // The turn is in world space; the parent's rotation on either side brings it
                    // into the parent's space, where local rotations live.
                    target = Quaternion.Conjugate(parent) * turn * parent * dstRest;
                    break;
                }
                default:
                    target = dstRest * (Quaternion.Conjugate(_srcRest[i]) * c.Source.LocalRotation);
                    break;
            }
            // A weight that is not finite counts as 1. The blend starts from rest, not from the
            // animated pose, so weight 0 puts the destination back at rest.
            float w = Math.Clamp(float.IsFinite(c.Weight) ? c.Weight : 1f, 0f, 1f);
            c.Destination.LocalRotation = w >= 1f ? target : Quaternion.Slerp(dstRest, target, w);
        }
    }
}
