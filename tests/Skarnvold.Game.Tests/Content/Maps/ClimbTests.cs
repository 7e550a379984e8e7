/*
 * Drives a CharacterController up stairs and ramps by hand, one small step at a time. Each Climbs
 * row gives the map, a label, the start, the direction and the floor height, and the walk passes
 * when the body stands within 5 cm of that floor.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Tests.Content;

/// <summary>A capsule walked with the real character controller gets up each map's stairs and ramps to the floor above.</summary>
public sealed class ClimbTests
{
    public static TheoryData<string, string, Vector3, Vector3, float> Climbs => new()
    {
        { "Royale", "hall stairs", new(-15f, 0f, -3f), Vector3.UnitX, 3f },
        { "Foundry", "catwalk ramp", new(-14f, 0f, -28f), Vector3.UnitZ, 4f },
        { "Foundry", "catwalk stairs", new(14f, 0f, 22f), -Vector3.UnitZ, 4f },
        { "Greenhollow", "hill ramp", new(12f, 0f, -5f), Vector3.UnitZ, 2f },
        { "Greenhollow", "chapel stairs", new(-12f, 0f, -4.8f), -Vector3.UnitZ, 3.05f },
        { "Frostbay", "container ramp", new(-4f, 0f, -8f), Vector3.UnitZ, 2.6f },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void WalkingUpReachesTheFloorAbove(string map, string what, Vector3 start, Vector3 direction, float floor)
    {
        using var w = new MapWorld();
        w.Load(map);
        var body = new GameObject(w.World, "Walker");
        body.Transform.Position = start;
        var controller = body.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.35f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        w.World.Step(0.02f);

        const float dt = 0.02f, speed = 3f;
        float fall = 0f, highest = start.Y;
        // The cap of 400 steps is 8 s, or at most 24 m of walking at 3 m/s, so a blocked walker
        // still ends the loop.
        for (int i = 0; i < 400 && highest < floor - 0.05f; i++)
        {
            // On the ground a steady -1 keeps the body pressed onto steps and slopes; in the air
            // the downward speed grows by about 0.196 m/s a step.
            fall = controller.IsGrounded ? -1f : fall - 9.81f * dt;
            controller.Move(direction * speed * dt + Vector3.UnitY * fall * dt);
            if (controller.IsGrounded) highest = MathF.Max(highest, body.Transform.Position.Y);
        }
        Assert.True(highest >= floor - 0.05f, $"{map} {what}: got to {highest:0.00} m of {floor} m");
    }
}
