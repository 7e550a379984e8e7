namespace Skarnvold.Game.Match;

/// <summary>
/// A token bucket over game time: <see cref="Burst"/> lines at once, then one every
/// 1 / <see cref="PerSecond"/> seconds. Keeps a chatty player (or a hostile peer) from filling
/// every screen and from running into the room server's message limit.
/// </summary>
public sealed class ChatRateLimit
{
    private double _tokens;
    private double _at = double.NegativeInfinity;

    public ChatRateLimit(double burst, double perSecond)
    {
        Burst = burst;
        PerSecond = perSecond;
        _tokens = burst;
    }

    public double Burst { get; }
    public double PerSecond { get; }

    /// <summary>Takes one line at <paramref name="now"/> seconds; false when the bucket is empty.</summary>
    public bool TryTake(double now)
    {
        if (!double.IsNegativeInfinity(_at) && now > _at) _tokens = Math.Min(Burst, _tokens + (now - _at) * PerSecond);
        _at = double.IsNegativeInfinity(_at) ? now : Math.Max(_at, now);
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
