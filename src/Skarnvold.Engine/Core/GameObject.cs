/*
 * Keeps the components, own active flag, layer and tag of one scene object, and answers searches
 * over it and its relatives. Both AddComponent forms go through Attach, which sets the owner,
 * stores the component and then tells the World. Lookups read the component list in the order of
 * adding and skip destroyed entries; the wider searches walk the Transform links down or up.
 * Message methods choose which objects to visit and leave the calls to Messages, while the static
 * finders ask the current World.
 */
namespace Skarnvold.Engine;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(2);
    /// <summary>
    /// The object's own switch. The lookups across relatives test _activeInHierarchy instead, so an
    /// object switched on here can still be passed over.
    /// </summary>
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _pendingActivation;
    private int _layer;

    public World World { get; }
    public Transform Transform { get; }
    public override string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns a negative value into a huge one, so one comparison guards both ends:
            // -1 becomes 4294967295 and is rejected like 32.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0–31");
            if (_layer == value) return;
            _layer = value;
            // Counts real changes only, since setting the same layer again has already returned.
            World.LayerChanges++;
        }
    }

    /// <summary>The scene the object belongs to (null for a survivor of scene loads, between loads).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Root objects flagged here are kept across scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Creates an object in the current world, active, at the origin.</summary>
    public GameObject(string name = "GameObject") : this(World.RequireCurrent(), name) { }

    public GameObject(World world, string name = "GameObject")
    {
        // World, Name and Transform are set before registration, so the world receives an object
        // on which all three can be read.
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.RegisterObject(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Setting the current value again does nothing, so the world refreshes only on a real
        // change.
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Runs after the flag is stored, so the refresh sees the new value.
        World.RefreshActive(this);
    }

    // --- components ---
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Checked before anything is created, so a wrong type fails with a clear message and not
        // at the cast below.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        // Needs a public parameterless constructor; an abstract component type passes the check
        // above but throws here.
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Shared last step of adding. The component's constructor has already run by now, so code in
    /// it cannot rely on the owner being set.
    /// </summary>
    private void Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c._gameObject = this;
        _components.Add(c);
        // Comes last, so the world can reach the owner from the component and find the component
        // in the owner's list.
        World.ComponentAdded(c);
    }

    /// <summary>
    /// Returns the earliest added match. T may be an interface or a base class, because the
    /// constraint asks only for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever the result
        // is false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counted first: called every frame by some systems, and most objects have none or one.
        int n = 0;
        foreach (var c in _components)
            if (!c._destroyed && c is T) n++;
        // The shared empty array avoids an allocation when nothing matches.
        if (n == 0) return Array.Empty<T>();
        var found = new T[n];
        int i = 0;
        // Must apply the same test as the counting loop, or the array would overflow or keep null
        // slots.
        foreach (var c in _components)
            if (!c._destroyed && c is T t) found[i++] = t;
        return found;
    }

    /// <summary>Adds this object's live components of type <typeparamref name="T"/> to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        // Lets a caller reuse one list across calls without old results mixing in.
        results.Clear();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) results.Add(t);
    }

    internal IReadOnlyList<Component> ComponentList => _components;

    /// <summary>
    /// Searches depth first: this object, then each child's whole subtree before the next child.
    /// Unless includeInactive is set, an inactive object ends the search of its own branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // One list is passed through the whole recursion, so results come out parent first, then
        // child by child.
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        foreach (var child in Transform._children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // An inactive object is passed over but the walk goes on, so an active ancestor above
            // it can still match. The walk begins with this object itself.
            if (!t.GameObject._activeInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object towards the root, nearest first.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            foreach (var c in t.GameObject._components)
                if (!c._destroyed && c is T x) list.Add(x);
        }
        return list.ToArray();
    }

    // --- messages ---
    /// <summary>Calls the named method on every component of this object that has it (zero or one parameter).</summary>
    public void SendMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        // False also when this object is inactive or the argument fits no candidate, so
        // RequireReceiver reports those cases as well as a missing method.
        bool received = Messages.Deliver(this, method, arg);
        if (!received && options == SendMessageOptions.RequireReceiver)
            World.Log.Error($"SendMessage {method} has no receiver on '{Name}'");
    }

    /// <summary>Delivers to this object and then each of its parents.</summary>
    public void SendMessageUpwards(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        // Collected with |=, which does not short-circuit, so parents still get the message after
        // an earlier object has received it.
        bool received = false;
        for (var t = Transform; t is not null; t = t.Parent)
            received |= Messages.Deliver(t.GameObject, method, arg);
        if (!received && options == SendMessageOptions.RequireReceiver)
            World.Log.Error($"SendMessageUpwards {method} has no receiver on '{Name}'");
    }

    /// <summary>Delivers to this object and every descendant.</summary>
    public void BroadcastMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = Broadcast(this, method, arg);
        if (!received && options == SendMessageOptions.RequireReceiver)
            World.Log.Error($"BroadcastMessage {method} has no receiver on '{Name}'");
    }

    /// <summary>
    /// Delivers to the parent before its children and reports whether anything in the subtree
    /// received the message.
    /// </summary>
    private static bool Broadcast(GameObject go, string method, object? arg)
    {
        bool received = Messages.Deliver(go, method, arg);
        // Iterates over a copy, because a handler may add, remove or move children and changing
        // the list would break the loop. The copy is made after the parent's own delivery, so
        // children added by its handler are included.
        foreach (var child in go.Transform._children.ToArray())
            received |= Broadcast(child.GameObject, method, arg);
        return received;
    }

    // --- finding (current world) ---
    /// <summary>An active object by name, or by a path "a/b/c" of names from a root.</summary>
    public static GameObject? Find(string name) => World.RequireCurrent().Find(name);
    public static GameObject? FindWithTag(string tag) => World.RequireCurrent().FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.RequireCurrent().FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.RequireCurrent().FindAllWithTag(tag);

    public override string ToString() => Name;
}
