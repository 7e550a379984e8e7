using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarnvold.Engine;

/// <summary>
/// Makes its object a simulated body. Colliders on the object and its children (up to a nearer
/// rigid body) form its shape. Kinematic bodies follow their transform and push dynamic ones.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;

    internal JBody? _body;
    internal PhysicsWorld? _physics;
    internal int _syncedVersion = -1;
    internal int _depth;
    internal Vector3 _pendingForce;      // continuous force for the next step, world space, newtons
    internal Vector3 _pendingAccel;      // continuous acceleration for the next step
    internal Vector3 _pendingTorque;
    internal Vector3 _preStepVelocity;
    internal Vector3 _lastStepPosition;
    internal readonly List<Collider> _colliders = new(1);

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-5f);
            _physics?.RefreshMass(this);
        }
    }

    private float _friction = 0.5f;

    /// <summary>Surface friction of the body's contacts (0 = ice).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Clamp(value, 0f, 10f);
            if (_body is not null) _body.Friction = _friction;
        }
    }

    /// <summary>Linear drag: velocity loses drag × step of itself each physics step.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null) _body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by its transform only; forces do nothing.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _physics?.RefreshMotionType(this);
        }
    }

    public Vector3 Velocity
    {
        get => _body is null ? _velocity : _body.Velocity.ToN();
        set
        {
            _velocity = value;
            if (_body is not null && !_isKinematic)
            {
                _body.Velocity = value.ToJ();
                _body.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => _body is null ? _angularVelocity : _body.AngularVelocity.ToN();
        set
        {
            _angularVelocity = value;
            if (_body is not null && !_isKinematic)
            {
                _body.AngularVelocity = value.ToJ();
                _body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position (the object's position).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            _physics?.SyncBodyFromTransform(this, teleport: true);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _physics?.SyncBodyFromTransform(this, teleport: true);
        }
    }

    public bool IsSleeping => _body is not null && !_body.IsActive;
    public IReadOnlyList<Collider> Colliders => _colliders;

    public void WakeUp() => _body?.SetActivationState(true);
    public void Sleep() => _body?.SetActivationState(false);

    /// <summary>Moves a kinematic body (it pushes what it meets); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; break;
            case ForceMode.Acceleration: _pendingAccel += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A force applied at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - Transform.Position, force);
        AddTorque(torque, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque) || _body is null) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; break;
            case ForceMode.Acceleration: _pendingTorque += torque * _mass; break;
            case ForceMode.Impulse: AngularVelocity += Vector3.Transform(torque, InverseInertiaWorld()); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>: full strength at the centre, none at
    /// <paramref name="explosionRadius"/> (a radius of 0 means no fall-off). The direction is taken from
    /// a point <paramref name="upwardsModifier"/> below the centre, so bodies are also lifted.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var bounds = _colliders.Count > 0 ? BodyBounds() : new Bounds(Transform.Position, Vector3.Zero);
        var closest = bounds.ClosestPoint(explosionPosition);
        float dist = Vector3.Distance(closest, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist >= explosionRadius) return;
            falloff = 1f - dist / explosionRadius;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = bounds.Center - from;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * explosionForce * falloff, closest, mode);
    }

    private Bounds BodyBounds()
    {
        var b = _colliders[0].Bounds;
        for (int i = 1; i < _colliders.Count; i++) b.Encapsulate(_colliders[i].Bounds);
        return b;
    }

    private Matrix4x4 InverseInertiaWorld()
    {
        if (_body is null) return Matrix4x4.Identity;
        var ii = _body.Data.InverseInertiaWorld;
        return new Matrix4x4(ii.M11, ii.M21, ii.M31, 0, ii.M12, ii.M22, ii.M32, 0, ii.M13, ii.M23, ii.M33, 0, 0, 0, 0, 1);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => World.GetOrAddSystem<PhysicsWorld>().RegisterBody(this);
    protected internal override void OnDisable() => _physics?.UnregisterBody(this);
    protected internal override void OnDestroy() => _physics?.UnregisterBody(this);

    internal MotionType WantedMotion => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}
