namespace Skarnvold.Engine;

/// <summary>
/// Components that take one per-frame hook. Removal during iteration leaves a hole that is
/// compacted after the pass, so a hook may enable or disable others safely.
/// </summary>
internal sealed class HookList(int slot)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c._hookSlots[slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c._hookSlots[slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c._hookSlots[slot];
        if (i < 0) return;
        c._hookSlots[slot] = -1;
        _items[i] = null;
        _holes++;
        if (_iterating == 0) Compact();
    }

    public void ForEach(Action<Component> call, LogSink log, string hook)
    {
        _iterating++;
        try
        {
            // Components added during the pass wait for the next one.
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c is null) continue;
                try { call(c); }
                catch (Exception e) { log.Exception(e, $"{hook} of {c}"); }
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0 && _holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c._hookSlots[slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
