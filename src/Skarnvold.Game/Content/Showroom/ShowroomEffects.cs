/*
 * Each of three countdowns loses the frame's delta in Update; one that reaches zero is reset to
 * its period and has Spawn make a new object, pose it and run a particle preset on it. No
 * reference to the spawned object is kept here. The points and the blood target come from the
 * scene's build.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>Fires the one-shot effects in turn: sparks, blood on the walker, an explosion.</summary>
public sealed class ShowroomEffects : Component
{
    private float _sparks = 0.3f, _blood = 0.6f, _explosion = 0.2f;

    public Vector3 SparkPoint { get; set; }
    public Vector3 ExplosionPoint { get; set; }
    public Transform? BloodTarget { get; set; }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if ((_sparks -= dt) <= 0f)
        {
            _sparks = 1.4f;
            Spawn("Sparks", SparkPoint, Vector3.UnitY, ParticlePresets.Sparks);
        }
        // The subtraction comes first, so an expired countdown keeps waiting and fires on the
        // first update that has a target.
        if ((_blood -= dt) <= 0f && BloodTarget is not null)
        {
            _blood = 2.2f;
            Spawn("Blood", BloodTarget.Position + new Vector3(0, 1.4f, 0), -BloodTarget.Forward, ParticlePresets.Blood);
        }
        if ((_explosion -= dt) <= 0f)
        {
            _explosion = 3.5f;
            Spawn("Explosion", ExplosionPoint, Vector3.UnitY, ParticlePresets.Explosion);
        }
    }

    private void Spawn(string name, Vector3 at, Vector3 forward, Func<GameObject, ParticleEffect> preset)
    {
        var go = new GameObject(World, name);
        go.Transform.Position = at;
        go.Transform.Forward = forward;
        preset(go);
    }
}
