namespace Skarnvold.Diagnostics;

/// <summary>
/// At most <see cref="LinesPerWindow"/> lines per window; the first line written after a quiet
/// spell says how many were held back. Keeps a flood (one hostile peer, one broken frame) from
/// filling the log while still counting what happened. Not thread-safe: the caller holds its lock.
/// </summary>
public sealed class RateLimitedLog
{
    private readonly LogSource _log;
    private readonly Func<double> _clock;
    private double _windowStart = double.NegativeInfinity;
    private int _writtenInWindow;

    /// <param name="clock">Seconds, any origin; the caller's own clock, so tests and servers agree.</param>
    public RateLimitedLog(LogSource log, Func<double> clock, int linesPerWindow = 1, double windowSeconds = 1)
    {
        if (linesPerWindow < 1) throw new ArgumentOutOfRangeException(nameof(linesPerWindow));
        _log = log;
        _clock = clock;
        LinesPerWindow = linesPerWindow;
        WindowSeconds = windowSeconds;
    }

    public int LinesPerWindow { get; }
    public double WindowSeconds { get; }

    /// <summary>Lines held back since the last one written.</summary>
    public int Suppressed { get; private set; }

    /// <summary>
    /// Takes a line's place in the window; false (and one more held back) when the window is full.
    /// <paramref name="heldBack"/> is how many were held back before this one.
    /// </summary>
    public bool TryTake(out int heldBack)
    {
        double now = _clock();
        if (now - _windowStart >= WindowSeconds)
        {
            _windowStart = now;
            _writtenInWindow = 0;
        }
        if (_writtenInWindow >= LinesPerWindow)
        {
            Suppressed++;
            heldBack = 0;
            return false;
        }
        _writtenInWindow++;
        heldBack = Suppressed;
        Suppressed = 0;
        return true;
    }

    /// <summary>Writes the line unless the window is full; a line after held-back ones names their count.</summary>
    public bool Write(LogLevel level, string text)
    {
        if (!TryTake(out int heldBack)) return false;
        _log.Write(level, heldBack > 0 ? $"{text} ({heldBack} more since the last line)" : text);
        return true;
    }

    /// <summary>Writes the line built from the number of attempts it stands for (this one and those held back).</summary>
    public bool Write(LogLevel level, Func<int, string> text)
    {
        if (!TryTake(out int heldBack)) return false;
        _log.Write(level, text(heldBack + 1));
        return true;
    }

    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
}
