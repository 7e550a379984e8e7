using System.Collections;

namespace Skarnvold.Net;

/// <summary>
/// A string-keyed table of property values (text, int, byte, float, double, bool). Writing one
/// to a room or player reaches every client of the room; a null value removes the key.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public PropertyTable() { }

    public PropertyTable(PropertyTable other)
    {
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
    }

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The value of a key, or null when absent.</summary>
    public object? this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : null;
        set
        {
            CheckType(key, value);
            _values[key] = value;
        }
    }

    public void Add(string key, object? value) => this[key] = value;

    public bool ContainsKey(string key) => _values.ContainsKey(key);
    public bool Remove(string key) => _values.Remove(key);
    public bool TryGetValue(string key, out object? value) => _values.TryGetValue(key, out value);

    /// <summary>The value when present and of type <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (_values.TryGetValue(key, out var v) && v is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    internal void SetRaw(string key, object? value) => _values[key] = value;

    /// <summary>Applies a change set: null values delete their key.</summary>
    public void Merge(PropertyTable changes)
    {
        foreach (var kv in changes._values)
        {
            if (kv.Value is null) _values.Remove(kv.Key);
            else _values[kv.Key] = kv.Value;
        }
    }

    public static bool IsPropertyType(object? v) => v is null or string or int or byte or float or double or bool;

    private static void CheckType(string key, object? value)
    {
        if (!IsPropertyType(value))
            throw new ArgumentException($"property \"{key}\": a {value!.GetType().Name} is not a property value (text, int, byte, float, double, bool)");
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "{" + string.Join(", ", _values.Select(kv => $"{kv.Key}={kv.Value ?? "null"}")) + "}";
}
