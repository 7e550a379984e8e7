/*
 * Checks the visual extras around the renderer: particle effects, impact marks, quality levels,
 * fog and display requests. The particle tests set up an effect inside an entered world, then
 * advance time in steps of a sixtieth of a second and count what is left. The tests for quality
 * and fog need no world and work on the settings objects directly. Where timing matters, the step
 * counts are chosen to fall clearly on one side of a lifetime or duration.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Rendering;

public class EffectsTests
{
    /// <summary>
    /// The seed is fixed so that runs start from the same state; the caller owns the world and
    /// disposes it.
    /// </summary>
    private static World NewWorld() => new(new WorldOptions { LogToConsole = false, Seed = 3 });

    [Fact]
    public void BurstEmitsAtOnceAndParticlesDieAtTheirLifetime()
    {
        using var world = NewWorld();
        ParticleEffect fx;
        using (world.Enter())
        {
            var go = new GameObject("fx");
            fx = go.AddComponent<ParticleEffect>();
            fx.Burst = 25;
            fx.LifetimeMin = fx.LifetimeMax = 0.5f;
            fx.Duration = 0.1f;
        }
        world.Step(1 / 60f);
        Assert.Equal(25, fx.ParticleCount);
        // With the first step this makes 21 steps, or 0.35 s: past the 0.1 s duration but short of
        // the 0.5 s lifetime. The effect has stopped playing while its particles live on.
        world.Run(20);
        Assert.Equal(25, fx.ParticleCount);
        Assert.False(fx.IsPlaying, "a non-looping effect stops after its duration");
        // Now 36 steps, or 0.6 s, have passed, so all 25 particles have outlived their 0.5 s.
        world.Run(15);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void StreamEmitsAtItsRateAndMovesUnderGravity()
    {
        using var world = NewWorld();
        ParticleEffect fx;
        using (world.Enter())
        {
            var go = new GameObject("fx");
            go.Transform.Position = new Vector3(0, 10, 0);
            fx = go.AddComponent<ParticleEffect>();
            fx.Rate = 30f;
            fx.Looping = true;
            fx.LifetimeMin = fx.LifetimeMax = 10f;
            // Zero start speed leaves gravity as the only cause of movement, and the 10 s lifetime
            // keeps any particle from dying during the count.
            fx.SpeedMin = fx.SpeedMax = 0f;
            fx.Gravity = new Vector3(0, -10, 0);
        }
        world.Run(60);
        // One second at 30 per second gives 30; the spare one each way covers rounding at the
        // first and last step. The oldest has then fallen ½ · 10 · 1² = 5 m, from y = 10 to about
        // 5.
        Assert.InRange(fx.ParticleCount, 29, 31);
        Assert.True(fx.IsPlaying);
        // The oldest particle has fallen for about a second.
        Assert.InRange(fx.Particles.ToArray().Min(p => p.Position.Y), 4f, 6f);
        fx.Stop();
        int before = fx.ParticleCount;
        // Ten more steps at this rate would have added about five particles, so an unchanged count
        // shows that Stop ends emission without clearing what is in flight.
        world.Run(10);
        Assert.Equal(before, fx.ParticleCount);
    }

    [Fact]
    public void ConeKeepsParticlesAroundForwardAndOneShotsRemoveThemselves()
    {
        using var world = NewWorld();
        GameObject go;
        ParticleEffect fx;
        using (world.Enter())
        {
            go = new GameObject("sparks");
            go.Transform.Forward = Vector3.UnitX;
            fx = ParticlePresets.Sparks(go);
            fx.ConeAngle = 10f;
            // Gravity would bend the velocities away from the cone before they are measured.
            fx.Gravity = Vector3.Zero;
        }
        world.Step(1 / 60f);
        Assert.True(fx.ParticleCount > 0);
        foreach (var p in fx.Particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) > MathF.Cos(10.5f * MathF.PI / 180f));
        world.Run(60);
        // The variable still holds a reference; == is overloaded to report a destroyed object as
        // null, so Assert.Null, which looks at the reference, would not do here.
        Assert.True(go == null, "the one-shot effect destroyed its object once played out");
    }

    [Fact]
    public void ImpactMarksLieOnTheSurfaceAndTheOldestGoFirst()
    {
        using var world = NewWorld();
        using var _ = world.Enter();
        var marks = RenderWorld.For(world).ImpactMarks;
        marks.MaxMarks = 3;
        var mat = new Material("hole");
        var first = marks.Place(new Vector3(0, 1, 5), -Vector3.UnitZ, mat, 0.2f);
        // The quad's face is its local −Z side, so turning that vector by the mark's rotation
        // gives the direction it faces.
        var quadFront = Vector3.Transform(-Vector3.UnitZ, first.Transform.Rotation);
        Assert.True(Vector3.Dot(quadFront, -Vector3.UnitZ) > 0.999f, "the mark's face points along the surface normal");
        Assert.True(first.Transform.Position.Z < 5f, "the mark floats just off the surface, on the normal's side");
        marks.Place(new Vector3(1, 1, 5), -Vector3.UnitZ, mat);
        marks.Place(new Vector3(2, 1, 5), Vector3.UnitY, mat);
        // This fourth mark exceeds MaxMarks, so the first one placed is destroyed and the count
        // stays at 3.
        marks.Place(new Vector3(3, 1, 5), Vector3.UnitY, mat);
        Assert.Equal(3, marks.Count);
        Assert.True(first == null);
    }

    [Fact]
    public void QualityLevelsChangeResolutionShadowsSmoothingAndDistance()
    {
        var levels = QualitySettings.Levels;
        Assert.Equal(6, levels.Count);
        Assert.Equal(["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"], QualitySettings.Names);
        for (int i = 1; i < levels.Count; i++)
        {
            // Draw distance must grow at every level, while the other values may stay equal
            // between neighbours.
            Assert.True(levels[i].DrawDistance > levels[i - 1].DrawDistance);
            Assert.True(levels[i].ResolutionScale >= levels[i - 1].ResolutionScale);
            Assert.True(levels[i].ShadowMapSize >= levels[i - 1].ShadowMapSize);
            Assert.True(levels[i].AntiAliasing >= levels[i - 1].AntiAliasing);
        }
        Assert.Equal(0, levels[0].ShadowMapSize);
        Assert.True(levels[5].AntiAliasing > 0);

        var q = new QualitySettings();
        Assert.Equal(QualitySettings.DefaultLevel, q.Level);
        Assert.True(q.ShadowsActive);
        q.SetQualityLevel(0);
        Assert.False(q.ShadowsActive, "the lowest level draws no shadow map");
        q.SetQualityLevel(99);
        // A level beyond the list is clamped to the last one instead of being refused.
        Assert.Equal(5, q.Level);
        q.Shadows = ShadowQuality.Disable;
        Assert.False(q.ShadowsActive);
    }

    [Fact]
    public void FogHidesMoreWithDistanceOnlyWhenOn()
    {
        var s = new RenderSettings { FogDensity = 0.05f, FogMode = FogMode.ExponentialSquared };
        Assert.Equal(0f, s.FogAmount(100f));
        s.Fog = true;
        Assert.True(s.FogAmount(5f) < s.FogAmount(20f));
        // Density times distance is 0.05 · 20 = 1, and its square in the exponent gives 1 − e⁻¹,
        // about 0.63. In linear mode the same distance lies halfway between 10 and 30.
        Assert.Equal(1f - MathF.Exp(-1f), s.FogAmount(20f), 4);
        s.FogMode = FogMode.Linear;
        s.FogStartDistance = 10f;
        s.FogEndDistance = 30f;
        Assert.Equal(0.5f, s.FogAmount(20f), 4);
    }

    [Fact]
    public void DisplayRequestsApplyAtOnceWithoutAWindow()
    {
        using var world = NewWorld();
        var d = DisplayState.For(world);
        d.SetResolution(1024, 768, true);
        Assert.Equal((1024, 768, true), (d.Width, d.Height, d.FullScreen));
        d.SetResolution(10, 10, false);
        // A request for 10 by 10 is ignored, and the earlier size stays.
        Assert.Equal(1024, d.Width);
        d.HasWindow = true;
        d.ToggleFullScreen();
        // Once there is a window, a change waits in PendingResolution; it keeps the size and flips
        // only the full-screen flag.
        Assert.Equal((1024, 768, false), d.PendingResolution);
    }
}
