/*
 * Simulates short-lived particles on the CPU and offers ready-made settings for common effects.
 * Play starts an effect with its burst, Simulate then adds the stream's particles, moves the live
 * ones and drops the expired, and both create particles through Emit. The live particles are
 * always the first ParticleCount entries of one array, which Emit extends and Simulate compacts.
 * While enabled, an effect is listed in its world's RenderWorld. The presets only add and
 * configure a component; playing is left to Start or to the caller.
 */
namespace Skarnvold.Engine;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float Spin;

    /// <summary>
    /// A lifetime of zero or less counts as fully aged, which avoids dividing by zero.
    /// </summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Camera-facing particles emitted in bursts or as a stream from a cone along the object's
/// forward, simulated in world space (the effect may move away from what it left behind).
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = new Particle[64];
    /// <summary>
    /// The fraction of a particle still owed by the stream, carried from frame to frame.
    /// </summary>
    private float _emitAccumulator;
    private float _playTime;
    private bool _registered;

    /// <summary>Particles emitted at once when the effect plays.</summary>
    public int Burst { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }
    /// <summary>Seconds the stream runs per play; with <see cref="Looping"/> it repeats.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;
    /// <summary>Half angle of the emission cone around forward, degrees (180 = every direction).</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float StartRadius { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Acceleration in m/s² (negative Y falls).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public float SpinMax { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Transparent;
    public Texture2D? Texture { get; set; }
    /// <summary>
    /// Limits live particles, not emitted ones. Lowering it below the current count removes none;
    /// it only blocks new ones until enough have expired.
    /// </summary>
    public int MaxParticles { get; set; } = 500;
    /// <summary>Destroy the object once played out (one-shot effects).</summary>
    public bool DestroyWhenDone { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount { get; private set; }
    /// <summary>
    /// Stays true after the stream ends until the last particle expires, so DestroyWhenDone does
    /// not cut an effect short.
    /// </summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;
    /// <summary>
    /// A view into the live array, not a copy: read it before the next Emit or Simulate, which may
    /// replace the array or move its entries.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            RenderWorld.For(World).ParticleEffects.Add(this);
            _registered = true;
        }
    }

    protected internal override void Start()
    {
        // The settings are read only now, so a preset can still change them after adding the
        // component.
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        if (_registered) RenderWorld.For(World).ParticleEffects.Remove(this);
        _registered = false;
    }

    /// <summary>
    /// Restarts the clock but keeps particles from an earlier play, so quick repeats overlap.
    /// </summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        _emitAccumulator = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>
    /// Resetting the count is enough, since Emit overwrites the old entries. A playing stream goes
    /// on emitting.
    /// </summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>
    /// Works whether or not the effect is playing. Particles beyond MaxParticles are dropped
    /// silently, not queued.
    /// </summary>
    public void Emit(int count)
    {
        var rng = RenderWorld.For(World).EffectsRandom;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int n = 0; n < count && ParticleCount < MaxParticles; n++)
        {
            // The loop condition keeps the count below MaxParticles, so this always gains room:
            // with the default cap the array grows 64, 128, 256, 500.
            if (ParticleCount == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            var dir = Vector3.Transform(ConeDirection(rng), rotation);
            var start = origin;
            if (StartRadius > 0f) start += RandomInSphere(rng) * StartRadius;
            _particles[ParticleCount++] = new Particle
            {
                Position = start,
                Velocity = dir * Lerp(SpeedMin, SpeedMax, rng.Value),
                Lifetime = Lerp(LifetimeMin, LifetimeMax, rng.Value),
                Size = StartSize,
                Rotation = rng.Value * 360f,
                Spin = (rng.Value * 2f - 1f) * SpinMax,
            };
        }
    }

    /// <summary>Advances the particles and the stream by a frame (the rendering model calls it after animation).</summary>
    internal void Simulate(float dt)
    {
        if (IsPlaying)
        {
            _playTime += dt;
            if (Rate > 0f)
            {
                // At 12 per second and 0.02 s frames, 0.24 is added per frame: the fifth reaches
                // 1.2, emits one and keeps 0.2. Without the remainder, such a slow stream would
                // never emit.
                _emitAccumulator += Rate * dt;
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
            if (_playTime >= Duration)
            {
                if (Looping)
                {
                    // Subtracting, rather than resetting to 0, keeps the overshoot so that loops
                    // do not drift. At most one loop is completed per call.
                    _playTime -= Duration;
                    if (Burst > 0) Emit(Burst);
                }
                else IsPlaying = false;
            }
        }
        // A drag of 2.5 over 0.1 s keeps 0.75 of the velocity. The floor of 0 stops a long frame
        // from reversing the motion.
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        // Survivors are packed to the front in their old order. The write index never passes the
        // read index, so no unread particle is overwritten.
        int w = 0;
        for (int i = 0; i < ParticleCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            // Velocity is updated before position, so gravity and drag already act on this frame's
            // move.
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Size = Lerp(StartSize, EndSize, p.NormalizedAge);
            p.Rotation += p.Spin * dt;
            _particles[w++] = p;
        }
        ParticleCount = w;
        // Must follow the new ParticleCount, which IsAlive reads.
        if (DestroyWhenDone && !IsAlive) Destroy(GameObject);
    }

    /// <summary>
    /// Computed on demand from the effect's current colours, so changing them also recolours live
    /// particles.
    /// </summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.NormalizedAge);

    private Vector3 ConeDirection(RandomSource rng)
    {
        float maxAngle = Math.Clamp(ConeAngle, 0f, 180f) * EulerMath.Deg2Rad;
        // Uniform over the spherical cap around +Z.
        float cosMax = MathF.Cos(maxAngle);
        // Equal steps in z cover equal areas of a sphere, whereas an even angle would crowd the
        // axis. At 60 degrees cosMax is 0.5 and z falls in 0.5..1; at 180 degrees it falls in
        // -1..1, the whole sphere.
        float z = 1f - rng.Value * (1f - cosMax);
        // Rounding could push 1 - z * z just below zero, and the square root would then be NaN.
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = rng.Value * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private static Vector3 RandomInSphere(RandomSource rng)
    {
        // Draws points in a cube until one lies inside the sphere, which about 52% do. Sixteen
        // misses in a row are very rare and fall back to the centre, so the loop is bounded.
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(rng.Value * 2f - 1f, rng.Value * 2f - 1f, rng.Value * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>The game's stock effects, set up on a new object at a point.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// Meant to be kept and replayed: it waits for a call to Play and does not destroy its object.
    /// </summary>
    public static ParticleEffect MuzzleFlash(GameObject go)
    {
        var p = go.AddComponent<ParticleEffect>();
        p.Burst = 6;
        p.Duration = 0.05f;
        p.LifetimeMin = 0.03f;
        p.LifetimeMax = 0.07f;
        p.SpeedMin = 0.5f;
        p.SpeedMax = 2f;
        p.ConeAngle = 12f;
        p.StartSize = 0.14f;
        p.EndSize = 0.05f;
        p.StartColor = new Color(1f, 0.85f, 0.4f);
        p.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        p.Blend = BlendMode.Additive;
        p.PlayOnAwake = false;
        return p;
    }

    /// <summary>
    /// As a stream it loops until stopped and keeps its object; otherwise it is one puff of 12 that
    /// destroys it. The upward gravity against the drag lets it rise towards roughly 0.4 / 0.8 =
    /// 0.5 m/s.
    /// </summary>
    public static ParticleEffect Smoke(GameObject go, bool stream = false)
    {
        var p = go.AddComponent<ParticleEffect>();
        p.Burst = stream ? 0 : 12;
        p.Rate = stream ? 12f : 0f;
        p.Looping = stream;
        p.Duration = stream ? 2f : 0.1f;
        p.LifetimeMin = 1.2f;
        p.LifetimeMax = 2.2f;
        p.SpeedMin = 0.3f;
        p.SpeedMax = 0.9f;
        p.ConeAngle = 35f;
        p.StartRadius = 0.1f;
        p.StartSize = 0.25f;
        p.EndSize = 1.1f;
        p.StartColor = new Color(0.55f, 0.55f, 0.55f, 0.55f);
        p.EndColor = new Color(0.7f, 0.7f, 0.7f, 0f);
        p.Gravity = new Vector3(0, 0.4f, 0);
        p.Drag = 0.8f;
        p.SpinMax = 60f;
        p.DestroyWhenDone = !stream;
        return p;
    }

    public static ParticleEffect Sparks(GameObject go)
    {
        var p = go.AddComponent<ParticleEffect>();
        p.Burst = 14;
        p.Duration = 0.05f;
        p.LifetimeMin = 0.15f;
        p.LifetimeMax = 0.45f;
        p.SpeedMin = 3f;
        p.SpeedMax = 7f;
        p.ConeAngle = 60f;
        p.StartSize = 0.05f;
        p.EndSize = 0.02f;
        p.StartColor = new Color(1f, 0.9f, 0.5f);
        p.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
        p.Gravity = new Vector3(0, -9.8f, 0);
        p.Blend = BlendMode.Additive;
        p.DestroyWhenDone = true;
        return p;
    }

    /// <summary>
    /// Keeps the default transparent blend, as additive blending could not darken what lies behind
    /// the dark red.
    /// </summary>
    public static ParticleEffect Blood(GameObject go)
    {
        var p = go.AddComponent<ParticleEffect>();
        p.Burst = 16;
        p.Duration = 0.05f;
        p.LifetimeMin = 0.3f;
        p.LifetimeMax = 0.6f;
        p.SpeedMin = 1f;
        p.SpeedMax = 3f;
        p.ConeAngle = 45f;
        p.StartSize = 0.09f;
        p.EndSize = 0.05f;
        p.StartColor = new Color(0.6f, 0.02f, 0.02f, 0.95f);
        p.EndColor = new Color(0.35f, 0f, 0f, 0f);
        p.Gravity = new Vector3(0, -9.8f, 0);
        p.DestroyWhenDone = true;
        return p;
    }

    /// <summary>
    /// The 180 degree cone throws particles in every direction, and the strong drag soon slows
    /// them, so the cloud swells more than it flies apart.
    /// </summary>
    public static ParticleEffect Explosion(GameObject go)
    {
        var p = go.AddComponent<ParticleEffect>();
        p.Burst = 60;
        p.Duration = 0.1f;
        p.LifetimeMin = 0.4f;
        p.LifetimeMax = 1.1f;
        p.SpeedMin = 2f;
        p.SpeedMax = 8f;
        p.ConeAngle = 180f;
        p.StartRadius = 0.3f;
        p.StartSize = 0.6f;
        p.EndSize = 1.8f;
        p.StartColor = new Color(1f, 0.75f, 0.3f);
        p.EndColor = new Color(0.25f, 0.2f, 0.2f, 0f);
        p.Drag = 2.5f;
        p.SpinMax = 90f;
        p.Blend = BlendMode.Additive;
        p.DestroyWhenDone = true;
        return p;
    }
}
