/*
 * Wraps a replaceable Random and builds ranges, points and rotations from its draws. The shape
 * properties draw points in a box until one fits, so the number of draws they use varies, and the
 * same seed repeats a run only if the calls come in the same order. RandomValue forwards to the
 * current World's generator.
 */
namespace Skarnvold.Engine;

/// <summary>A world's random generator; seed it for repeatable runs.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    /// <summary>
    /// Starts a new sequence; earlier draws have no influence on it.
    /// </summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>An integer in [min, max) (min when max ≤ min).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>
    /// Drawing from the cube and rejecting points outside the ball keeps the spread even. The ball
    /// fills about 52% of the cube, so a point takes about two tries on average.
    /// </summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>
    /// Same rejection in two dimensions; about 79% of the square's points are kept.
    /// </summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // Very short vectors are redrawn, since dividing by a length near zero would give
                // a useless direction.
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public Quaternion Rotation => Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));
}

/// <summary>The current world's random generator.</summary>
public static class RandomValue
{
    /// <summary>
    /// Looked up on each use, so calls follow a change of the current world.
    /// </summary>
    private static RandomSource R => World.RequireCurrent().Random;
    public static float Value => R.Value;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}
