namespace Skarnvold.Engine;

/// <summary>
/// Walks its object along grid paths: it turns towards the next corner, accelerates to its speed,
/// stops within the stopping distance, keeps to walkable cells and keeps a little apart from other
/// agents. It moves the transform directly; physics is not involved.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private NavigationSystem? _nav;
    private readonly NavMeshPath _path = new();
    private int _corner;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _pathPending;
    private int _node = -1;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset { get; set; }
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Stops on the spot while set; the path is kept.</summary>
    public bool IsStopped { get; set; }
    /// <summary>Slows down on the last corner.</summary>
    public bool AutoBraking { get; set; } = true;

    public Vector3 Velocity { get; private set; }
    public bool PathPending => _pathPending;
    public bool HasPath => _path.Corners.Count > 1 && !_pathPending;
    public NavPathStatus PathStatus => _path.Status;
    public NavMeshPath Path => _path;

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent heads for now (its position when it has no path).</summary>
    public Vector3 SteeringTarget => HasPath && _corner < _path.Corners.Count ? _path.Corners[_corner] : Transform.Position;

    /// <summary>Distance along the path still to walk; infinity while the path is pending.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pathPending) return float.PositiveInfinity;
            if (!HasPath) return 0f;
            var p = GroundPosition;
            float d = 0f;
            var prev = p;
            for (int i = _corner; i < _path.Corners.Count; i++)
            {
                d += Flat(_path.Corners[i] - prev);
                prev = _path.Corners[i];
            }
            return d;
        }
    }

    /// <summary>Whether the agent stands on walkable ground.</summary>
    public bool IsOnNavMesh => _nav?.Grid is { } g && g.NodeAt(GroundPosition, g.Settings.StepHeight + 0.1f) >= 0;

    private Vector3 GroundPosition => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>Asks for a path; it is computed on the agent's next frame.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        _hasDestination = true;
        _pathPending = true;
        return _nav?.GridOrBake() is not null;
    }

    public bool SetPath(NavMeshPath path)
    {
        _path.ClearCorners();
        _path._corners.AddRange(path.Corners);
        _path.Status = path.Status;
        _corner = Math.Min(1, _path._corners.Count - 1);
        _pathPending = false;
        if (path.Corners.Count > 0)
        {
            _destination = path.Corners[^1];
            _hasDestination = true;
        }
        return path.Corners.Count > 0;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _pathPending = false;
        _hasDestination = false;
        Velocity = Vector3.Zero;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Moves the agent to a point at once (onto the grid when one is near); the path is dropped.</summary>
    public bool Warp(Vector3 position)
    {
        var target = position;
        bool onGrid = false;
        if (_nav is not null && _nav.SamplePosition(position, out var hit, 1f))
        {
            target = hit.Position + new Vector3(0f, BaseOffset, 0f);
            onGrid = true;
        }
        Transform.Position = target;
        ResetPath();
        _node = -1;
        return onGrid;
    }

    internal void GridChanged()
    {
        _node = -1;
        if (_hasDestination) _pathPending = true;
    }

    protected internal override void OnEnable()
    {
        _nav = World.GetOrAddSystem<NavigationSystem>();
        if (!_nav._agents.Contains(this)) _nav._agents.Add(this);
    }

    protected internal override void OnDisable()
    {
        _nav?._agents.Remove(this);
        Velocity = Vector3.Zero;
    }

    protected internal override void OnDestroy() => _nav?._agents.Remove(this);

    protected internal override void Update()
    {
        var grid = _nav?.GridOrBake();
        if (grid is null) return;
        float dt = World.Time.DeltaTime;
        if (_pathPending) Repath(grid);
        if (!UpdatePosition || dt <= 0f) return;

        var pos = GroundPosition;
        var desired = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            // Corners already reached are skipped.
            while (_corner < _path.Corners.Count - 1 && Flat(_path.Corners[_corner] - pos) < 0.1f) _corner++;
            float remaining = RemainingDistance;
            if (remaining > MathF.Max(StoppingDistance, 0.05f))
            {
                var to = _path.Corners[_corner] - pos;
                to.Y = 0f;
                float len = to.Length();
                float speed = Speed;
                if (AutoBraking && _corner == _path.Corners.Count - 1)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(remaining - StoppingDistance, 0f)) + 0.1f);
                if (len > 1e-5f) desired = to / len * speed;
            }
        }
        // Accelerate towards the wanted velocity.
        var change = desired - Velocity;
        float maxChange = MathF.Max(Acceleration, 0f) * dt;
        if (change.Length() > maxChange && maxChange > 0f) change = Vector3.Normalize(change) * maxChange;
        Velocity += change;
        var move = Velocity * dt;
        var next = KeepOnGrid(grid, pos, pos + move);
        next = Separate(grid, next);
        Velocity = dt > 0f ? new Vector3(next.X - pos.X, 0f, next.Z - pos.Z) / dt : Vector3.Zero;
        Transform.Position = next + new Vector3(0f, BaseOffset, 0f);

        if (UpdateRotation && new Vector2(Velocity.X, Velocity.Z).LengthSquared() > 1e-4f)
        {
            var look = EulerMath.LookRotation(new Vector3(Velocity.X, 0f, Velocity.Z), Vector3.UnitY);
            Transform.Rotation = EulerMath.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
        }
    }

    private void Repath(NavGrid grid)
    {
        _pathPending = false;
        var status = grid.FindPath(GroundPosition, _destination, _path._corners);
        _path.Status = status;
        if (status == NavPathStatus.Invalid) _path._corners.Clear();
        _corner = Math.Min(1, Math.Max(0, _path._corners.Count - 1));
    }

    /// <summary>The step from a to b, cut short or slid along the edge where it would leave walkable ground.</summary>
    private Vector3 KeepOnGrid(NavGrid grid, Vector3 a, Vector3 b)
    {
        float rise = grid.Settings.StepHeight + 0.05f;
        if (_node < 0) _node = grid.NodeAt(a, rise + 0.5f);
        if (TryStand(grid, b, out var onB)) return onB;
        // Slide along the edge: keep one axis of the move at a time.
        if (TryStand(grid, new Vector3(b.X, a.Y, a.Z), out var onX)) return onX;
        if (TryStand(grid, new Vector3(a.X, a.Y, b.Z), out var onZ)) return onZ;
        return a;
    }

    private bool TryStand(NavGrid grid, Vector3 p, out Vector3 standing)
    {
        standing = p;
        float rise = grid.Settings.StepHeight + 0.05f;
        int node = grid.NodeAt(p, rise);
        if (node < 0) return false;
        if (_node >= 0 && node != _node && !grid.SameIsland(node, _node)) return false;
        _node = node;
        standing = new Vector3(p.X, grid.NodePosition(node).Y, p.Z);
        return true;
    }

    /// <summary>Pushes this agent out of agents it overlaps (half the overlap; the other does the same).</summary>
    private Vector3 Separate(NavGrid grid, Vector3 p)
    {
        if (_nav is null) return p;
        var push = Vector3.Zero;
        foreach (var other in _nav._agents)
        {
            if (other == this || !other.IsActiveAndEnabled) continue;
            var op = other.GroundPosition;
            if (MathF.Abs(op.Y - p.Y) > Height) continue;
            var d = new Vector3(p.X - op.X, 0f, p.Z - op.Z);
            float min = Radius + other.Radius;
            float dist = d.Length();
            if (dist >= min) continue;
            if (dist < 1e-4f)
            {
                // Exactly on top of each other: split along a direction fixed by creation order.
                d = _nav._agents.IndexOf(this) < _nav._agents.IndexOf(other) ? Vector3.UnitX : -Vector3.UnitX;
                dist = 1e-4f;
            }
            push += d / dist * ((min - dist) * 0.5f);
        }
        if (push == Vector3.Zero) return p;
        float max = Radius;
        if (push.Length() > max) push = Vector3.Normalize(push) * max;
        var target = p + push;
        return TryStand(grid, target, out var ok) ? ok : p;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
