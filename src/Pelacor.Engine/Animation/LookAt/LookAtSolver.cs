using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Turns a doll's eyes (and, for larger turns, its head, neck and upper spine) towards a target
/// point. The gaze angles are measured from the body below the turning bones, capped at the
/// settings' limits, and shared: the head group takes <see cref="SecondaryMotionSettings.HeadFollow"/>
/// of them (spine a fifth, neck three tenths, head the rest), the eyes what is left, through
/// the model's range maps. Head and eyes ease towards their angles at their own speeds, and a
/// still target draws small eye moves every 1 to 3 seconds. Works on top of the animated pose
/// each frame and allocates nothing.
/// </summary>
public sealed class LookAtSolver
{
    private const float HeadRate = 6f, EyeRate = 22f;
    private const float SpineShare = 0.2f, NeckShare = 0.3f;
    private static readonly VrmBlendShapeKey LookUp = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.LookUp);
    private static readonly VrmBlendShapeKey LookDown = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.LookDown);
    private static readonly VrmBlendShapeKey LookLeft = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.LookLeft);
    private static readonly VrmBlendShapeKey LookRight = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.LookRight);

    private readonly LookAtDefinition _def;
    private readonly Transform _root;
    private readonly Transform?[] _turners;
    private readonly float[] _shares;
    private readonly Quaternion[] _written, _base;
    private readonly bool[] _hasWritten;
    private readonly Quaternion _bodyRest, _headRest, _leftRest, _rightRest;
    private readonly Transform? _bodyBone;
    private readonly EngineRandom _random;
    private float _headYaw, _headPitch, _eyeYaw, _eyePitch;
    private float _saccadeYaw, _saccadePitch, _saccadeTimer;
    private Vector3 _lastTargetDir;
    private readonly float[] _weights = new float[4];

    /// <param name="root">The doll's root; rest rotations are kept relative to it, so they survive moving the doll.</param>
    public LookAtSolver(LookAtDefinition definition, Transform root, int seed = 7)
    {
        _def = definition ?? throw new ArgumentNullException(nameof(definition));
        _root = root ?? throw new ArgumentNullException(nameof(root));
        _random = new EngineRandom(seed);
        _turners = [definition.Spine, definition.Neck, definition.Head];
        float spine = definition.Spine is null ? 0f : SpineShare, neck = definition.Neck is null ? 0f : NeckShare;
        _shares = [spine, neck, 1f - spine - neck];
        _written = new Quaternion[3];
        _base = new Quaternion[3];
        _hasWritten = new bool[3];
        var lowest = definition.Spine ?? definition.Neck ?? definition.Head;
        _bodyBone = lowest.Parent;
        _bodyRest = RelativeToRoot(_bodyBone?.Rotation ?? _root.Rotation);
        _headRest = RelativeToRoot(definition.Head.Rotation);
        _leftRest = definition.LeftEye is { } l ? RelativeToRoot(l.Rotation) : Quaternion.Identity;
        _rightRest = definition.RightEye is { } r ? RelativeToRoot(r.Rotation) : Quaternion.Identity;
        _saccadeTimer = NextSaccadeDelay();
    }

    public LookAtDefinition Definition => _def;

    /// <summary>The eyes' gaze angles after smoothing (VRM sense: yaw to the left, pitch down), before the range maps.</summary>
    public (float Yaw, float Pitch) EyeAngles => (_eyeYaw, _eyePitch);

    /// <summary>The head group's share of the turn, in degrees (same sense).</summary>
    public (float Yaw, float Pitch) HeadAngles => (_headYaw, _headPitch);

    /// <summary>The four expression weights last written (up, down, left, right), for the expression type.</summary>
    public ReadOnlySpan<float> ExpressionWeights => _weights;

    /// <summary>
    /// One frame. <paramref name="target"/> is a world point, or null to look ahead;
    /// <paramref name="enabled"/> false eases everything back to the animated pose.
    /// <paramref name="overrideFactor"/> (0 to 1) is what the face's expressions leave to the gaze.
    /// </summary>
    public void Update(float deltaSeconds, Vector3? target, bool enabled, float headFollow, float maxYaw, float maxPitch,
        VrmBlendShapeProxy? proxy, float overrideFactor = 1f)
    {
        float dt = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? deltaSeconds : 0f;
        RestoreUntouched();

        float yaw = 0f, pitch = 0f;
        bool moving = false;
        if (enabled && target is { } t && Measure(BodyFrame(), t, out yaw, out pitch, out var dir))
        {
            moving = Vector3.Dot(dir, _lastTargetDir) < 0.9995f;
            _lastTargetDir = dir;
            yaw = Math.Clamp(yaw, -maxYaw, maxYaw);
            pitch = Math.Clamp(pitch, -maxPitch, maxPitch);
        }
        if (!enabled) headFollow = 0f;
        float hk = 1f - MathF.Exp(-HeadRate * dt), ek = 1f - MathF.Exp(-EyeRate * dt);
        _headYaw += (yaw * headFollow - _headYaw) * hk;
        _headPitch += (pitch * headFollow - _headPitch) * hk;
        ApplyHead();

        UpdateSaccade(dt, moving, enabled);
        float eyeYaw = 0f, eyePitch = 0f;
        if (enabled && target is { } t2 && Measure(HeadFrame(), t2, out eyeYaw, out eyePitch, out _))
        {
            eyeYaw = Math.Clamp(eyeYaw, -maxYaw, maxYaw);
            eyePitch = Math.Clamp(eyePitch, -maxPitch, maxPitch);
        }
        if (enabled)
        {
            eyeYaw += _saccadeYaw;
            eyePitch += _saccadePitch;
        }
        _eyeYaw += (eyeYaw - _eyeYaw) * ek;
        _eyePitch += (eyePitch - _eyePitch) * ek;
        float f = Math.Clamp(float.IsFinite(overrideFactor) ? overrideFactor : 1f, 0f, 1f);
        if (_def.Type == LookAtType.Bone) ApplyEyeBones(_eyeYaw, _eyePitch, f);
        else ApplyExpressions(_eyeYaw, _eyePitch, proxy);
    }

    /// <summary>Back to the animated pose at once: head share and gaze zero.</summary>
    public void Reset()
    {
        RestoreUntouched();
        _headYaw = _headPitch = _eyeYaw = _eyePitch = _saccadeYaw = _saccadePitch = 0f;
    }

    /// <summary>The eye bones' local rotations for gaze angles (VRM sense), through the range maps: inner, outer, down, up.</summary>
    public (float LeftYaw, float RightYaw, float Pitch) MapEyes(float yaw, float pitch)
    {
        float left = yaw > 0f ? _def.HorizontalOuter.Map(yaw) : -_def.HorizontalInner.Map(yaw);
        float right = yaw > 0f ? _def.HorizontalInner.Map(yaw) : -_def.HorizontalOuter.Map(yaw);
        float p = pitch > 0f ? _def.VerticalDown.Map(pitch) : -_def.VerticalUp.Map(pitch);
        return (left, right, p);
    }

    private void ApplyEyeBones(float yaw, float pitch, float factor)
    {
        var (left, right, p) = MapEyes(yaw, pitch);
        var frame = HeadFrame();
        SetEye(_def.LeftEye, _leftRest, frame, left * factor, p * factor);
        SetEye(_def.RightEye, _rightRest, frame, right * factor, p * factor);
    }

    private static void SetEye(Transform? eye, Quaternion rest, Quaternion frame, float yawLeft, float pitchDown)
    {
        if (eye is null || eye.SceneObject.IsDestroyed) return;
        // Yaw to the left turns about -Y here (the model's left is -X), pitch down about +X.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawLeft * Deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDown * Deg);
        var world = frame * turn * rest;
        var parent = eye.Parent?.Rotation ?? Quaternion.Identity;
        eye.LocalRotation = Quaternion.Inverse(parent) * world;
    }

    private void ApplyExpressions(float yaw, float pitch, VrmBlendShapeProxy? proxy)
    {
        float left = yaw > 0f ? _def.HorizontalOuter.Map(yaw) : 0f;
        float right = yaw < 0f ? _def.HorizontalOuter.Map(yaw) : 0f;
        float down = pitch > 0f ? _def.VerticalDown.Map(pitch) : 0f;
        float up = pitch < 0f ? _def.VerticalUp.Map(pitch) : 0f;
        Write(0, up, LookUp);
        Write(1, down, LookDown);
        Write(2, left, LookLeft);
        Write(3, right, LookRight);

        void Write(int i, float w, VrmBlendShapeKey key)
        {
            w = Math.Clamp(w, 0f, 1f);
            if (MathF.Abs(w - _weights[i]) < 1e-4f && !(w == 0f && _weights[i] != 0f)) return;
            _weights[i] = w;
            if (proxy != null && !proxy.IsDestroyed) proxy.ImmediatelySetValue(key, w);
        }
    }

    private void ApplyHead()
    {
        bool rest = MathF.Abs(_headYaw) < 1e-3f && MathF.Abs(_headPitch) < 1e-3f;
        if (rest) return;
        var frame = BodyFrame();
        var up = Vector3.Transform(Vector3.UnitY, frame);
        var right = Vector3.Transform(Vector3.UnitX, frame);
        for (int b = 0; b < _turners.Length; b++)
        {
            var bone = _turners[b];
            if (bone is null || bone.SceneObject.IsDestroyed || _shares[b] <= 0f) continue;
            float s = _shares[b];
            // Yaw to the left is a turn about -up; pitch down about +right.
            var delta = Quaternion.CreateFromAxisAngle(up, -_headYaw * s * Deg) * Quaternion.CreateFromAxisAngle(right, _headPitch * s * Deg);
            var parent = bone.Parent?.Rotation ?? Quaternion.Identity;
            _base[b] = bone.LocalRotation;
            bone.LocalRotation = Quaternion.Inverse(parent) * (delta * bone.Rotation);
            _written[b] = bone.LocalRotation;
            _hasWritten[b] = true;
        }
    }

    // Bones the animation did not write this frame still hold last frame's turn: take it off
    // first, or the turn would add up frame after frame.
    private void RestoreUntouched()
    {
        for (int b = 0; b < _turners.Length; b++)
        {
            if (!_hasWritten[b]) continue;
            _hasWritten[b] = false;
            var bone = _turners[b];
            if (bone is null || bone.SceneObject.IsDestroyed) continue;
            if (bone.LocalRotation == _written[b]) bone.LocalRotation = _base[b];
        }
    }

    private void UpdateSaccade(float dt, bool targetMoving, bool enabled)
    {
        if (!enabled || targetMoving)
        {
            _saccadeYaw = _saccadePitch = 0f;
            _saccadeTimer = NextSaccadeDelay();
            return;
        }
        _saccadeTimer -= dt;
        if (_saccadeTimer > 0f) return;
        _saccadeTimer = NextSaccadeDelay();
        _saccadeYaw = _random.Range(-4f, 4f);
        _saccadePitch = _random.Range(-2.5f, 2.5f);
    }

    private float NextSaccadeDelay() => _random.Range(1f, 3f);

    /// <summary>Yaw (to the left) and pitch (down) of a world point from the gaze origin, in a frame's axes.</summary>
    private bool Measure(Quaternion frame, Vector3 target, out float yaw, out float pitch, out Vector3 dir)
    {
        yaw = pitch = 0f;
        dir = default;
        var head = _def.Head;
        if (head.SceneObject.IsDestroyed) return false;
        var origin = head.TransformPoint(_def.OffsetFromHead);
        var d = target - origin;
        if (d.LengthSquared() < 1e-10f || !float.IsFinite(d.X + d.Y + d.Z)) return false;
        dir = Vector3.Normalize(d);
        var local = Vector3.Transform(d, Quaternion.Conjugate(frame));
        yaw = MathF.Atan2(-local.X, local.Z) / Deg;
        pitch = MathF.Atan2(-local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) / Deg;
        return true;
    }

    /// <summary>The body below the turning bones, as turned from rest: its axes are the doll's right, up and forward.</summary>
    private Quaternion BodyFrame() => (_bodyBone?.Rotation ?? _root.Rotation) * Quaternion.Conjugate(_bodyRest);

    /// <summary>The look-at space: the head as turned from rest.</summary>
    private Quaternion HeadFrame() => _def.Head.Rotation * Quaternion.Conjugate(_headRest);

    private Quaternion RelativeToRoot(Quaternion world) => Quaternion.Conjugate(_root.Rotation) * world;

    private const float Deg = MathF.PI / 180f;
}
