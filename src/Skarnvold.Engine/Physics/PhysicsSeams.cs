using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarnvold.Engine;

/// <summary>
/// A collider on a scene object. Shapes derive from it. Without a <see cref="Rigidbody"/> on the
/// object or a parent it is static (moved by code it becomes kinematic); with one, its shape is part
/// of that body. The shape is registered while the collider is enabled on an active object.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal readonly List<RigidBodyShape> _shapes = new(1);
    internal JBody? _ownBody;          // static or kinematic body of its own (no rigidbody above)
    internal Rigidbody? _attached;
    internal PhysicsWorld? _physics;
    internal int _id;
    internal int _syncedVersion = -1;
    internal Vector3 _lastStepPosition;
    internal bool _isMover;

    /// <summary>Triggers report overlaps and never block.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _physics?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Rebuild();
        }
    }

    /// <summary>The rigid body this collider belongs to, if any.</summary>
    public Rigidbody? AttachedRigidbody => _attached is { } rb && rb ? rb : null;

    public bool IsRegistered => _physics is not null;

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only (triggers included).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (_physics is null || direction.LengthSquared() < 1e-12f) return false;
        _physics.SyncCollider(this);
        return _physics.RaycastCollider(this, origin, Vector3.Normalize(direction), maxDistance, out hit);
    }

    protected internal override void OnEnable() => World.GetOrAddSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => _physics?.Unregister(this);
    protected internal override void OnDestroy() => _physics?.Unregister(this);

    /// <summary>Rebuilds the registered shape after a size change.</summary>
    protected void Rebuild()
    {
        if (_physics is { } p && !p.Reshape(this))
        {
            p.Unregister(this);
            p.Register(this);
        }
    }

    /// <summary>The shapes of this collider in the frame of <paramref name="frameScale"/>: local offset and rotation relative to the host body.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation);

    internal abstract Bounds ComputeBounds();

    internal virtual bool SupportsDynamicBody => true;

    /// <summary>Wraps a shape with an offset and rotation relative to its body, when there is one.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool rotated = MathF.Abs(rotation.W) < 0.999999f;
        if (!rotated && offset.LengthSquared() < 1e-12f) return shape;
        return rotated ? new TransformedShape(shape, offset.ToJ(), rotation.ToJMatrix()) : new TransformedShape(shape, offset.ToJ());
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>World-space box around an oriented box.</summary>
    internal static Bounds OrientedBounds(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new Bounds(center, e * 2f);
    }
}

/// <summary>What a collision hook receives: the other side of a new contact.</summary>
public sealed partial class Collision
{
    internal Collision(Collider other, Collider self, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = other;
        ThisCollider = self;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Contact points; the normal points away from the other collider, into this side.</summary>
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int index) => Contacts[index];
    /// <summary>The other side's velocity minus this side's, just before the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>What the character controller reports for each contact of a move.</summary>
public sealed partial class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>The surface normal at the contact, pointing at the controller.</summary>
    public Vector3 Normal { get; }
    /// <summary>The direction of the move pass that made the contact (unit length).</summary>
    public Vector3 MoveDirection { get; }
    /// <summary>How far that pass travelled before the contact.</summary>
    public float MoveLength { get; }
}
