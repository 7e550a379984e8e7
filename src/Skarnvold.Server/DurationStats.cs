namespace Skarnvold.Server;

/// <summary>
/// Durations in a fixed histogram (four buckets per doubling from one microsecond), so the health
/// line's mean and 99th percentile cost the same however many ticks or messages there were.
/// </summary>
internal sealed class DurationStats
{
    private const int PerDoubling = 4, Buckets = 30 * PerDoubling;
    private readonly long[] _counts = new long[Buckets];
    private double _sumMs;

    public long Count { get; private set; }
    public long Over { get; private set; }
    public double MeanMs => Count == 0 ? 0 : _sumMs / Count;

    public void Add(double ms, double budgetMs)
    {
        Count++;
        _sumMs += ms;
        if (ms > budgetMs) Over++;
        _counts[Bucket(ms)]++;
    }

    /// <summary>The upper edge of the bucket that holds the given share of the samples.</summary>
    public double PercentileMs(double q)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Ceiling(Count * q), seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return UpperMs(i);
        }
        return UpperMs(Buckets - 1);
    }

    public void Reset()
    {
        Array.Clear(_counts);
        _sumMs = 0;
        Count = 0;
        Over = 0;
    }

    private static int Bucket(double ms)
    {
        double us = ms * 1000;
        if (!(us > 1)) return 0;
        return Math.Min(Buckets - 1, (int)(Math.Log2(us) * PerDoubling) + 1);
    }

    private static double UpperMs(int bucket) => bucket == 0 ? 0.001 : Math.Pow(2, bucket / (double)PerDoubling) / 1000;
}
