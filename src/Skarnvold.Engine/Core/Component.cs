/*
 * Ties game behaviour to a scene object and works out which frame hooks each behaviour needs. The
 * constructor finds the runtime type's overridden hooks by reflection, keeps the answer per type
 * in a shared cache, and stores it as a HookMask. Lookups, messages, name and tag pass through to
 * the GameObject, so they need _gameObject to be set first. Setting Enabled reaches the world only
 * once the component is awoken and its object active. Routines are started through the world and
 * stopped here by their owner.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skarnvold.Engine;

/// <summary>Which per-frame hooks a component type overrides; only those are scheduled.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    /// <summary>
    /// Single bits, so overrides combine: Update and OnGUI together give 9.
    /// </summary>
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    OnGUI = 8,
    AfterAnimation = 16,
}

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need; the world calls them in
/// frame order. Creation runs once when the object is first active (even if the component is
/// disabled); start runs once before the first frame hook, once enabled.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Saves repeating the reflection for each new component. When threads race on a new type,
    /// GetOrAdd may run ComputeHooks more than once, but the mask comes out the same.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();

    /// <summary>
    /// The constructor leaves this null, so GameObject, World, Name, Tag and the lookups throw when
    /// used from a derived constructor.
    /// </summary>
    internal GameObject _gameObject = null!;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _scheduled;
    internal readonly int[] _hookSlots = [-1, -1, -1, -1, -1];
    internal List<Routine>? _routines;
    private bool _enabled = true;

    internal HookMask Hooks { get; private set; }

    protected Component()
    {
        // GetType gives the concrete class even in this base constructor, so the mask is that of
        // the derived type.
        Hooks = HookCache.GetOrAdd(GetType(), ComputeHooks);
    }

    public GameObject GameObject => _gameObject;
    public Transform Transform => _gameObject.Transform;
    public World World => _gameObject.World;

    /// <summary>
    /// Stored on the object, so setting it through one component changes what the object itself is
    /// called.
    /// </summary>
    public override string Name
    {
        get => _gameObject.Name;
        set => _gameObject.Name = value;
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.Tag == tag;

    /// <summary>Whether the frame hooks run. Toggling it on an active object runs the enable/disable hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before Awake or on an inactive object only the flag changes, and no hook runs from
            // here. The flag is set first so that the world's call sees the new value.
            if (_destroyed || !_awoken || !_gameObject.ActiveInHierarchy) return;
            if (value) World.EnableComponent(this);
            else World.DisableComponent(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _gameObject.ActiveInHierarchy;

    // --- hooks ---
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs after animation sampling, for work that adjusts the sampled pose.</summary>
    protected internal virtual void AfterAnimation() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
    protected internal virtual void OnDestroy() { }

    // --- lookups ---
    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInParent<T>(includeInactive);

    // --- messages ---
    public void SendMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => _gameObject.SendMessage(method, arg, options);
    public void SendMessageUpwards(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => _gameObject.SendMessageUpwards(method, arg, options);
    public void BroadcastMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => _gameObject.BroadcastMessage(method, arg, options);

    // --- timed routines ---
    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        // Ignores null and routines that another component started.
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines is null) return;
        // Loops over a copy, because a Stop that changed _routines would otherwise break the
        // enumeration.
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    private static HookMask ComputeHooks(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Update))) mask |= HookMask.Update;
        if (Overrides(type, nameof(FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(type, nameof(LateUpdate))) mask |= HookMask.LateUpdate;
        if (Overrides(type, nameof(OnGUI))) mask |= HookMask.OnGUI;
        if (Overrides(type, nameof(AfterAnimation))) mask |= HookMask.AfterAnimation;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        // The empty parameter list picks the hook itself over overloads, and NonPublic is needed
        // because the hooks are protected internal. The method found is the most derived, so an
        // override in a class between Component and the type counts as well.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// The null check lets it print before the component is attached, giving just the type part.
    /// </summary>
    public override string ToString() => $"{_gameObject?.Name} ({GetType().Name})";
}

public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
