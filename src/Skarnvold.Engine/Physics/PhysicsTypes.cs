namespace Skarnvold.Engine;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) over the next physics step; depends on mass.</summary>
    Force = 0,
    /// <summary>A continuous acceleration over the next physics step; ignores mass.</summary>
    Acceleration = 5,
    /// <summary>An instant change of momentum; depends on mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity; ignores mass.</summary>
    VelocityChange = 2,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(ClosestPoint(p), p);

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = other.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b)
    {
        this = FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    }

    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>The surface normal at the hit, pointing back towards the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;

    public override readonly string ToString() => $"{Collider?.Name} at {Point} n={Normal} d={Distance:0.###}";
}

/// <summary>One contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);
