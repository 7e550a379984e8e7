/*
 * Holds one channel of sound in memory and reads it at fractional positions, which lets the mixer
 * play it at other rates and pitches. Positions are counted in samples of the clip's own rate, not
 * in seconds.
 */
namespace Skarnvold.Engine;

/// <summary>A mono PCM sound: float samples in −1..1 at a sample rate. Immutable once made.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Name = name ?? "";
        // The array is kept, not copied, so the caller hands it over and must not write to it
        // afterwards.
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Samples => _samples.Length;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)_samples.Length / SampleRate;
    public ReadOnlySpan<float> Data => _samples;

    /// <summary>Linear interpolation between samples; <paramref name="loop"/> wraps past the end.</summary>
    public float Sample(double position, bool loop)
    {
        int n = _samples.Length;
        if (n == 0) return 0f;
        if (loop)
        {
            position %= n;
            // The remainder keeps the sign of the position: with 4 samples, −0.5 becomes 3.5.
            if (position < 0) position += n;
        }
        else if (position < 0 || position >= n) return 0f;
        int i = (int)position;
        float frac = (float)(position - i);
        float a = _samples[i];
        int j = i + 1;
        // Past the last sample a loop blends towards the first one, and a single play towards
        // silence. Position 3.5 of 4 samples is thus halfway between sample 3 and sample 0, or
        // half of sample 3.
        float b = j < n ? _samples[j] : loop ? _samples[0] : 0f;
        return a + (b - a) * frac;
    }

    public float Peak()
    {
        float p = 0f;
        foreach (var s in _samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public float Rms()
    {
        // Avoids dividing zero by zero for an empty clip.
        if (_samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in _samples) sum += s * s;
        return (float)Math.Sqrt(sum / _samples.Length);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
