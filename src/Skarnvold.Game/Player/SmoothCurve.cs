/*
 * The constructor sorts the keys and works out one tangent for each, so Evaluate only finds the
 * segment around x and blends its two ends.
 */
namespace Skarnvold.Game.Player;

/// <summary>
/// A smooth curve through (x, y) keys: cubic Hermite segments with tangents averaged from the
/// neighbouring slopes; outside the keys it holds the end values.
/// </summary>
public sealed class SmoothCurve
{
    private readonly (float X, float Y)[] _keys;
    private readonly float[] _tangents;

    public SmoothCurve(params (float X, float Y)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = keys.OrderBy(k => k.X).ToArray();
        _tangents = new float[_keys.Length];
        for (int i = 0; i < _keys.Length; i++)
        {
            float left = i > 0 ? Slope(i - 1) : float.NaN;
            float right = i < _keys.Length - 1 ? Slope(i) : float.NaN;
            // An end key takes its only slope and a lone key gets 0. Keys (0,0), (1,2), (2,2) have
            // slopes 2 and 0, so their tangents are 2, 1 and 0.
            _tangents[i] = float.IsNaN(left) ? (float.IsNaN(right) ? 0f : right)
                : float.IsNaN(right) ? left : (left + right) * 0.5f;
        }
    }

    public IReadOnlyList<(float X, float Y)> Keys => _keys;

    private float Slope(int i)
    {
        float dx = _keys[i + 1].X - _keys[i].X;
        // Keys sharing an x count as flat, which avoids dividing by zero.
        return dx > 1e-6f ? (_keys[i + 1].Y - _keys[i].Y) / dx : 0f;
    }

    public float Evaluate(float x)
    {
        if (float.IsNaN(x)) return _keys[0].Y;
        if (x <= _keys[0].X) return _keys[0].Y;
        if (x >= _keys[^1].X) return _keys[^1].Y;
        // The checks above leave x strictly between the end keys, so the search stops in range and
        // h is above zero.
        int i = 0;
        while (x > _keys[i + 1].X) i++;
        var (x0, y0) = _keys[i];
        var (x1, y1) = _keys[i + 1];
        float h = x1 - x0;
        float t = (x - x0) / h, t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * y0 + (t3 - 2 * t2 + t) * h * _tangents[i]
             + (-2 * t3 + 3 * t2) * y1 + (t3 - t2) * h * _tangents[i + 1];
    }
}
