namespace Skarnvold.Net;

/// <summary>
/// The periodic state of a view: the owner's observed components write values in order, the
/// other clients read them back in the same order. Values may be absent (null).
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> _items;
    private int _read;

    internal StateStream(bool writing, List<object?>? items = null)
    {
        IsWriting = writing;
        _items = items ?? new List<object?>();
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => _items.Count;
    internal List<object?> Items => _items;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("SendNext on a stream that is being read");
        if (!Wire.IsSupported(value)) throw new ArgumentException($"a {value!.GetType().Name} cannot go in a state stream");
        _items.Add(value);
    }

    /// <summary>The next value, or null when the writer wrote fewer than are read.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("ReceiveNext on a stream that is being written");
        return _read < _items.Count ? _items[_read++] : null;
    }

    /// <summary>The next value as <typeparamref name="T"/>, or the fallback when absent or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!) => ReceiveNext() is T t ? t : fallback;

    public object? PeekNext() => _read < _items.Count ? _items[_read] : null;
}

