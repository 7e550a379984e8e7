namespace Skarnvold.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so game code
/// can treat "gone" and "never set" alike.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed => _destroyed;

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.RequireCurrent().QueueDestroy(obj, delay);
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        obj.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, string? name = null)
        => World.RequireCurrent().Instantiate(template, position, rotation, null, name);

    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent, string? name = null)
        => World.RequireCurrent().Instantiate(template, position, rotation, parent, name);

    public static GameObject Instantiate(ObjectTemplate template)
        => World.RequireCurrent().Instantiate(template, Vector3.Zero, Quaternion.Identity, null, null);

    /// <summary>Every component of type T on active objects of the world.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.RequireCurrent().FindObjectsOfType<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.RequireCurrent().FindObjectOfType<T>(includeInactive);
}
