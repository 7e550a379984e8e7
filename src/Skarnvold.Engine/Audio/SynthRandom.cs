/*
 * Hashes the seed and a salt into a 64-bit state that each draw moves on; as a struct it must be
 * passed by ref for its draws to advance the caller's state.
 */
namespace Skarnvold.Engine;

/// <summary>Small fixed generator (xorshift64*) so synthesised sound never depends on the runtime's Random.</summary>
internal struct SynthRandom
{
    private ulong _s;

    public SynthRandom(int seed, string salt)
    {
        ulong h = 14695981039346656037UL ^ (uint)seed;
        foreach (char c in salt) h = (h ^ c) * 1099511628211UL;
        // A zero state would yield zeros forever, as shifts and xors cannot leave it.
        _s = h == 0 ? 0x9E3779B97F4A7C15UL : h;
        for (int i = 0; i < 4; i++) NextULong();
    }

    public ulong NextULong()
    {
        _s ^= _s >> 12;
        _s ^= _s << 25;
        _s ^= _s >> 27;
        return _s * 2685821657736338717UL;
    }

    /// <summary>0..1.</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1 << 24);

    /// <summary>−1..1.</summary>
    public float Noise() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();
}
