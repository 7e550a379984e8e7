using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skarnvold.Engine;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it sweeps, slides along what it meets,
/// climbs steps up to <see cref="StepOffset"/>, refuses ground steeper than <see cref="SlopeLimit"/>
/// and keeps <see cref="SkinWidth"/> from surfaces. It never pushes bodies itself; callers push
/// through <see cref="Component.OnControllerColliderHit"/>, which runs for every contact of a move.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxIterations = 4;
    private float _height = 2f;
    private float _radius = 0.5f;
    private readonly List<(RaycastHit Hit, Vector3 Dir, float Travel)> _hits = new();
    private readonly List<(RaycastHit Hit, Vector3 Dir, float Travel)> _retryHits = new();
    private Vector3 _clearAt = new(float.NaN);
    private int _clearVersion = -1;
    // Reused for handing a move's contacts to the hooks; a hook that moves this controller again gets lists of its own.
    private readonly List<(RaycastHit Hit, Vector3 Dir, float Travel)> _dispatchHits = new();
    private readonly List<Component> _hooked = new();
    private bool _dispatching;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HookedTypes = new();

    private static Bounds Grow(Bounds b, float by)
    {
        b.Extents += new Vector3(by);
        return b;
    }

    /// <summary>Total height, caps included. Changing it at run time keeps the object where it is.</summary>
    public float Height
    {
        get => _height;
        set
        {
            value = MathF.Max(value, 0f);
            if (_height == value) return;
            _height = value;
            Rebuild();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            value = MathF.Max(value, 1e-3f);
            if (_radius == value) return;
            _radius = value;
            Rebuild();
        }
    }

    /// <summary>Steepest ground, in degrees, the capsule walks up.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest ledge, in metres, the capsule steps onto.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>The gap the capsule keeps from surfaces, in metres.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Moves shorter than this do nothing.</summary>
    public float MinMoveDistance { get; set; }
    /// <summary>When false, other controllers and queries pass through this capsule.</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>The velocity of the last move (distance over the frame time).</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>The last move touched something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    internal float HalfLength => MathF.Max(_height * 0.5f - _radius, 0f);

    internal override bool SupportsDynamicBody => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        float half = HalfLength;
        // Upright in world space whatever the object's rotation: its body never turns.
        RigidBodyShape shape = half > 1e-5f ? new CapsuleShape(_radius, 2f * half) : new SphereShape(_radius);
        into.Add(Place(shape, Center, Quaternion.Identity));
    }

    internal override Bounds ComputeBounds()
    {
        var c = Transform.Position + Center;
        return new Bounds(c, new Vector3(2f * _radius, 2f * HalfLength + 2f * _radius, 2f * _radius));
    }

    /// <summary>Lower and upper sphere centres for a controller standing at <paramref name="position"/>.</summary>
    public (Vector3 Bottom, Vector3 Top) Ends(Vector3 position)
    {
        var c = position + Center;
        var h = new Vector3(0f, HalfLength, 0f);
        return (c - h, c + h);
    }

    /// <summary>The lowest point of the capsule at <paramref name="position"/>.</summary>
    public float FootY(Vector3 position) => position.Y + Center.Y - _height * 0.5f;

    /// <summary>Moves by <paramref name="motion"/>, at most as far as the world lets it.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var t = Transform;
        var start = t.Position;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            World.Log.Error($"{GameObject.Name}: character controller move ignored, not a finite motion {motion}");
            return CollisionFlags;
        }
        var physics = _physics;
        if (physics is null)
        {
            t.Position = start + motion;
            return CollisionFlags = CollisionFlags.None;
        }
        if (motion.Length() < MinMoveDistance) return CollisionFlags;

        _hits.Clear();
        var flags = CollisionFlags.None;
        // Where the last move left the capsule it was clear of everything; only something that moved or
        // appeared since then can overlap it now.
        var pos = start;
        if (start != _clearAt || physics.ShapeVersion != _clearVersion || physics.MovingShapeNear(this, Grow(ComputeBounds(), SkinWidth)))
            pos = physics.Depenetrate(this, start);
        var begin = pos;
        float vert = motion.Y;
        var horiz = new Vector3(motion.X, 0f, motion.Z);
        bool sideways = horiz.LengthSquared() > 1e-12f;
        float step = sideways && StepOffset > 0f ? StepOffset : 0f;

        var result = Attempt(physics, begin, horiz, vert, step, _hits, ref flags, out bool steepLanding);
        if (step > 0f && steepLanding)
        {
            // Stepping up ended on ground too steep to stand on: move without the step instead.
            var retryFlags = CollisionFlags.None;
            _retryHits.Clear();
            result = Attempt(physics, begin, horiz, vert, 0f, _retryHits, ref retryFlags, out _);
            _hits.Clear();
            _hits.AddRange(_retryHits);
            flags = retryFlags;
        }
        pos = result;

        t.Position = pos;
        physics.SyncCollider(this);
        _clearAt = pos;
        _clearVersion = physics.ShapeVersion;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;

        if (_hits.Count > 0) DispatchHits();
        return flags;
    }

    /// <summary>Whether the component's type has its own contact hook (most have none, and then a move allocates nothing for them).</summary>
    private static bool HasHitHook(Component c) => HookedTypes.GetOrAdd(c.GetType(), static t =>
        t.GetMethod(nameof(OnControllerColliderHit), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            [typeof(ControllerColliderHit)])?.DeclaringType != typeof(Component));

    private void DispatchHits()
    {
        bool nested = _dispatching;
        var hooked = nested ? new List<Component>() : _hooked;
        hooked.Clear();
        foreach (var comp in GameObject.ComponentList)
            if (HasHitHook(comp)) hooked.Add(comp);
        if (hooked.Count == 0) return;
        var hits = nested ? new List<(RaycastHit Hit, Vector3 Dir, float Travel)>() : _dispatchHits;
        hits.Clear();
        hits.AddRange(_hits);
        _dispatching = true;
        try
        {
            foreach (var (hit, dir, travel) in hits)
            {
                if (hit.Collider is null || hit.Collider.IsDestroyed) continue;
                var info = new ControllerColliderHit(this, hit.Collider, hit.Point, hit.Normal, dir, travel);
                foreach (var comp in hooked)
                {
                    if (!comp.IsActiveAndEnabled) continue;
                    try { comp.OnControllerColliderHit(info); }
                    catch (Exception e) { World.Log.Exception(e, $"controller hit hook of {comp}"); }
                }
            }
        }
        finally
        {
            if (!nested) _dispatching = false;
        }
    }

    private enum Pass { Up, Side, Down }

    private Vector3 Attempt(PhysicsWorld physics, Vector3 pos, Vector3 horiz, float vert, float step,
        List<(RaycastHit, Vector3, float)> hits, ref CollisionFlags flags, out bool steepLanding)
    {
        steepLanding = false;
        float cosLimit = MathF.Cos(SlopeLimit * EulerMath.Deg2Rad);
        float maxContactY = FootY(pos) + MathF.Max(StepOffset, 0f);
        float up = step + MathF.Max(vert, 0f);
        float rise = 0f;
        if (up > 0f)
        {
            var before = pos;
            pos = Slide(physics, pos, new Vector3(0f, up, 0f), Pass.Up, cosLimit, maxContactY, hits, ref flags, vert > 0f, out _, out _);
            rise = pos.Y - before.Y;
        }
        if (horiz != Vector3.Zero)
            pos = Slide(physics, pos, horiz, Pass.Side, cosLimit, maxContactY, hits, ref flags, false, out _, out _);
        float stepRise = MathF.Min(rise, step);
        float down = stepRise + MathF.Max(-vert, 0f);
        if (down > 0f)
        {
            pos = Slide(physics, pos, new Vector3(0f, -down, 0f), Pass.Down, cosLimit, maxContactY, hits, ref flags, false, out var landing, out bool tooHigh);
            if (step > 0f && landing is { } l && l.Normal.Y < cosLimit - 1e-4f && l.Normal.Y > 0f)
                steepLanding = SurfaceNormal(l).Y < cosLimit - 1e-4f;
            if (step > 0f && tooHigh) steepLanding = true;
        }
        return pos;
    }

    private Vector3 Slide(PhysicsWorld physics, Vector3 pos, Vector3 delta, Pass pass, float cosLimit, float maxContactY,
        List<(RaycastHit, Vector3, float)> hits, ref CollisionFlags flags, bool upFlag, out RaycastHit? landing, out bool tooHigh)
    {
        landing = null;
        tooHigh = false;
        float gap = MathF.Max(SkinWidth, 1e-3f);
        var remaining = delta;
        for (int it = 0; it < MaxIterations; it++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            var (bottom, top) = Ends(pos);
            if (!physics.ControllerSweep(this, bottom, top, _radius, dir, len + gap, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = Math.Clamp(hit.Distance - gap, 0f, len);
            pos += dir * travel;
            hits.Add((hit, dir, travel));
            var n = hit.Normal;
            bool walkable = n.Y >= cosLimit - 1e-4f;
            switch (pass)
            {
                case Pass.Up:
                    if (upFlag) flags |= CollisionFlags.Above;
                    return pos; // a ceiling ends the rise
                case Pass.Side:
                    flags |= n.Y < -0.01f && hit.Point.Y > Ends(pos).Top.Y ? CollisionFlags.Above : CollisionFlags.Sides;
                    if (!walkable || hit.Point.Y > maxContactY + 1e-3f)
                    {
                        // Walls, steep ground and ledges above the step height block; only their horizontal part counts.
                        n = new Vector3(n.X, 0f, n.Z);
                        if (n.LengthSquared() < 1e-10f) return pos;
                        n = Vector3.Normalize(n);
                    }
                    break;
                case Pass.Down:
                    if (n.Y > 0f && hit.Point.Y <= maxContactY + 1e-3f)
                    {
                        flags |= CollisionFlags.Below;
                        landing ??= hit;
                    }
                    else
                    {
                        // Coming down on a ledge above the step height: that is a wall, not ground.
                        flags |= CollisionFlags.Sides;
                        tooHigh = true;
                    }
                    // Standing ground stops the fall; so does the edge of a ledge that is flat on top.
                    if (walkable || (n.Y > 0f && hit.Point.Y <= maxContactY + 1e-3f && SurfaceNormal(hit).Y >= cosLimit - 1e-4f)) return pos;
                    landing = hit;
                    break;
            }
            remaining -= dir * travel;
            remaining -= n * Vector3.Dot(remaining, n);
            if (pass == Pass.Side && Vector3.Dot(remaining, delta) <= 0f) break;
            if (pass == Pass.Down && remaining.Y > 0f) remaining.Y = 0f;
        }
        return pos;
    }

    /// <summary>
    /// The normal of the surface under a contact. A capsule resting on the edge of a ledge gets a
    /// tilted contact normal though the ledge is flat; a short ray just inside the edge tells them apart.
    /// </summary>
    private static Vector3 SurfaceNormal(RaycastHit contact)
    {
        // Step just past the contact, away from the capsule, onto the obstacle's top.
        var away = new Vector3(-contact.Normal.X, 0f, -contact.Normal.Z);
        var inward = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) * 0.02f : Vector3.Zero;
        var origin = contact.Point + inward + Vector3.UnitY * 0.05f;
        return contact.Collider.Raycast(origin, -Vector3.UnitY, out var surface, 0.1f) ? surface.Normal : contact.Normal;
    }

    /// <summary>Moves the capsule by gravity-free speed along the ground: a convenience for simple walkers.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = World.Time.DeltaTime;
        var g = _physics?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        var v = new Vector3(speed.X, 0f, speed.Z) * dt + g * dt * dt;
        if (IsGrounded) v.Y -= StepOffset;
        Move(v);
        return IsGrounded;
    }
}
