/*
 * Drops a character template from a given height onto a flat floor and checks that health and the
 * bloody overlay react together. The world is built by hand: game setup, physics, floor, overlay,
 * then the body, so both results come from stepping that world. A short drop must leave both
 * unchanged, and a long one must change both.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Player.Damage;

namespace Skarnvold.Game.Tests.Damage;

/// <summary>A shipped character placed without the room service (as the playground does).</summary>
public class OfflineBodyTests
{
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(9f, true)]
    public void ABodyOutsideAnyRoomIsHurtByItsOwnFallAndFlashesTheOverlay(float height, bool hurts)
    {
        using var world = new World(new WorldOptions { Name = "offline body", LogToConsole = false, Seed = 3 });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        world.GetOrAddSystem<PhysicsWorld>();
        var floor = new GameObject(world, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // Centred at -0.5 and 1 m thick, the floor has its top at y = 0, so the spawn height is
        // also the drop.
        floor.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var overlay = r_BloodyScreen.Create(world, null);
        var template = world.Resources.Load($"{CharacterTemplates.Team1Folder}/{CharacterTemplates.Team1Default}")!;
        var body = world.Instantiate(template, new Vector3(0f, height, 0f), Quaternion.Identity);
        var damage = body.GetComponent<PlayerDamage>()!;

        Assert.Empty(body.GetComponentsInChildren<HitBox>(true));
        // Stops at the first health loss, so the overlay is read right after the hit; otherwise it
        // gives up after 2.5 s.
        for (int i = 0; i < 150 && damage.currentHp == 100f; i++) world.Step(1f / 60f);
        Assert.Equal(hurts, damage.currentHp < 100f);
        Assert.Equal(hurts, overlay.m_Alpha > 0.5f);
        Assert.Empty(world.Log.Errors);
    }
}
