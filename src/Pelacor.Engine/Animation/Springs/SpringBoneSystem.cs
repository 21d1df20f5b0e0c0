using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Swings spring chains (hair, skirts, ribbons) by Verlet integration of each joint's tail:
/// inertia less drag, a pull back to the rest direction, gravity, the bone length kept, and
/// colliders pushed out of. It steps at a fixed rate (<see cref="StepSeconds"/>) however long a
/// frame is, so 30, 60 and 144 frames a second swing alike; between steps the shown pose is
/// blended from the last two. Stiffness, gravity and radii scale with the doll's size, so a doll
/// scaled by two fingers swings like the file's doll. Nothing is allocated after construction.
/// </summary>
public sealed class SpringBoneSystem
{
    /// <summary>Length of one simulation step: 60 steps a second, the rate the VRM parameters are tuned for.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>More steps than this in one frame are dropped, so a stalled frame cannot snowball.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>Steps run with velocity cleared when a reset settles the chains in place.</summary>
    public const int SettleSteps = 40;

    private readonly Transform? _scaleReference;
    private readonly Transform[] _node;
    private readonly Transform?[] _tail;
    private readonly Vector3[] _tailOffset;
    private readonly Vector3[] _axis;
    private readonly float[] _length;
    private readonly Quaternion[] _restLocal;
    private readonly SpringJointSettings[] _settings;
    private readonly int[] _chainOf;
    private readonly Transform?[] _center;
    private readonly int[] _colliderStart;
    private readonly int[] _colliderCount;
    private readonly SpringCollider[] _colliders;
    private readonly int[] _chainColliders;
    private readonly Vector3[] _prev, _curr;
    private readonly Matrix4x4[] _centerMatrix, _centerInverse;
    private readonly Vector3[] _colliderA, _colliderB;
    private readonly float[] _colliderRadius;
    private float _accumulator;
    private bool _settled;

    /// <param name="scaleReference">The doll's root: its world scale is the size the parameters are scaled by (1 = as authored).</param>
    public SpringBoneSystem(IEnumerable<SpringChain> chains, Transform? scaleReference = null)
    {
        ArgumentNullException.ThrowIfNull(chains);
        _scaleReference = scaleReference;
        // Ancestors before descendants, so every joint reads its parent's pose of this step.
        var ordered = chains.Where(c => c.Joints.Count > 0).OrderBy(c => Depth(c.Joints[0].Node)).ToArray();
        int joints = ordered.Sum(c => c.Joints.Count);
        _node = new Transform[joints];
        _tail = new Transform?[joints];
        _tailOffset = new Vector3[joints];
        _axis = new Vector3[joints];
        _length = new float[joints];
        _restLocal = new Quaternion[joints];
        _settings = new SpringJointSettings[joints];
        _chainOf = new int[joints];
        _prev = new Vector3[joints];
        _curr = new Vector3[joints];
        _center = new Transform?[ordered.Length];
        _colliderStart = new int[ordered.Length];
        _colliderCount = new int[ordered.Length];
        _centerMatrix = new Matrix4x4[ordered.Length];
        _centerInverse = new Matrix4x4[ordered.Length];
        var colliders = new List<SpringCollider>();
        var uses = new List<int>();
        var index = new Dictionary<SpringCollider, int>(ReferenceEqualityComparer.Instance);
        int j = 0;
        for (int c = 0; c < ordered.Length; c++)
        {
            var chain = ordered[c];
            _center[c] = chain.Center;
            // Chains often share colliders: each is placed once per step, however many chains meet it.
            _colliderStart[c] = uses.Count;
            foreach (var col in chain.Colliders)
            {
                if (!index.TryGetValue(col, out int k)) { index[col] = k = colliders.Count; colliders.Add(col); }
                uses.Add(k);
            }
            _colliderCount[c] = chain.Colliders.Count;
            foreach (var joint in chain.Joints)
            {
                _node[j] = joint.Node;
                _tail[j] = joint.Tail;
                _restLocal[j] = joint.Node.LocalRotation;
                var local = joint.Tail is { } t ? LocalOf(joint.Node, t) : joint.TailOffset;
                _tailOffset[j] = local;
                float len = local.Length();
                _length[j] = len;
                _axis[j] = len > 1e-7f ? local / len : Vector3.UnitY;
                _settings[j] = Sanitize(joint.Settings);
                _chainOf[j] = c;
                j++;
            }
        }
        _colliders = colliders.ToArray();
        _chainColliders = uses.ToArray();
        _colliderA = new Vector3[_colliders.Length];
        _colliderB = new Vector3[_colliders.Length];
        _colliderRadius = new float[_colliders.Length];
        // Settling waits for the first Reset or Update: a doll is placed (moved, scaled) after its
        // springs are made and settles then, so settling here too would only be done twice.
        PlaceAtRest();
    }

    public int JointCount => _node.Length;
    public int ColliderCount => _colliders.Length;

    /// <summary>0 holds every joint at rest, 1 swings as authored, up to 2 swings further.</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>The joint nodes, root to tip per chain, ancestors' chains first.</summary>
    public ReadOnlySpan<Transform> Nodes => _node;

    /// <summary>The simulated tail of a joint in world space (the last step's, not the blended one shown).</summary>
    public Vector3 TailPosition(int joint)
    {
        int c = _chainOf[joint];
        return _center[c] is { } ? Vector3.Transform(_curr[joint], _center[c]!.LocalToWorldMatrix) : _curr[joint];
    }

    /// <summary>
    /// Puts every joint back to its rest rotation and lets the chains settle where they hang,
    /// with no velocity left: for a fresh doll, a view reset or a teleport.
    /// </summary>
    public void Reset()
    {
        PlaceAtRest();
        for (int s = 0; s < SettleSteps; s++)
        {
            StepOnce(StepSeconds);
            Array.Copy(_curr, _prev, _curr.Length);
        }
        Show(1f);
        _settled = true;
    }

    /// <summary>Every joint at its rest rotation, its tail where that puts it, no velocity; not yet settled.</summary>
    private void PlaceAtRest()
    {
        _accumulator = 0f;
        _settled = false;
        for (int i = 0; i < _node.Length; i++)
        {
            if (_node[i].SceneObject.IsDestroyed) continue;
            _node[i].LocalRotation = _restLocal[i];
        }
        LoadCenters();
        for (int i = 0; i < _node.Length; i++)
        {
            var world = Vector3.Transform(_tailOffset[i], _node[i].LocalToWorldMatrix);
            _curr[i] = _prev[i] = ToChain(i, world);
        }
    }

    /// <summary>Advances by a frame of <paramref name="deltaSeconds"/> game time and poses the joints.</summary>
    public void Update(float deltaSeconds)
    {
        if (_node.Length == 0) return;
        if (!_settled) Reset();
        if (float.IsFinite(deltaSeconds) && deltaSeconds > 0f) _accumulator += deltaSeconds;
        // Steps run up to or just past the frame's time; the pose shown is blended back from the
        // last step to the frame's time, so a frame that ends on a step needs no blending at all.
        int steps = 0;
        while (_accumulator > 1e-6f && steps < MaxStepsPerFrame)
        {
            _accumulator -= StepSeconds;
            StepOnce(StepSeconds);
            steps++;
        }
        if (_accumulator > 0f) _accumulator = 0f;
        float alpha = 1f + _accumulator / StepSeconds;
        if (alpha < 0.999f) Show(alpha);
    }

    private void StepOnce(float h)
    {
        float scale = DollScale();
        LoadCenters();
        LoadColliders();
        for (int i = 0; i < _node.Length; i++)
        {
            var node = _node[i];
            if (node.SceneObject.IsDestroyed) continue;
            ref readonly var s = ref _settings[i];
            var m = node.LocalToWorldMatrix;
            var pos = m.Translation;
            var restRotation = ParentRotation(node) * _restLocal[i];
            var restDir = Vector3.Transform(_axis[i], restRotation);
            float length = Vector3.TransformNormal(_tailOffset[i], m).Length();

            var current = ToWorld(i, _curr[i]);
            var previous = ToWorld(i, _prev[i]);
            var next = current + (current - previous) * (1f - s.DragForce)
                + restDir * (s.Stiffness * h * scale)
                + s.GravityDir * (s.GravityPower * h * scale);
            next = Constrain(pos, next, length, restDir);
            next = Collide(i, pos, next, length, restDir, s.HitRadius * scale);

            _prev[i] = _curr[i];
            _curr[i] = ToChain(i, next);
            node.LocalRotation = Turned(i, restRotation, next - pos);
        }
    }

    /// <summary>Poses every joint from its tail blended <paramref name="alpha"/> of the way from the previous step to the last.</summary>
    private void Show(float alpha)
    {
        LoadCenters();
        for (int i = 0; i < _node.Length; i++)
        {
            var node = _node[i];
            if (node.SceneObject.IsDestroyed) continue;
            var tail = ToWorld(i, Vector3.Lerp(_prev[i], _curr[i], alpha));
            var restRotation = ParentRotation(node) * _restLocal[i];
            node.LocalRotation = Turned(i, restRotation, tail - node.Position);
        }
    }

    /// <summary>The local rotation that points the bone axis at <paramref name="worldDir"/>, scaled by <see cref="Strength"/>.</summary>
    private Quaternion Turned(int i, Quaternion restRotation, Vector3 worldDir)
    {
        if (worldDir.LengthSquared() < 1e-14f) return _restLocal[i];
        var to = Vector3.Normalize(Vector3.Transform(worldDir, Quaternion.Conjugate(restRotation)));
        var turn = FromTo(_axis[i], to);
        float strength = Math.Clamp(Strength, 0f, 2f);
        if (strength != 1f) turn = Power(turn, strength);
        return _restLocal[i] * turn;
    }

    private Vector3 Collide(int i, Vector3 pos, Vector3 next, float length, Vector3 fallback, float hitRadius)
    {
        int c = _chainOf[i];
        int end = _colliderStart[c] + _colliderCount[c];
        for (int u = _colliderStart[c]; u < end; u++)
        {
            int k = _chainColliders[u];
            float radius = _colliderRadius[k];
            if (radius < 0f) continue;
            var a = _colliderA[k];
            var nearest = a;
            if (_colliders[k].Shape == SpringColliderShape.Capsule)
            {
                var ab = _colliderB[k] - a;
                float ll = ab.LengthSquared();
                float t = ll > 1e-12f ? Math.Clamp(Vector3.Dot(next - a, ab) / ll, 0f, 1f) : 0f;
                nearest = a + ab * t;
            }
            var d = next - nearest;
            float dist = d.Length();
            float reach = radius + hitRadius;
            if (dist >= reach) continue;
            var dir = dist > 1e-7f ? d / dist : fallback;
            next = nearest + dir * reach;
            next = Constrain(pos, next, length, fallback);
        }
        return next;
    }

    private static Vector3 Constrain(Vector3 pos, Vector3 tail, float length, Vector3 fallback)
    {
        var d = tail - pos;
        float l = d.Length();
        return pos + (l > 1e-7f ? d / l : fallback) * length;
    }

    /// <summary>Where every collider is this step (colliders sit on the body, which the springs do not move).</summary>
    private void LoadColliders()
    {
        for (int k = 0; k < _colliders.Length; k++)
        {
            var col = _colliders[k];
            if (col.Node.SceneObject.IsDestroyed) { _colliderRadius[k] = -1f; continue; }
            var m = col.Node.LocalToWorldMatrix;
            _colliderA[k] = Vector3.Transform(col.Offset, m);
            _colliderB[k] = col.Shape == SpringColliderShape.Capsule ? Vector3.Transform(col.Tail, m) : _colliderA[k];
            _colliderRadius[k] = col.Radius * NodeScale(m);
        }
    }

    private void LoadCenters()
    {
        for (int c = 0; c < _center.Length; c++)
        {
            if (_center[c] is not { } t || t.SceneObject.IsDestroyed) continue;
            _centerMatrix[c] = t.LocalToWorldMatrix;
            Matrix4x4.Invert(_centerMatrix[c], out _centerInverse[c]);
        }
    }

    private Vector3 ToWorld(int joint, Vector3 p)
    {
        int c = _chainOf[joint];
        return _center[c] is null ? p : Vector3.Transform(p, _centerMatrix[c]);
    }

    private Vector3 ToChain(int joint, Vector3 world)
    {
        int c = _chainOf[joint];
        return _center[c] is null ? world : Vector3.Transform(world, _centerInverse[c]);
    }

    private float DollScale()
    {
        if (_scaleReference is null || _scaleReference.SceneObject.IsDestroyed) return 1f;
        var s = _scaleReference.LossyScale;
        float mean = (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        return mean > 1e-6f && float.IsFinite(mean) ? mean : 1f;
    }

    private static float NodeScale(in Matrix4x4 m) =>
        (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length()) / 3f;

    private static Quaternion ParentRotation(Transform node) => node.Parent?.Rotation ?? Quaternion.Identity;

    private static Vector3 LocalOf(Transform node, Transform descendant)
    {
        // The tail's rest position in the node's local space, through the chain of locals (no inverse needed).
        var p = Vector3.Zero;
        var m = Matrix4x4.Identity;
        for (var t = descendant; t is not null && !ReferenceEquals(t, node); t = t.Parent)
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return Vector3.Transform(p, m);
    }

    private static SpringJointSettings Sanitize(SpringJointSettings s)
    {
        static float F(float v, float fallback) => float.IsFinite(v) ? v : fallback;
        var dir = s.GravityDir;
        dir = float.IsFinite(dir.X) && float.IsFinite(dir.Y) && float.IsFinite(dir.Z) && dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        return new SpringJointSettings(
            MathF.Max(0f, F(s.Stiffness, 1f)),
            F(s.GravityPower, 0f),
            dir,
            Math.Clamp(F(s.DragForce, 0.5f), 0f, 1f),
            MathF.Max(0f, F(s.HitRadius, 0f)));
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> to unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    private static Quaternion Power(Quaternion q, float t)
    {
        if (q.W < 0f) q = Quaternion.Negate(q);
        float w = Math.Clamp(q.W, -1f, 1f);
        float half = MathF.Acos(w);
        float sin = MathF.Sin(half);
        if (sin < 1e-6f) return Quaternion.Identity;
        float k = MathF.Sin(half * t) / sin;
        return Quaternion.Normalize(new Quaternion(q.X * k, q.Y * k, q.Z * k, MathF.Cos(half * t)));
    }
}
