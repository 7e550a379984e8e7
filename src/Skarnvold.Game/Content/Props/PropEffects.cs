using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Props;

/// <summary>The small looping effects props give off: steam from vents and chimneys, sparks from a furnace mouth.</summary>
public static class PropEffects
{
    public static ParticleEffect Steam(GameObject prop, Vector3 at)
    {
        var p = Child(prop, "steam", at, -90f);
        p.Looping = true;
        // Few and large: particles are drawn one by one, and a thin plume reads as well as a thick one.
        p.Rate = 3f;
        p.LifetimeMin = 2.0f; p.LifetimeMax = 2.8f;
        p.SpeedMin = 0.6f; p.SpeedMax = 1.1f;
        p.ConeAngle = 12f;
        p.StartRadius = 0.1f;
        p.StartSize = 0.35f; p.EndSize = 1.6f;
        p.StartColor = new Color(0.92f, 0.92f, 0.92f, 0.35f);
        p.EndColor = new Color(0.85f, 0.85f, 0.88f, 0f);
        p.Gravity = new Vector3(0.25f, 0.15f, 0f);
        p.Drag = 0.3f;
        p.SpinMax = 40f;
        p.MaxParticles = 12;
        return p;
    }

    public static ParticleEffect Sparks(GameObject prop, Vector3 at)
    {
        // Out of the mouth (the prop's -Z) and falling.
        var p = Child(prop, "sparks", at, 0f, yaw: 180f);
        p.Looping = true;
        p.Rate = 6f;
        p.LifetimeMin = 0.5f; p.LifetimeMax = 1.0f;
        p.SpeedMin = 1.5f; p.SpeedMax = 3.2f;
        p.ConeAngle = 35f;
        p.StartSize = 0.07f; p.EndSize = 0.03f;
        p.StartColor = new Color(1f, 0.8f, 0.35f, 1f);
        p.EndColor = new Color(1f, 0.35f, 0.1f, 0f);
        p.Gravity = new Vector3(0f, -6f, 0f);
        p.Blend = BlendMode.Additive;
        p.MaxParticles = 10;
        return p;
    }

    private static ParticleEffect Child(GameObject prop, string name, Vector3 at, float pitch, float yaw = 0f)
    {
        var go = new GameObject(prop.World, name);
        go.Transform.SetParent(prop.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        return go.AddComponent<ParticleEffect>();
    }
}
