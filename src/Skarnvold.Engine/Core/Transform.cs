/*
 * Keeps each object's local position, rotation and scale, and works out world values only when
 * they are read. A local setter stores its value and calls MarkDirty, which flags the subtree;
 * world setters convert through the parent and end in a local setter. Reading a world value goes
 * through EnsureWorld, which brings the parent up to date first and then caches a matrix and a
 * rotation. A clean transform therefore has only clean ancestors. SetParent relinks the tree and
 * reports to the world, which updates root lists and active states.
 */
namespace Skarnvold.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Y up, +Z forward, +X right;
/// Euler angles in degrees applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read builds the cached matrix and rotation.
    /// </summary>
    private bool _dirty = true;
    private int _version;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Wraps the live list, not a copy, so adding or removing children inside a foreach over it
    /// makes the enumerator throw.
    /// </summary>
    public ChildList Children => new(_children);

    /// <summary>Increments whenever this transform or a parent moves; lets systems skip unchanged bodies.</summary>
    public int Version
    {
        // The counter grows only in EnsureWorld, so the world values are refreshed before it is
        // read. Three moves between two reads raise it by one, so compare for change, not for the
        // number of moves.
        get
        {
            EnsureWorld();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because repeated products, as in Rotate, let rounding pull the length away
        // from one.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }
        // World to local goes through the parent's inverse matrix. With an unrotated, unscaled
        // parent at (10,0,0), setting (12,0,0) stores a local (2,0,0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        // World rotation is parent * local, so multiplying by the parent's inverse on the left
        // leaves the local part.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The scale in world space, ignoring shear.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // The inverse is computed on each read and not cached, so take it once before
            // converting many points.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    /// <summary>Turns so that forward points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the present rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // The delta is turned by this rotation but not scaled, then added in world space. An
        // object whose forward is +X moves along world +X for a delta of (0,0,1).
        if (space == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    /// <summary>Rotates by Euler angles (degrees), about local axes unless in world space.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        // A quaternion product applies its right factor first: q on the right turns about the
        // object's own axes, q on the left about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // The axis is normalized because CreateFromAxisAngle expects unit length.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EulerMath.Deg2Rad);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Moves this transform to the start of its parent's children (drawn first, under its siblings).</summary>
    public void SetAsFirstSibling()
    {
        if (_parent is null || _parent._children[0] == this) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>Moves this transform to the end of its parent's children (drawn and laid out last).</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null || _parent._children[^1] == this) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent to find a cycle. It runs before anything is changed, so a
        // throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under itself");

        // Read before relinking, because these getters go through the old parent chain.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasRoot = _parent is null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // Writes the fields directly instead of using the setters, so the subtree is marked
            // once, below, when all three values are in place.
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            // World scale divided by the new parent's gives the local one: a world scale of 2
            // under a parent of 4 becomes 0.5.
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when the local values are kept, because the cached world matrix was built
        // with the old parent.
        MarkDirty();
        // Comes last because it can run enable and disable hooks, which should see the finished
        // tree.
        GameObject.World.ParentChanged(GameObject, wasRoot, parent is null);
    }

    /// <summary>A direct child by name, or a descendant by a path "a/b".</summary>
    public Transform? Find(string path)
    {
        // Each part takes the first child of that name and does not backtrack. If two children are
        // called "a" and only the second holds "b", "a/b" gives null.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>A descendant at any depth by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child wins over a direct second child.
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so a transform counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A parent scale of nearly zero cannot be divided out; the world value is then kept as the
    /// local one instead of becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private void MarkDirty()
    {
        // Stopping here is right because a dirty transform has only dirty descendants: cleaning a
        // child cleans its ancestors first.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_dirty) return;
        // Vectors are rows in this matrix type, so factors apply left to right: scale, rotate,
        // translate, and then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's property, not its field, makes a stale parent recompute first,
            // up to the root if needed.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
        _version++;
    }

    public override string ToString() => $"{Name} {Position}";
}

public enum Space
{
    World,
    Self,
}

/// <summary>
/// A transform's children, read-only. A struct with its own enumerator, so that walking a tree
/// every frame allocates nothing (an interface's enumerator is boxed).
/// </summary>
public readonly struct ChildList(List<Transform> children) : IReadOnlyList<Transform>
{
    public int Count => children.Count;
    public Transform this[int index] => children[index];
    /// <summary>
    /// A foreach binds to this method and gets the struct enumerator; the interface versions below
    /// box it.
    /// </summary>
    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => children.GetEnumerator();
}
