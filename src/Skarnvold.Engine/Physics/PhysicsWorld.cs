/*
 * Ties the engine's colliders and rigidbodies to Jitter2 bodies and keeps the two sides in step.
 * Registration builds shapes and records which collider owns them; a step then pushes changed
 * transforms in, sets velocities, runs Jitter and writes the poses of dynamic bodies back.
 * Transform versions stored at each sync tell whether something else has moved an object since.
 * Queries use two structures: Jitter's own tree, and a tree with columns for colliders that have
 * stayed still. Both are refreshed lazily through dirty flags, and queries share probe shapes and
 * filter fields that are set up just before use.
 */
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skarnvold.Engine;

/// <summary>
/// The physics of one world on Jitter2: bodies, the layer collision matrix, queries, and the
/// contact and trigger hooks. Stepped single-threaded at the engine's fixed step, so runs repeat exactly.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem, IBroadPhaseFilter
{
    private readonly JWorld _jitter;
    /// <summary>
    /// Keyed by reference, so a lookup finds the very shape instance that AddOwner stored.
    /// </summary>
    private readonly Dictionary<Shape, Collider> _owner = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The same ownership keyed by ShapeId. It must change together with _owner, as AddOwner,
    /// Unregister and Reshape do.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _ownerById = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Colliders with a body of their own whose transform has changed since registration. Once in,
    /// a collider stays until it is unregistered, even if it stops moving.
    /// </summary>
    private readonly List<Collider> _movers = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Bit b of element a is set when layers a and b ignore each other. Both directions are
    /// written, so reading either one is enough.
    /// </summary>
    private readonly uint[] _layerIgnore = new uint[32];
    /// <summary>
    /// Keys come from PairKey. Unregister leaves both the ids and these entries in place, so an
    /// ignored pair survives a collider's move from one body to another.
    /// </summary>
    private readonly HashSet<long> _ignoredPairs = new();
    /// <summary>
    /// Starts at 1 because an id of 0 marks a collider that has none yet.
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// Set when shapes were added or removed since Jitter's tree was last brought up to date.
    /// </summary>
    private bool _treeDirty = true;
    /// <summary>
    /// Set when the set of still shapes changed, which calls for a rebuild of the query tree and
    /// columns.
    /// </summary>
    private bool _queryTreeDirty = true;
    private readonly QueryTree _queryTree = new();
    private readonly QueryColumns _queryColumns = new();
    private readonly List<(RigidBodyShape Shape, Collider Owner)> _movingShapes = new();
    /// <summary>
    /// Probe shapes that belong to no body. Their sizes are overwritten before use, so the values
    /// given here do not matter.
    /// </summary>
    private readonly SphereShape _qSphere = new(0.5f);
    private readonly CapsuleShape _qCapsule = new(0.5f, 1f);
    private float _lastStep = 0.02f;

    public PhysicsWorld()
    {
        _jitter = new JWorld
        {
            BroadPhaseFilter = this,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _jitter.SolverIterations = (8, 4);
        // Jitter splits a step into two substeps, so a step of 0.02 is solved as two of 0.01.
        _jitter.SubstepCount = 2;
        // The regular solver orders contacts by hash codes that .NET seeds afresh in every process,
        // so the same drop came out differently from one run of the program to the next.
        _jitter.SolveMode = Jitter2.SolveMode.Deterministic;
        // A copy, so renaming a layer here leaves the default names alone.
        LayerNames = LayerMask.DefaultNames.ToArray();
    }

    /// <summary>Physics runs before systems of a higher order in each stage.</summary>
    public override int Order => -100;

    /// <summary>The underlying Jitter2 world (joints, tuning).</summary>
    public JWorld Jitter => _jitter;

    public Vector3 Gravity
    {
        get => _jitter.Gravity.ToN();
        set => _jitter.Gravity = value.ToJ();
    }

    /// <summary>Whether queries report trigger colliders unless a query says otherwise (default: yes).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Layer names, index = layer; empty for unnamed layers.</summary>
    public string[] LayerNames { get; }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    // --- collision matrix ---
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison covers
        // both ends of the range.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0–31");
        if (ignore)
        {
            // Ignoring layers 3 and 5 sets bit 5 in element 3 and bit 3 in element 5.
            _layerIgnore[layer1] |= 1u << layer2;
            _layerIgnore[layer2] |= 1u << layer1;
        }
        else
        {
            _layerIgnore[layer1] &= ~(1u << layer2);
            _layerIgnore[layer2] &= ~(1u << layer1);
        }
        // Sleeping bodies are woken so that what they rest on is weighed again under the new
        // matrix.
        WakeAll();
    }

    /// <summary>
    /// A layer outside 0–31 gives false here, whereas IgnoreLayerCollision throws.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerIgnore[layer1] & (1u << layer2)) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/> as a mask.</summary>
    public int CollisionMask(int layer) => (uint)layer <= 31 ? (int)~_layerIgnore[layer] : 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        // Ids are handed out here too, so a pair can be ignored before either collider is
        // registered.
        EnsureId(a);
        EnsureId(b);
        long key = PairKey(a._id, b._id);
        if (ignore) _ignoredPairs.Add(key);
        else _ignoredPairs.Remove(key);
        a.AttachedRigidbody?.WakeUp();
        b.AttachedRigidbody?.WakeUp();
    }

    /// <summary>
    /// An id of 0 means the collider was never registered or ignored, so no stored pair can hold
    /// it.
    /// </summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && a._id != 0 && b._id != 0 && _ignoredPairs.Contains(PairKey(a._id, b._id));

    internal bool PairIgnored(Collider a, Collider b)
    {
        if ((_layerIgnore[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0) return true;
        // The count check spares the hashing when no pair is ignored, as this runs for candidate
        // pairs of the broad phase.
        return _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a._id, b._id));
    }

    private void EnsureId(Collider c)
    {
        if (c._id == 0) c._id = _nextId++;
    }

    /// <summary>
    /// The smaller id goes into the upper 32 bits, so the order of the arguments does not matter:
    /// (7, 3) and (3, 7) both give 3 · 2^32 + 7 = 12884901895.
    /// </summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // True lets the pair go on to contact generation. Proxies that are not shapes, and shapes
        // without an owner here, such as those added straight through Jitter, pass unfiltered.
        if (proxyA is not Shape sa || proxyB is not Shape sb) return true;
        if (!_owner.TryGetValue(sa, out var a) || !_owner.TryGetValue(sb, out var b)) return true;
        // Jitter makes no contacts for triggers, so bodies pass through them.
        if (a.IsTrigger || b.IsTrigger) return false;
        if (a is CharacterController || b is CharacterController) return false; // the controller moves itself and pushes nothing
        return !PairIgnored(a, b);
    }

    private void WakeAll()
    {
        foreach (var rb in _bodies) rb.WakeUp();
    }

    // --- registration ---
    internal void Register(Collider c)
    {
        // Does nothing for a collider that already belongs to a world. Otherwise the collider
        // either adds its shapes to an active Rigidbody at or above it, or gets a static body of
        // its own.
        if (c._physics is not null) return;
        EnsureId(c);
        c._physics = this;
        var t = c.Transform;
        var rb = c.SupportsDynamicBody ? c.GetComponentInParent<Rigidbody>() : null;
        // The Rigidbody must already have its Jitter body. A collider that comes first starts out
        // static, and RegisterBody moves it over later.
        if (rb is not null && rb._body is not null && rb.IsActiveAndEnabled)
        {
            c._attached = rb;
            var rbT = rb.Transform;
            var inv = Quaternion.Inverse(rbT.Rotation);
            var localRot = Quaternion.Normalize(inv * t.Rotation);
            // The collider's centre in the body's own axes. With the body at (10, 0, 0) turned 90°
            // about Y, a centre at (10, 0, -2) has the offset (0, 0, -2), which the inverse
            // rotation turns into (2, 0, 0).
            var localPos = Vector3.Transform(t.TransformPoint(c.Center) - rbT.Position, inv);
            c.BuildShapes(c._shapes, t.LossyScale, localPos, localRot);
            foreach (var s in c._shapes)
            {
                // Mass is left alone while shapes go on one at a time; RefreshMass sets it once
                // they are all attached.
                rb._body.AddShape(s, MassInertiaUpdateMode.Preserve);
                AddOwner(s, c);
            }
            rb._colliders.Add(c);
            RefreshMass(rb);
        }
        else
        {
            c._attached = null;
            var body = _jitter.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = t.Position.ToJ();
            body.Orientation = OrientationOf(c).ToJ();
            var scale = t.LossyScale;
            // A Jitter body has no scale, so scale goes into the shapes and their offset: a centre
            // of (0, 1, 0) at scale 2 sits at (0, 2, 0). Rotation stays out, since the body
            // carries it.
            c.BuildShapes(c._shapes, scale, c is MeshCollider ? Vector3.Zero : c.Center * scale, Quaternion.Identity);
            foreach (var s in c._shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                AddOwner(s, c);
            }
            c._ownBody = body;
            // From here on, a different version means the collider has moved and no longer counts
            // as still.
            c._syncedVersion = t.Version;
            // Gives the first velocity in PhysicsSimulate a true starting point instead of a jump
            // from the world's origin.
            c._lastStepPosition = t.Position;
        }
        _colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
        _treeDirty = _queryTreeDirty = true;
        ShapeVersion++;
    }

    private void AddOwner(RigidBodyShape s, Collider c)
    {
        _owner[s] = c;
        _ownerById[s.ShapeId] = c;
    }

    internal void Unregister(Collider c)
    {
        if (c._physics != this) return;
        // The owner entries go while _shapes still lists them; the list is cleared only after the
        // shapes have left the body.
        foreach (var s in c._shapes)
        {
            _owner.Remove(s);
            _ownerById.Remove(s.ShapeId);
        }
        if (c._ownBody is { } own)
        {
            if (own.IsValid) _jitter.Remove(own);
            c._ownBody = null;
        }
        else if (c._attached is { } rb && rb._body is { IsValid: true } body)
        {
            // The rigidbody's own body lives on, so only this collider's shapes come off it, and
            // those no longer attached are skipped.
            foreach (var s in c._shapes)
                if (body.Shapes.Contains(s)) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb._colliders.Remove(c);
            // The inertia has to be worked out again from the shapes that remain.
            RefreshMass(rb);
        }
        c._shapes.Clear();
        c._attached = null;
        c._physics = null;
        // Lets the collider count as still again if it is registered anew.
        c._isMover = false;
        _colliders.Remove(c);
        _movers.Remove(c);
        _triggers.Remove(c);
        DropTriggerPairs(c);
        DropContactPairs(c);
        _treeDirty = _queryTreeDirty = true;
        ShapeVersion++;
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c._physics != this) return;
        // Query entries hold a copy of the trigger flag, so the copies are refreshed before the
        // next query. The tree itself need not be rebuilt.
        _filtersDirty = true;
        if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else
        {
            _triggers.Remove(c);
            DropTriggerPairs(c);
        }
        c.AttachedRigidbody?.WakeUp();
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb._physics is not null) return;
        rb._physics = this;
        var t = rb.Transform;
        var body = _jitter.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.AffectedByGravity = rb.UseGravity;
        // Jitter's own damping is off because PhysicsSimulate applies Drag and AngularDrag itself;
        // both together would slow the body twice.
        body.Damping = (0f, 0f);
        body.Friction = rb.Friction;
        // Must be set before the colliders below are registered again, since Register attaches
        // only to a Rigidbody that has its body.
        rb._body = body;
        rb._syncedVersion = t.Version;
        rb._lastStepPosition = t.Position;
        // Parents before children, so that writing poses back never moves a body already written.
        rb._depth = Depth(t);
        // Searches from the end, so bodies of equal depth keep their order of arrival. Putting
        // depth 1 into 0, 1, 1, 2 steps back past the 2 and inserts at index 3.
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1]._depth > rb._depth) at--;
        _bodies.Insert(at, rb);
        // Colliders already registered on their own bodies move into this one.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c._physics != this || !c.SupportsDynamicBody) continue;
            // A collider below a nested Rigidbody belongs to that nearer one.
            if (c.GetComponentInParent<Rigidbody>() != rb) continue;
            Unregister(c);
            Register(c);
        }
        // Comes after the colliders have moved over, so the mass is worked out with their shapes
        // in place.
        RefreshMotionType(rb);
        RefreshMass(rb);
        // Velocities given before the body existed (a template's launch speed) take effect now.
        if (!rb.IsKinematic)
        {
            body.Velocity = rb._velocity.ToJ();
            body.AngularVelocity = rb._angularVelocity.ToJ();
        }
        _treeDirty = _queryTreeDirty = true;
        ShapeVersion++;
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (rb._physics != this || rb._body is null) return;
        // A copy, because Unregister removes entries from rb._colliders during the loop below.
        var colliders = rb._colliders.ToArray();
        foreach (var c in colliders) Unregister(c);
        var body = rb._body;
        // Cleared after the colliders are taken off, which needs the body, and before they are
        // registered again, so that Register does not attach them to it once more.
        rb._body = null;
        rb._physics = null;
        _bodies.Remove(rb);
        if (body.IsValid) _jitter.Remove(body);
        // Colliders left behind become static again.
        foreach (var c in colliders)
            if (!c.IsDestroyed && c.IsActiveAndEnabled) Register(c);
        _treeDirty = _queryTreeDirty = true;
        ShapeVersion++;
    }

    internal void RefreshMass(Rigidbody rb)
    {
        if (rb._body is not { } body) return;
        // Inertia comes from the shapes, so a body without shapes waits until it gets one. Bodies
        // that are not dynamic are skipped.
        if (body.Shapes.Count > 0 && rb.WantedMotion == MotionType.Dynamic)
        {
            // A mass or shape that Jitter refuses is logged with the object's name, and the
            // registration or change under way carries on.
            try { body.SetMassInertia(rb.Mass); }
            catch (Exception e) { World.Log.Error($"mass of {rb.GameObject.Name}: {e.Message}"); }
        }
    }

    internal void RefreshMotionType(Rigidbody rb)
    {
        if (rb._body is not { } body) return;
        body.MotionType = rb.WantedMotion;
        if (rb.IsKinematic)
        {
            // Drops the speed left from its time as a dynamic body. From then on PhysicsSimulate
            // derives a kinematic body's velocity from the moves of its transform.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else RefreshMass(rb);
        body.SetActivationState(true);
    }

    // --- transform sync ---
    /// <summary>Pushes moved transforms of static and kinematic colliders into their bodies.</summary>
    public void SyncTransforms()
    {
        foreach (var c in _colliders)
        {
            // A collider attached to a Rigidbody has no body of its own and moves with that one.
            if (c._ownBody is null) continue;
            if (c.Transform.Version != c._syncedVersion)
            {
                // The first move takes the collider out of the still set for good, so the query
                // tree is rebuilt once for it and not on each later move.
                if (!c._isMover)
                {
                    c._isMover = true;
                    _movers.Add(c);
                    _queryTreeDirty = true;
                    ShapeVersion++;
                }
                SyncCollider(c);
            }
        }
        foreach (var rb in _bodies) SyncBodyFromTransform(rb, teleport: false);
    }

    /// <summary>A controller's capsule stays upright; every other collider turns with its object.</summary>
    private static Quaternion OrientationOf(Collider c) => c is CharacterController ? Quaternion.Identity : c.Transform.Rotation;

    /// <summary>
    /// Runs before queries, so it visits just the known movers. A still collider's first move is
    /// noticed by SyncTransforms.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SyncMovers()
    {
        foreach (var c in _movers) SyncCollider(c);
    }

    internal void SyncCollider(Collider c)
    {
        if (c._ownBody is not { } body) return;
        var t = c.Transform;
        int v = t.Version;
        if (v == c._syncedVersion) return;
        c._syncedVersion = v;
        // A static body that moves becomes kinematic, so that it can have a velocity and carry
        // what rests on it.
        if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic;
        body.Position = t.Position.ToJ();
        body.Orientation = OrientationOf(c).ToJ();
        // Moves the shapes' boxes in Jitter's tree at once, so a query made before the next step
        // finds them in the new place.
        foreach (var s in body.Shapes) _jitter.DynamicTree.Update(s);
    }

    internal void SyncBodyFromTransform(Rigidbody rb, bool teleport)
    {
        if (rb._body is not { } body) return;
        var t = rb.Transform;
        int v = t.Version;
        // With teleport set, the pose is pushed even if the version has not changed.
        if (v == rb._syncedVersion && !teleport) return;
        rb._syncedVersion = v;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.SetActivationState(true);
        foreach (var s in body.Shapes) _jitter.DynamicTree.Update(s);
    }

    /// <summary>
    /// Brings the query data up to date in a fixed order: movers, Jitter's tree, the still tree,
    /// then the filters. The filters come last because a rebuild makes new entries that lack their
    /// layer bits and trigger flags.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureQueryable()
    {
        SyncMovers();
        if (_treeDirty)
        {
            // Updates on the calling thread with a zero step, so no box is extended ahead in time.
            _jitter.DynamicTree.Update(false, 0f);
            _treeDirty = false;
        }
        if (_queryTreeDirty) RebuildQueryTree();
        // Entries also hold a copy of their object's layer, so a change in the world's layer
        // counter makes them stale.
        if (_filtersDirty || _filterLayerChanges != World.LayerChanges)
        {
            _filtersDirty = false;
            _filterLayerChanges = World.LayerChanges;
            _queryTree.RefreshFilters();
        }
    }

    private bool _filtersDirty = true;
    private int _filterLayerChanges;

    /// <summary>
    /// Reused between rebuilds. The tree copies the entries into its own arrays, so clearing this
    /// list does not disturb it.
    /// </summary>
    private readonly List<QueryTree.Entry> _staticEntries = new();

    /// <summary>Shapes of colliders that never moved go into the tree; the rest are tested one by one.</summary>
    private void RebuildQueryTree()
    {
        _queryTreeDirty = false;
        _staticEntries.Clear();
        _movingShapes.Clear();
        foreach (var c in _colliders)
        {
            // Shapes on rigidbodies, known movers and controllers are treated as moving, even
            // while they stand still.
            bool still = c._ownBody is not null && !c._isMover && c is not CharacterController;
            foreach (var s in c._shapes)
            {
                if (!still)
                {
                    _movingShapes.Add((s, c));
                    continue;
                }
                Bounds b;
                if (s is TriangleShape tri)
                {
                    // Each triangle of a mesh gets a box of its own. The collider's bounds would
                    // give them all the box of the whole mesh, and the tree could not tell them
                    // apart.
                    tri.GetWorldVertices(out var a, out var bb, out var cc);
                    b = Bounds.FromMinMax(Vector3.Min(a.ToN(), Vector3.Min(bb.ToN(), cc.ToN())), Vector3.Max(a.ToN(), Vector3.Max(bb.ToN(), cc.ToN())));
                }
                else b = c.ComputeBounds();
                // A little padding keeps the box of a flat triangle from having no thickness.
                b.Expand(2e-3f);
                var entry = new QueryTree.Entry { Min = b.Min, Max = b.Max, Shape = s, Owner = c };
                if (c is BoxCollider box)
                {
                    var t = box.Transform;
                    entry.IsBox = true;
                    // Abs keeps the half size positive under a mirrored scale: size 2 at scale -3
                    // gives 3.
                    entry.Box = QueryTree.BoxFrame.Create(t.TransformPoint(box.Center), Vector3.Abs(box.Size * t.LossyScale) * 0.5f, t.Rotation);
                }
                _staticEntries.Add(entry);
            }
        }
        _queryTree.Build(_staticEntries);
        // The columns share the tree's entry array, so they are built after the tree has sorted
        // it, and a later filter refresh reaches both.
        _queryColumns.Build(_queryTree.Entries);
        _filtersDirty = true;
    }

    protected internal override void AfterInput() => SyncTransforms();

    protected internal override void SceneLoaded(Scene scene) => PrepareQueries();

    /// <summary>
    /// Builds the query structures of the colliders present now and sends a few queries through
    /// them, so that the first shots after a map load neither build them nor wait for their code
    /// to be compiled. A scene load does this.
    /// </summary>
    public void PrepareQueries()
    {
        SyncTransforms();
        EnsureQueryable();
        if (StaticBounds() is not { } area) return;
        var centre = area.Center;
        // Rays start half a diagonal before the centre, so twice that plus 1 takes them right
        // across the area.
        float reach = area.Extents.Length() * 2f + 1f;
        var hits = new List<Collider>();
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            // Directions turn by 22.5° a time through a full circle. One in four tilts downwards,
            // so that the queries do not all run level.
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), i % 4 == 0 ? -0.3f : 0f, MathF.Sin(a)));
            var from = centre - dir * area.Extents.Length() + new Vector3(0, (i % 3) * 0.5f, 0);
            Raycast(from, dir, out _, reach, LayerMask.AllLayers, QueryTriggerInteraction.Ignore);
            SphereCast(from, 0.3f, dir, out _, reach, LayerMask.AllLayers, QueryTriggerInteraction.Ignore);
            OverlapSphere(centre + dir * (i * 2f), 1.5f, hits, LayerMask.AllLayers, QueryTriggerInteraction.Ignore);
        }
    }

    // --- stepping ---
    protected internal override void PhysicsSimulate(float step)
    {
        // The velocities below divide by the step, so a zero or negative one is refused.
        if (step <= 0f) return;
        _lastStep = step;
        SyncTransforms();
        foreach (var c in _movers)
        {
            // Kinematic colliders carry what rests on them: give them the velocity of their move.
            if (c._ownBody is not { } body) continue;
            var p = c.Transform.Position;
            // A move of 0.1 during a step of 0.02 gives a speed of 5. A mover that stood still
            // gets zero, which stops what it carried.
            body.Velocity = ((p - c._lastStepPosition) / step).ToJ();
            c._lastStepPosition = p;
        }
        foreach (var rb in _bodies)
        {
            if (rb._body is not { } body) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                var p = t.Position;
                body.Velocity = ((p - rb._lastStepPosition) / step).ToJ();
                rb._lastStepPosition = p;
                continue;
            }
            var vel = body.Velocity.ToN();
            // Force is divided by mass and acceleration is not: a force of 10 on a mass of 2 for
            // 0.02 adds 0.1 to the velocity.
            var dv = (rb._pendingForce / rb.Mass + rb._pendingAccel) * step;
            if (dv != Vector3.Zero) vel += dv;
            // The clamp keeps strong drag from reversing the motion: a drag of 60 at a step of
            // 0.02 would give a factor of -0.2, and gives 0 instead.
            if (rb.Drag > 0f) vel *= MathF.Max(0f, 1f - rb.Drag * step);
            body.Velocity = vel.ToJ();
            var w = body.AngularVelocity.ToN();
            if (rb._pendingTorque != Vector3.Zero)
            {
                // The inverse inertia in world axes turns torque into angular acceleration, as
                // dividing by mass does for force.
                var ii = body.Data.InverseInertiaWorld;
                var tq = rb._pendingTorque;
                w += new Vector3(
                    ii.M11 * tq.X + ii.M12 * tq.Y + ii.M13 * tq.Z,
                    ii.M21 * tq.X + ii.M22 * tq.Y + ii.M23 * tq.Z,
                    ii.M31 * tq.X + ii.M32 * tq.Y + ii.M33 * tq.Z) * step;
            }
            if (rb.AngularDrag > 0f) w *= MathF.Max(0f, 1f - rb.AngularDrag * step);
            body.AngularVelocity = w.ToJ();
            // Pending forces last for one step, so a steady push has to be added again before the
            // next.
            rb._pendingForce = rb._pendingAccel = rb._pendingTorque = Vector3.Zero;
            // The velocity after forces and drag, but before contacts have changed it.
            rb._preStepVelocity = vel;
        }

        // False keeps the step on the calling thread.
        _jitter.Step(step, false);
        // The step has brought Jitter's tree up to date itself.
        _treeDirty = false;

        foreach (var c in _movers)
        {
            if (c._ownBody is not { } body) continue;
            body.Position = c.Transform.Position.ToJ(); // kinematic bodies end exactly where their transform is
            body.Orientation = OrientationOf(c).ToJ();
        }
        foreach (var rb in _bodies)
        {
            if (rb._body is not { } body) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
                continue;
            }
            // A sleeping body whose transform is untouched is not written. If a parent has moved
            // the transform, the versions differ and the body's own pose is put back.
            if (!body.IsActive && rb._syncedVersion == t.Version) continue;
            t.Position = body.Position.ToN();
            t.Rotation = body.Orientation.ToN();
        }
        // Versions are read once every pose is written: a parent's write moves its children's transforms.
        foreach (var rb in _bodies) rb._syncedVersion = rb.Transform.Version;
    }

    private static int Depth(Transform t)
    {
        // A transform without a parent has depth 0.
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    protected internal override void Shutdown()
    {
        _jitter.Clear();
    }

    internal Collider? OwnerOf(IDynamicTreeProxy? proxy) =>
        proxy is Shape s && _owner.TryGetValue(s, out var c) ? c : null;

    internal static (JVector Position, JQuaternion Orientation) PoseOf(Shape s)
    {
        // The shape has to be attached to a body; the bare probe shapes have no pose to read.
        var body = ((RigidBodyShape)s).RigidBody;
        return (body.Position, body.Orientation);
    }
}

public sealed partial class PhysicsWorld
{
    internal bool ControllerSweep(CharacterController cc, Vector3 bottom, Vector3 top, float radius, Vector3 dir, float distance, out RaycastHit hit)
    {
        int layer = cc.GameObject.Layer;
        // The controller's row of the collision matrix becomes the query mask, so sweeps heed the
        // same ignored layers as contacts do. This must come before CapsuleSweep, which is given
        // no filter of its own.
        BeginQuery(CollisionMask(layer), QueryTriggerInteraction.Ignore, cc, layer);
        return CapsuleSweep(bottom, top, radius, dir, distance, out hit);
    }

    /// <summary>Counts changes to the set of shapes (added, removed, resized, first moved).</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Whether any moving shape other than the controller's own box-overlaps the given box.</summary>
    internal bool MovingShapeNear(CharacterController cc, Bounds box)
    {
        EnsureQueryable();
        foreach (var (shape, owner) in _movingShapes)
        {
            if (owner == cc) continue;
            var bb = shape.WorldBoundingBox;
            // A gap on one axis is enough to rule the shape out. Boxes that just touch count as
            // near.
            if (bb.Max.X < box.Min.X || bb.Min.X > box.Max.X || bb.Max.Y < box.Min.Y || bb.Min.Y > box.Max.Y || bb.Max.Z < box.Min.Z || bb.Min.Z > box.Max.Z) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Pushes a controller out of whatever it overlaps (a grown capsule, a platform that moved into it)
    /// or touches closer than half its skin: sweeps do not see a shape they start touching, so a
    /// capsule placed right on a floor would otherwise fall through it on its first move.
    /// </summary>
    // Probe shapes reused by every push-out (never added to the world).
    private readonly CapsuleShape _depenetrateCapsule = new(0.5f, 1f);
    private readonly SphereShape _depenetrateSphere = new(0.5f);

    internal Vector3 Depenetrate(CharacterController cc, Vector3 pos)
    {
        int layer = cc.GameObject.Layer;
        BeginQuery(CollisionMask(layer), QueryTriggerInteraction.Ignore, cc, layer);
        // Half the skin is added to the radius: a radius of 0.5 with a skin of 0.08 probes at
        // 0.54. A negative skin counts as zero.
        float r = cc.Radius + MathF.Max(cc.SkinWidth, 0f) * 0.5f;
        float half = cc.HalfLength;
        RigidBodyShape probe;
        // A capsule with almost no straight part is probed as a sphere.
        if (half > 1e-5f)
        {
            _depenetrateCapsule.Radius = r;
            _depenetrateCapsule.Length = 2f * half;
            probe = _depenetrateCapsule;
        }
        else
        {
            _depenetrateSphere.Radius = r;
            probe = _depenetrateSphere;
        }
        var ident = JQuaternion.Identity;
        // Leaving one shape can push the capsule into another, so up to four passes are made,
        // ending early once nothing moves it. In a gap too narrow for the capsule, some overlap
        // can remain.
        for (int iter = 0; iter < 4; iter++)
        {
            var c = (pos + cc.Center).ToJ();
            // The capsule stands upright, so its box reaches r sideways and half + r up and down.
            var ext = new JVector(r, half + r, r);
            _qProxies.Clear();
            _jitter.DynamicTree.Query(_qProxies, new JBoundingBox(c - ext, c + ext));
            bool moved = false;
            foreach (var proxy in _qProxies)
            {
                if (!Accept(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                var (bp, bo) = PoseOf(s);
                if (!NarrowPhase.Collision(probe, s, ident, bo, c, bp, out _, out _, out var normal, out float depth)) continue;
                // Tiny depths are ignored so that the passes can settle, and a normal much shorter
                // than unit length gives no usable direction.
                if (depth <= 1e-4f || normal.LengthSquared() < 0.25f) continue;
                // The normal points from the capsule into the other shape; out by the depth leaves half a skin.
                pos -= normal.ToN() * depth;
                // The remaining shapes of this pass are tested from the corrected place.
                c = (pos + cc.Center).ToJ();
                moved = true;
            }
            if (!moved) break;
        }
        // Only the corrected position is returned; the caller has to apply it to the controller.
        return pos;
    }

    /// <summary>Replaces the shapes of a collider on its own body, keeping its identity and contacts.</summary>
    internal bool Reshape(Collider c)
    {
        // False means nothing was changed, which includes a collider whose shapes sit on a
        // Rigidbody.
        if (c._physics != this || c._ownBody is not { } body) return false;
        // The owner entries are removed before the list of shapes they are found by is cleared.
        foreach (var s in c._shapes)
        {
            _owner.Remove(s);
            _ownerById.Remove(s.ShapeId);
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c._shapes.Clear();
        var t = c.Transform;
        var scale = t.LossyScale;
        c.BuildShapes(c._shapes, scale, c is MeshCollider ? Vector3.Zero : c.Center * scale, Quaternion.Identity);
        foreach (var s in c._shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            AddOwner(s, c);
        }
        _treeDirty = _queryTreeDirty = true;
        ShapeVersion++;
        return true;
    }
}

public sealed partial class PhysicsWorld
{
    private bool _qStaticOnly;

    /// <summary>A ray against colliders that never moved and are not triggers (baking uses it).</summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!ValidDirection(ref direction) || !Finite(origin)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore);
        _qStaticOnly = true;
        bool found = CastRay(origin, direction, Limit(maxDistance), collect: false);
        // Reset at once, since later queries share the field and should see moving colliders
        // again.
        _qStaticOnly = false;
        if (!found) return false;
        hit = _qBest;
        // The point is worked out from the winning distance once the cast is over.
        hit.Point = origin + direction * hit.Distance;
        return true;
    }

    /// <summary>Whether a capsule meets a collider that never moved (triggers and bodies aside).</summary>
    internal bool CheckCapsuleStatic(Vector3 point1, Vector3 point2, float radius, int layerMask)
    {
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore);
        var axis = point2 - point1;
        float len = axis.Length();
        RigidBodyShape probe;
        JQuaternion rot = JQuaternion.Identity;
        // Two points that practically coincide give no axis to turn the capsule to, so a sphere is
        // used.
        if (len < 1e-5f)
        {
            _qSphere.Radius = radius;
            probe = _qSphere;
        }
        else
        {
            _qCapsule.Radius = radius;
            _qCapsule.Length = len;
            probe = _qCapsule;
            // Jitter's capsule lies along Y, so it is turned from Y onto the line between the
            // points.
            rot = EulerMath.FromToRotation(Vector3.UnitY, axis / len).ToJ();
        }
        var c = (point1 + point2) * 0.5f;
        // Half the axis plus the radius on all sides: points (0, 0, 0) and (0, 2, 0) with radius
        // 0.5 give half extents of (0.5, 1.5, 0.5).
        var ext = Vector3.Abs(axis) * 0.5f + new Vector3(radius);
        _qProxies.Clear();
        _jitter.DynamicTree.Query(_qProxies, new JBoundingBox((c - ext).ToJ(), (c + ext).ToJ()));
        var cj = c.ToJ();
        foreach (var proxy in _qProxies)
        {
            if (proxy is not RigidBodyShape s || !_owner.TryGetValue(s, out var owner)) continue;
            // Jitter's tree holds moving shapes as well, so shapes on rigidbodies, movers and
            // controllers are sorted out here.
            if (owner._ownBody is null || owner._isMover || owner is CharacterController || !AcceptCollider(owner)) continue;
            var (bp, bo) = PoseOf(s);
            if (NarrowPhase.Overlap(probe, s, rot, bo, cj, bp)) return true;
        }
        return false;
    }

    /// <summary>The box around every collider that never moved (triggers aside).</summary>
    internal Bounds? StaticBounds()
    {
        // Stays null when no collider qualifies, and PrepareQueries then skips its trial queries.
        Bounds? all = null;
        foreach (var c in _colliders)
        {
            if (c._ownBody is null || c._isMover || c.IsTrigger || c is CharacterController) continue;
            var b = c.ComputeBounds();
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all;
    }
}
