using System.Numerics;

namespace Skarnvold.Net;

/// <summary>
/// The periodic state of a view: the owner's observed components write values in order, the
/// other clients read them back in the same order. Values may be absent (null). The values are
/// held unboxed; the typed overloads and <see cref="ReceiveNext{T}(T)"/> allocate nothing.
/// </summary>
public sealed class StateStream
{
    private List<NetValue> _items;
    private int _read;

    internal StateStream(bool writing, List<NetValue>? items = null)
    {
        IsWriting = writing;
        _items = items ?? new List<NetValue>();
    }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => _items.Count;
    internal List<NetValue> Items => _items;

    /// <summary>Starts this stream afresh: empty for writing, or reading <paramref name="items"/>.</summary>
    internal void Reset(bool writing, List<NetValue>? items = null)
    {
        IsWriting = writing;
        _read = 0;
        if (items is not null) _items = items;
        else if (writing) _items.Clear();
    }

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("SendNext on a stream that is being read");
        if (!Wire.IsSupported(value)) throw new ArgumentException($"a {value!.GetType().Name} cannot go in a state stream");
        _items.Add(NetValue.From(value));
    }

    public void SendNext(string? value) => Add(NetValue.Of(value));
    public void SendNext(int value) => Add(NetValue.Of(value));
    public void SendNext(byte value) => Add(NetValue.Of(value));
    public void SendNext(float value) => Add(NetValue.Of(value));
    public void SendNext(double value) => Add(NetValue.Of(value));
    public void SendNext(bool value) => Add(NetValue.Of(value));
    public void SendNext(Vector2 value) => Add(NetValue.Of(value));
    public void SendNext(Vector3 value) => Add(NetValue.Of(value));
    public void SendNext(Quaternion value) => Add(NetValue.Of(value));

    private void Add(NetValue v)
    {
        if (!IsWriting) throw new InvalidOperationException("SendNext on a stream that is being read");
        _items.Add(v);
    }

    /// <summary>The next value, or null when the writer wrote fewer than are read.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("ReceiveNext on a stream that is being written");
        return _read < _items.Count ? _items[_read++].ToObject() : null;
    }

    /// <summary>The next value as <typeparamref name="T"/>, or the fallback when absent or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!)
    {
        if (IsWriting) throw new InvalidOperationException("ReceiveNext on a stream that is being written");
        if (_read >= _items.Count) return fallback;
        return _items[_read++].TryGet(out T value) ? value : fallback;
    }

    public object? PeekNext() => _read < _items.Count ? _items[_read].ToObject() : null;
}
