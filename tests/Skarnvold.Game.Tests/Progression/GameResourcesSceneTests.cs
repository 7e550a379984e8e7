/*
 * Loads whole scenes and checks that the stored Autofire and Autorun switches reach the components
 * that act on them. The first test covers the resources object itself, across a scene change; the
 * other two hold a key or place a target and watch the motor and the gun. The store has to be
 * filled before the scene is loaded, because GameResources writes its defaults on start if either
 * switch is missing.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Content;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Progression;

/// <summary>The game resources as the shipped scenes carry them: the switches they store are the ones the motor and the guns obey.</summary>
public sealed class GameResourcesSceneTests
{
    [Theory]
    [InlineData("Main")]
    [InlineData("Royale")]
    [InlineData("Frostbay")]
    [InlineData(PlaygroundScene.Name)]
    [InlineData(GunRangeScene.Name)]
    public void EverySceneThatReadsTheSwitchesCarriesThemAndAFirstStartTurnsBothOn(string scene)
    {
        using var w = new MapWorld();
        w.World.Scenes.LoadNow(scene);
        // One step lets the scene's objects start before the instance and the log are read.
        w.World.Step(0.02f);
        var resources = GameResources.instance;
        Assert.NotNull(resources);
        Assert.Equal(GameResources.ObjectName, resources!.GameObject.Name);
        Assert.Contains(w.World.Log.Captured, l => l.Text == "autofire is on");
        Assert.Equal(("True", "True"), (w.World.Store.GetString("Autofire"), w.World.Store.GetString("Autorun")));

        // The next scene brings its own; a player's choice is kept.
        w.World.Store.SetString("Autorun", "False");
        w.World.Scenes.LoadNow(scene);
        w.World.Step(0.02f);
        Assert.NotSame(resources, GameResources.instance);
        Assert.NotNull(GameResources.instance);
        Assert.False(GameResources.instance!.autorun);
        // Exactly one such line after two loads: the first start wrote the defaults, the second
        // left the store alone.
        Assert.Single(w.World.Log.Captured, l => l.Text == "autofire is on");
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    public void HoldingForwardStartsRunningAfterThreeSecondsWhenAutorunIsOn(string? stored, bool runs)
    {
        using var w = new MapWorld();
        // Null leaves the store empty and so tests the first start. Otherwise both switches are
        // written, since a stored Autorun alone would be replaced by True.
        if (stored is not null)
        {
            w.World.Store.SetString("Autofire", "False");
            w.World.Store.SetString("Autorun", stored);
        }
        // The mouse axes are held at zero so that the player keeps walking straight. Forward input
        // starts at frame 10, after the scene has settled.
        var script = new ScriptedInput().Axis(0, "Mouse X", 0f).Axis(0, "Mouse Y", 0f).Axis(10, "Vertical", 1f);
        w.World.Input.Sources.Add(script);
        w.World.Scenes.LoadNow(PlaygroundScene.Name);
        for (int i = 0; i < 5; i++) w.World.Step(0.02f);
        // Along Royale's open east side, facing north: 50 m with nothing in the way.
        var player = w.World.Find(PlaygroundScene.PlayerName)!;
        player.Transform.SetPositionAndRotation(new Vector3(12f, 0.01f, -28f), Quaternion.Identity);
        var motor = player.GetComponent<FPScontroller>()!;

        bool ranEarly = false;
        // 2.5 seconds in steps of 0.02 are 125 frames. Forward input has then lasted about 2.4
        // seconds, and 75 frames later about 3.9, so the two loops end on either side of the
        // three-second mark.
        for (int i = 0; i < 2.5f / 0.02f; i++)
        {
            w.World.Step(0.02f);
            ranEarly |= motor.Running;
        }
        Assert.False(ranEarly, "running before three seconds of forward input");
        for (int i = 0; i < 1.5f / 0.02f; i++) w.World.Step(0.02f);
        Assert.Equal(runs, motor.Running);
        var v = motor.movement.velocity;
        // Leaves out the vertical part, so gravity does not count as speed. Running is expected
        // near 8.8 and walking near 5.8.
        float speed = new Vector2(v.X, v.Z).Length();
        Assert.InRange(speed, runs ? 8.5f : 5.5f, runs ? 9.1f : 6.1f);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("False", false)]
    public void AnAutomaticGunFiresAtATargetUnderTheCrosshairWhenAutofireIsOn(string? stored, bool fires)
    {
        using var w = new MapWorld();
        if (stored is not null)
        {
            w.World.Store.SetString("Autofire", stored);
            w.World.Store.SetString("Autorun", "False");
        }
        // Key 3 takes the third gun of the range, the SMG, which fires on its own when allowed.
        var script = new ScriptedInput().Axis(0, "Mouse X", 0f).Axis(0, "Mouse Y", 0f).Tap(10, KeyCode.Alpha3);
        w.World.Input.Sources.Add(script);
        w.World.Scenes.LoadNow(GunRangeScene.Name);
        // Two seconds leave time for the tap at frame 10 and for the change of weapon before the
        // selected gun is read.
        for (int i = 0; i < 2f / 0.02f; i++) w.World.Step(0.02f);
        var rack = w.World.FindObjectsOfType<WeaponManager>().Single();
        var gun = rack.SelectedWeapon!;
        Assert.Equal("SMG", gun.weaponName);

        var eye = Camera.Main!.Transform;
        var target = new GameObject(w.World, "Target") { Tag = "Ai" };
        // Placed 6 units straight ahead of the camera, with a collider wide enough to stay under
        // the crosshair without any aiming.
        target.Transform.Position = eye.Position + eye.Forward * 6f;
        target.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.5f);
        int before = gun.machineGun.bulletsLeft;
        for (int i = 0; i < 1f / 0.02f; i++) w.World.Step(0.02f);
        // Checked in both cases: with autofire off, unspent bullets only mean something if the gun
        // did see the target.
        Assert.True(gun.inSight, "the target is under the crosshair");
        Assert.Equal(fires, gun.machineGun.bulletsLeft < before);
        Assert.Empty(w.Errors);
    }
}
