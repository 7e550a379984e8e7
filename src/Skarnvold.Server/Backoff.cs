namespace Skarnvold.Server;

/// <summary>
/// Counts failures (wrong passwords) in a window; past the threshold it blocks for a time that
/// doubles with each further block, and forgets the doubling after a long quiet spell.
/// </summary>
internal sealed class Backoff
{
    private double _windowStart = double.NegativeInfinity;
    private int _failures;
    private int _level;

    public double BlockedUntil { get; private set; } = double.NegativeInfinity;

    public bool IsBlocked(double now, out double wait)
    {
        wait = BlockedUntil - now;
        return wait > 0;
    }

    /// <summary>Counts a failure; true when it starts a block.</summary>
    public bool Fail(double now, int threshold, double window, double first, double longest)
    {
        if (now - BlockedUntil > longest * 2) _level = 0;
        if (now - _windowStart > window)
        {
            _windowStart = now;
            _failures = 0;
        }
        if (++_failures < threshold) return false;
        _failures = 0;
        _level++;
        BlockedUntil = now + Math.Min(first * Math.Pow(2, _level - 1), longest);
        return true;
    }

    /// <summary>Nothing left to remember: no block running, no failures in the window, no doubling to keep.</summary>
    public bool Stale(double now, double window, double longest) =>
        now - _windowStart > window && now - BlockedUntil > longest * 2;
}
