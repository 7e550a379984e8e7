/*
 * Runs damage in matches on shipped maps, where DamageScenarios uses a test yard. Both tests join
 * two clients, wait until each has both bodies, and sit out the spawn protection before anyone is
 * hurt. The first drops a player from a map's high place and follows the camera tilt and the red
 * overlay. The second has a player shot dead and follows its view from the ragdoll to the new
 * spawn.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.Damage;

/// <summary>The shipped characters with the real motor on a shipped map.</summary>
public class FallScenarios
{
    /// <summary>
    /// Each map needs a FallHazardMarker, which gives the height of the top and the landing point
    /// below it.
    /// </summary>
    [Theory]
    [InlineData("Royale")]
    [InlineData("Foundry")]
    public void FallingFromTheHighPlaceHurtsOnEveryClientAndFlashesTheBloodOverlay(string map)
    {
        using var s = new Scenario(w => w.GetOrAddSystem<GuiSystem>());
        var p = s.Match(map, GameModes.TDM, 2);
        var (jumper, other) = (p[0], p[1]);
        jumper.Click("JoinTeam1Button");
        other.Click("JoinTeam2Button");
        s.StepUntil(() => p.All(v => p.All(o => Body(v, o) is not null)), "both bodies on both clients");
        // Past the spawn protection, which ignores every hurt.
        s.StepSeconds(PlayerNetworkController.ProtectionSeconds + 0.5f);

        var high = jumper.Find<FallHazardMarker>()!;
        var body = Body(jumper, jumper)!;
        // Step off the edge: start in the air over the landing at the height of the top.
        jumper.Do(() => body.Transform.Position = new Vector3(high.Landing.X, high.Transform.Position.Y, high.Landing.Z));
        // The damage depends on the map's drop, so the test waits for any loss of health and later
        // compares clients with each other instead of with a fixed number.
        s.StepUntil(() => body.currentHp < 100f, $"the landing {high.DropHeight:0.0} m below to hurt", maxFrames: 300);

        Assert.True(jumper.Read(() => r_BloodyScreen.instance!.m_Alpha) > 0.9f);
        // The owner's camera tilts for a tenth of a second, then eases back to rest.
        var cam = body.GetComponentsInChildren<Camera>().Single(c => c.CompareTag(Camera.MainCameraTag));
        Assert.NotNull(body.camRot);
        // Three frames fall within the tilt. After a further 0.6 s the camera must be back at its
        // default rotation.
        s.Step(3);
        Assert.True(EulerMath.Angle(cam.Transform.LocalRotation, body.camDefaultRotation) > 0.5f, "tilted");
        s.StepSeconds(0.6f);
        Assert.Equal(body.camDefaultRotation, body.camRot);
        Assert.True(EulerMath.Angle(cam.Transform.LocalRotation, body.camDefaultRotation) < 0.05f, "back at rest");
        var overlay = jumper.Read(() => r_BloodyScreen.instance!.m_BloodyScreen!);
        s.Step();
        Assert.True(overlay.Color.A > 0.2f, "the overlay is drawn");
        Assert.NotNull(overlay.Texture);
        // The owner's client has the new health first and the other follows. The red flash stays
        // with the player who fell.
        s.StepUntil(() => Body(other, jumper)!.currentHp == body.currentHp, "the same health on the other client");
        Assert.Equal(0f, other.Read(() => r_BloodyScreen.instance!.m_Alpha));
        // The HUD drops the fraction: a health of 63.7 would read 63.
        Assert.Equal(((int)body.currentHp).ToString(), jumper.TextOf("PlayerHealthText"));

        // The flash is gone a second later.
        s.StepSeconds(1.1f);
        Assert.Equal(0f, overlay.Color.A);
    }

    [Fact]
    public void ShippedCharacterShotDeadWatchesItsRagdollAndRespawnsAtATeamSpawn()
    {
        using var s = new Scenario(w => w.GetOrAddSystem<GuiSystem>());
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (shooter, victim) = (p[0], p[1]);
        shooter.Click("JoinTeam1Button");
        victim.Click("JoinTeam2Button");
        s.StepUntil(() => p.All(v => p.All(o => Body(v, o) is not null)), "both bodies on both clients");
        // Past the spawn protection, which ignores every hurt.
        s.StepSeconds(PlayerNetworkController.ProtectionSeconds + 0.3f);
        // A player's own client has no hit boxes on its own body, not even inactive ones. They
        // exist on the other client's copy, which is why the shot below goes through the shooter.
        Assert.Empty(Body(victim, victim)!.GetComponentsInChildren<HitBox>(true));
        var copy = Body(shooter, victim)!;
        var parts = copy.GetComponentsInChildren<HitBox>();
        Assert.Equal(PlayerDamageSetup.Parts.Length, parts.Length);
        var physics = shooter.World.GetSystem<PhysicsWorld>()!;
        // The parts are solid colliders inside the character's own controller, so the two must
        // ignore each other or the body would collide with itself.
        Assert.All(parts, h => Assert.True(physics.GetIgnoreCollision(copy.GetComponent<CharacterController>()!, h.GetComponent<Collider>()!)));
        Assert.All(parts, h => Assert.False(h.GetComponent<Collider>()!.IsTrigger));

        // Kept so that the wait below can tell the new body from this one, which may not be
        // destroyed yet.
        var dead = victim.Manager!.Player;
        // A head hit of 60 + 50 = 110 kills from full health.
        shooter.Do(() => HitBoxOn(shooter, victim, Engine.HumanoidBuilder.Head).ApplyDamage(60f));
        s.Step(2);
        var ragdoll = victim.FindAll<RagdollController>().Single();
        // While dead, the victim sees through the ragdoll's camera, and after the respawn the main
        // camera must be another one.
        Assert.Same(ragdoll.cam!.GetComponent<Camera>(), victim.Read(() => Camera.Main));
        s.StepUntil(() => victim.Manager!.Player is { IsDestroyed: false } alive && alive != dead, "the respawn", maxFrames: 400);
        var spawns = victim.Find<MapInfo>()!.SpawnsOf(Teams.Team2Name).Select(t => t.Position).ToList();
        var at = victim.Manager!.Player!.Transform.Position;
        // Any of the team's spawn points will do, so the nearest one is measured, with 5 cm
        // allowed.
        Assert.True(spawns.Min(x => Vector3.Distance(x, at)) < 0.05f, $"{at} not at a team 2 spawn");
        Assert.Equal(100f, Body(victim, victim)!.currentHp);
        Assert.NotEqual(ragdoll.cam?.GetComponent<Camera>(), victim.Read(() => Camera.Main));
    }
}
