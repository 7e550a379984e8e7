/*
 * Runs a remote call by method name on the components of a view's object. Invoke takes the marked
 * methods of that name from Find, binds the arguments with TryBind and TryConvert, checks text
 * rules with RejectedText, then calls the method by reflection. Each component runs at most one
 * handler, the first that binds. Problems are logged, not returned, and the closing messages
 * appear only if no component got as far as a bound handler.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Skarnvold.Engine;

namespace Skarnvold.Net;

/// <summary>Finds and runs [NetRpc] methods by name; reflection results are cached per type and name.</summary>
internal static class RpcInvoker
{
    /// <summary>A [NetRpc] method with what binding a call to it needs, read once.</summary>
    private sealed record Handler(MethodInfo Method, ParameterInfo[] Parameters, bool TakesInfo, NetOneOfAttribute?[] Rules);

    /// <summary>
    /// HasUnmarked only serves the closing log message: it tells a forgotten attribute apart from a
    /// name that does not exist.
    /// </summary>
    private sealed record Lookup(Handler[] Marked, bool HasUnmarked);

    // Component lists for calls in progress (a handler may make a local call of its own).
    [ThreadStatic] private static Stack<List<Component>>? _lists;

    /// <summary>
    /// A name without a match is stored too, as a lookup with no handlers, so reflection is not
    /// repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Lookup> Cache = new();

    private static Lookup Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        // Non-public and inherited methods count, though reflection leaves out private methods of
        // base classes. Generic definitions are skipped because a call carries no type arguments.
        var all = key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && !m.IsGenericMethodDefinition).ToArray();
        var marked = all.Where(m => m.GetCustomAttribute<NetRpcAttribute>() is not null).Select(m =>
        {
            var ps = m.GetParameters();
            // NetMessageInfo is recognised only as the last parameter; anywhere else it would have
            // to be matched by a sent argument.
            bool takesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
            return new Handler(m, ps, takesInfo, ps.Select(p => p.GetCustomAttribute<NetOneOfAttribute>()).ToArray());
        }).ToArray();
        return new Lookup(marked, all.Length > marked.Length);
    });

    /// <summary>Runs the call on every component of the view's object that has a matching handler.</summary>
    public static void Invoke(NetView view, string method, object?[] args, NetMessageInfo info, Func<int, NetPlayer?> players, LogSource log)
    {
        // A bad call from another client is its fault (a warning); one of our own is ours.
        var level = info.Sender is { IsLocal: false } ? LogLevel.Warning : LogLevel.Error;
        // Counts components whose handler ran, threw or was refused by a rule; above zero, the
        // closing messages are skipped.
        int ran = 0;
        bool unmarked = false, mismatch = false;
        var lists = _lists ??= new Stack<List<Component>>();
        // A nested call takes another list from the stack, so it cannot change the one the outer
        // loop is walking.
        var components = lists.Count > 0 ? lists.Pop() : new List<Component>();
        try
        {
            view.GameObject.GetComponents(components);
            foreach (var c in components)
            {
                if (!c) continue;
                var lk = Find(c.GetType(), method);
                unmarked |= lk.HasUnmarked;
                foreach (var h in lk.Marked)
                {
                    if (!TryBind(h, args, info, players, out var bound)) { mismatch = true; continue; }
                    // A broken rule ends the search on this component: later overloads are not
                    // tried, but other components still are.
                    if (RejectedText(h, bound) is { } bad)
                    {
                        log.Write(level, $"remote call \"{method}\" on {view}: {bad}; nothing runs");
                        ran++;
                        break;
                    }
                    // Reflection wraps what a handler throws, so the inner exception is logged and
                    // the next component still gets the call.
                    try { h.Method.Invoke(c, bound); }
                    catch (TargetInvocationException e) { log.Exception(e.InnerException ?? e, $"remote call \"{method}\" on {view}"); }
                    ran++;
                    break;
                }
            }
        }
        finally
        {
            // Cleared before it is pooled, so the list does not keep components alive between
            // calls.
            components.Clear();
            lists.Push(components);
        }
        if (ran > 0) return;
        if (mismatch)
            log.Write(level, $"remote call \"{method}\" on {view}: no [NetRpc] handler takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}); nothing runs");
        else if (unmarked)
            log.Write(level, $"remote call \"{method}\" on {view}: the method is not marked [NetRpc]; nothing runs");
        else
            log.Write(level, $"remote call \"{method}\" on {view}: no component has a [NetRpc] method of that name");
    }

    /// <summary>Why a bound argument list breaks a [NetOneOf] rule, or null when it keeps them.</summary>
    private static string? RejectedText(Handler h, object?[] bound)
    {
        var ps = h.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            var rule = h.Rules[i];
            // Passes when there is no rule, or when the value is a text on the list.
            if (rule is null || bound[i] is string s && rule.Values.Contains(s)) continue;
            // Null (or anything not a text) is outside every list.
            string shown = bound[i] is string t ? $"\"{t}\"" : bound[i]?.ToString() ?? "null";
            return $"argument {ps[i].Name} {shown} is not one of {string.Join(", ", rule.Values)}";
        }
        return null;
    }

    /// <summary>
    /// Builds the argument array for one handler, or returns false with an empty one. Counts must
    /// match exactly: a handler (int, float, NetMessageInfo) needs two arguments, and byte 3 with
    /// int 2 become 3, 2f and the info.
    /// </summary>
    private static bool TryBind(Handler h, object?[] args, NetMessageInfo info, Func<int, NetPlayer?> players, out object?[] bound)
    {
        var ps = h.Parameters;
        bool takesInfo = h.TakesInfo;
        int n = takesInfo ? ps.Length - 1 : ps.Length;
        bound = [];
        if (n != args.Length) return false;
        var result = new object?[ps.Length];
        for (int i = 0; i < n; i++)
        {
            if (!TryConvert(args[i], ps[i].ParameterType, players, out result[i])) return false;
        }
        if (takesInfo) result[^1] = info;
        bound = result;
        return true;
    }

    internal static bool TryConvert(object? v, Type t, Func<int, NetPlayer?> players, out object? result)
    {
        result = null;
        if (v is ActorRef a)
        {
            if (t != typeof(NetPlayer)) return false;
            // An actor number that the lookup does not know still binds, as a null player.
            result = players(a.ActorNumber);
            return true;
        }
        // Null fits reference types and nullable value types; for a plain int parameter it fails
        // the bind.
        if (v is null) return !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;
        if (t.IsInstanceOfType(v)) { result = v; return true; }
        // Widening numeric conversions only; nothing that loses information.
        switch (v)
        {
            case byte b when t == typeof(int): result = (int)b; return true;
            case byte b when t == typeof(float): result = (float)b; return true;
            case byte b when t == typeof(double): result = (double)b; return true;
            case int i when t == typeof(float): result = (float)i; return true;
            case int i when t == typeof(double): result = (double)i; return true;
            case float f when t == typeof(double): result = (double)f; return true;
        }
        // Target types are compared exactly: byte 5 fits a float parameter as 5f, while an int for
        // a byte parameter ends here.
        return false;
    }

    public static bool IsArgument(object? v) => v is null or string or int or float or double or bool or byte or NetPlayer or Vector2 or Vector3 or Quaternion;
}
