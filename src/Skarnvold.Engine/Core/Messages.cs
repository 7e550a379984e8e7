/*
 * Finds methods by name through reflection and calls them on an object's live components. Deliver
 * asks Lookup for each component's candidates, fits the argument to the parameter, using
 * TryConvert as the last resort, and invokes the first candidate that accepts it. Lookup results
 * stay in a static cache shared by all callers.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skarnvold.Engine;

/// <summary>Delivery of named messages to components, with the method lookups cached per type and name.</summary>
internal static class Messages
{
    /// <summary>
    /// Empty results are cached too, so a type without the method is searched by reflection once
    /// and not on every message.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Calls the method on every component of an active object; true when any component had it.</summary>
    public static bool Deliver(GameObject go, string method, object? arg)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return false;
        bool received = false;
        var comps = go._components;
        // An index loop tolerates handlers that add components; Count is read again each turn, so
        // the new ones are visited in this delivery.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            var methods = Lookup(c.GetType(), method);
            foreach (var m in methods)
            {
                // Chooses the argument: a parameterless method ignores it, null goes to a
                // reference or nullable parameter as it is, and null for another value type
                // becomes its default, such as 0 for int. A matching object passes unchanged;
                // anything else must convert, as int 3 does to float 3.
                var ps = m.GetParameters();
                object?[]? args;
                if (ps.Length == 0) args = null;
                else if (arg is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null : ps[0].ParameterType.IsInstanceOfType(arg)) args = [arg];
                else if (arg is null) args = [Activator.CreateInstance(ps[0].ParameterType)];
                else if (TryConvert(arg, ps[0].ParameterType, out var converted)) args = [converted];
                else
                {
                    go.World.Log.Error($"message {method} to '{go.Name}': {c.GetType().Name} takes {ps[0].ParameterType.Name}, got {arg.GetType().Name}");
                    // Moves on to this component's next candidate, which may still accept the
                    // message.
                    continue;
                }
                // Set before the call, so a handler that throws still counts as a receiver.
                received = true;
                // Reflection wraps a handler's exception, so the inner one is logged and delivery
                // goes on to the next component.
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e) { go.World.Log.Exception(e.InnerException ?? e, $"message {method} to {c}"); }
                // At most one method runs per component.
                break;
            }
        }
        return received;
    }

    /// <summary>
    /// Converts to primitives and decimal only. The string "12" becomes int 12, while "abc" or 300
    /// for a byte gives false. The invariant culture keeps number parsing independent of the
    /// machine's settings.
    /// </summary>
    private static bool TryConvert(object arg, Type target, out object? result)
    {
        result = null;
        if (arg is IConvertible && (target.IsPrimitive || target == typeof(decimal)))
        {
            try
            {
                result = Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        return false;
    }

    private static MethodInfo[] Lookup(Type type, string method) => Cache.GetOrAdd((type, method), static key =>
    {
        var (t, name) = key;
        var found = new List<MethodInfo>();
        // Walks up one class at a time because reflection on a derived type leaves out private
        // methods of its bases. Stops before Component, so methods declared there cannot be called
        // by message.
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override is the same method as its base; keep the most derived one.
                if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        // Prefer the one-parameter form when both exist.
        return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
    });
}
