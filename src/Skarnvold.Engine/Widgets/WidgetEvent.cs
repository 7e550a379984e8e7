/*
 * Keeps listeners in the order they were added and calls them one after another on the caller's
 * thread, either with no argument or with the value given to Invoke.
 */
namespace Skarnvold.Engine;

/// <summary>A list of listeners a widget calls (button clicks, value changes). A failing listener is logged and the rest still run.</summary>
public sealed class WidgetEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Removes one matching entry: a listener added twice still runs once afterwards.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Iterates over a copy, because a listener that adds or removes listeners would otherwise
        // break the loop. Such changes count from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { (World.Current?.Log ?? Log.Fallback).Exception(e, "widget listener"); }
        }
    }
}

/// <inheritdoc cref="WidgetEvent"/>
public sealed class WidgetEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        // The copy also means that a listener removed during this call still receives the value.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { (World.Current?.Log ?? Log.Fallback).Exception(e, "widget listener"); }
        }
    }
}
