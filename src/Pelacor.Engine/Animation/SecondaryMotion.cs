using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// What a doll does after its animator each frame, in this order: node constraints (twist bones,
/// accessories), look-at (eyes, and head and upper spine for large turns) and spring bones
/// (hair, clothes), all before skinning. It sits on the doll's root, reads the scene's
/// <see cref="SecondaryMotionSettings"/>, settles its springs when it starts, when asked and after
/// a teleport, and allocates nothing per frame.
/// </summary>
public sealed class SecondaryMotion : Component
{
    /// <summary>A move of the root farther than this (times the doll's scale) within one frame counts as a teleport.</summary>
    public const float TeleportDistance = 0.4f;

    /// <summary>A turn of the root larger than this (degrees) within one frame counts as a teleport.</summary>
    public const float TeleportAngle = 60f;

    /// <summary>Share of the camera-to-head distance at which the pointer's ray gives the gaze target.</summary>
    public const float PointerDepth = 0.6f;

    private IReadOnlyList<SpringChain> _chains = [];
    private LookAtDefinition? _lookAtDef;
    private IReadOnlyList<NodeConstraint> _constraintDefs = [];
    private SpringBoneSystem? _springs;
    private LookAtSolver? _lookAt;
    private NodeConstraintSolver? _constraints;
    private VrmBlendShapeProxy? _proxy;
    private ILookAtOverride? _override;
    private Camera? _camera;
    private Vector3 _lastRootPosition;
    private Quaternion _lastRootRotation = Quaternion.Identity;
    private int _seenResets;
    private bool _springsWereOn = true;
    private bool _pointerSeen;

    public SpringBoneSystem? Springs => _springs;
    public LookAtSolver? LookAt => _lookAt;
    public NodeConstraintSolver? Constraints => _constraints;
    public IReadOnlyList<SpringChain> Chains => _chains;
    public LookAtDefinition? LookAtDefinition => _lookAtDef;
    public IReadOnlyList<NodeConstraint> ConstraintDefinitions => _constraintDefs;

    /// <summary>Sets up what this doll has, with the model at rest (its rest pose is read now).</summary>
    public void Configure(IReadOnlyList<SpringChain>? chains, LookAtDefinition? lookAt, IReadOnlyList<NodeConstraint>? constraints)
    {
        _chains = chains ?? [];
        _lookAtDef = lookAt;
        _constraintDefs = constraints ?? [];
        Build();
    }

    /// <summary>The springs settle where they hang, with no swing left.</summary>
    public void ResetSprings()
    {
        _springs?.Reset();
        NoteRoot();
    }

    private void Build()
    {
        _constraints = _constraintDefs.Count > 0
            ? new NodeConstraintSolver(_constraintDefs, c => Log.Warning($"SecondaryMotion on '{Name}': the constraint on '{c.Destination.SceneObject.Name}' closes a cycle and is left out."))
            : null;
        _lookAt = _lookAtDef is not null ? new LookAtSolver(_lookAtDef, Transform) : null;
        _springs = _chains.Count > 0 ? new SpringBoneSystem(_chains, Transform) : null;
        _seenResets = SecondaryMotionSettings.For(Scene).SpringResetCount;
        NoteRoot();
    }

    protected override void OnStart()
    {
        _proxy = GetComponent<VrmBlendShapeProxy>() ?? GetComponentInChildren<VrmBlendShapeProxy>();
        _override = GetComponent<ILookAtOverride>();
        ResetSprings();
    }

    protected override void OnLateUpdate()
    {
        var settings = SecondaryMotionSettings.For(Scene);
        float dt = Clock.DeltaTime;
        _constraints?.Apply();

        if (_lookAt is { } look)
        {
            var target = settings.LookAtEnabled ? Target(settings.LookAtTarget, look.Definition.Head) : null;
            float factor = _override?.LookAtFactor ?? 1f;
            look.Update(dt, target, settings.LookAtEnabled, settings.HeadFollow, settings.MaxYaw, settings.MaxPitch, _proxy, factor);
        }

        if (_springs is { } springs)
        {
            if (!settings.SpringsEnabled)
            {
                if (_springsWereOn) springs.Strength = 0f;
                if (_springsWereOn) springs.Reset();
                _springsWereOn = false;
                NoteRoot();
                return;
            }
            springs.Strength = settings.SpringStrength;
            if (!_springsWereOn || settings.SpringResetCount != _seenResets || Teleported())
            {
                _seenResets = settings.SpringResetCount;
                _springsWereOn = true;
                springs.Reset();
            }
            else springs.Update(dt);
            NoteRoot();
        }
    }

    private Vector3? Target(LookAtTargetMode mode, Transform head)
    {
        if (mode == LookAtTargetMode.None) return null;
        if (_camera == null) _camera = Camera.Main(Scene);
        var cam = _camera;
        if (cam == null) return null;
        if (mode == LookAtTargetMode.Pointer)
        {
            var input = InputState.For(Scene);
            if (input.PointerPresent && (input.PointerPosition != Vector2.Zero || input.PointerDelta != Vector2.Zero)) _pointerSeen = true;
            if (_pointerSeen && input.PointerPresent)
            {
                var ray = cam.ScreenPointToRay(input.PointerPosition);
                float dist = Vector3.Distance(cam.Transform.Position, head.Position);
                return ray.GetPoint(dist * PointerDepth);
            }
        }
        return cam.Transform.Position;
    }

    private bool Teleported()
    {
        var t = Transform;
        float scale = MathF.Max(1e-3f, MathF.Abs(t.LossyScale.X));
        if (Vector3.Distance(t.Position, _lastRootPosition) > TeleportDistance * scale) return true;
        float dot = MathF.Abs(Quaternion.Dot(t.Rotation, _lastRootRotation));
        return 2f * MathF.Acos(MathF.Min(1f, dot)) * (180f / MathF.PI) > TeleportAngle;
    }

    private void NoteRoot()
    {
        _lastRootPosition = Transform.Position;
        _lastRootRotation = Transform.Rotation;
    }

    /// <summary>A copied doll gets the same set-up on its own bones.</summary>
    protected override void OnCopied(Component original)
    {
        var source = (SecondaryMotion)original;
        var from = source.Transform;
        var to = Transform;
        Transform Map(Transform t) => TransformPaths.Counterpart(from, to, t) ?? t;
        Transform? MapOpt(Transform? t) => t is null ? null : Map(t);

        var chains = source._chains.Select(c => new SpringChain
        {
            Name = c.Name,
            Center = MapOpt(c.Center),
            Joints = c.Joints.Select(j => j with { Node = Map(j.Node), Tail = MapOpt(j.Tail) }).ToArray(),
            Colliders = c.Colliders.Select(k => k with { Node = Map(k.Node) }).ToArray(),
        }).ToArray();
        LookAtDefinition? look = null;
        if (source._lookAtDef is { } d)
            look = new LookAtDefinition
            {
                Type = d.Type, Head = Map(d.Head), LeftEye = MapOpt(d.LeftEye), RightEye = MapOpt(d.RightEye),
                Neck = MapOpt(d.Neck), Spine = MapOpt(d.Spine), OffsetFromHead = d.OffsetFromHead,
                HorizontalInner = d.HorizontalInner, HorizontalOuter = d.HorizontalOuter, VerticalDown = d.VerticalDown, VerticalUp = d.VerticalUp,
            };
        var constraints = source._constraintDefs.Select(c => c with { Destination = Map(c.Destination), Source = Map(c.Source) }).ToArray();
        _camera = null;
        _pointerSeen = false;
        _springsWereOn = true;
        Configure(chains, look, constraints);
    }
}
