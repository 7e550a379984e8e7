/*
 * Aims, fires and runs with the default gun on a character loaded from the game's own templates.
 * The constructor builds the scene and lets it run before a test reads anything. xUnit creates a
 * new instance for each test, so no ammo, aim or pitch carries over. The tests find the gun
 * through Selected and act through scripted keys.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>The firearm on the shipped character: the real motor, pitch look, walk sway, rack and crosshair.</summary>
public sealed class RigFirearmScenarios : IDisposable
{
    private readonly World _world = new(new WorldOptions { Name = "rig", LogToConsole = false, Seed = 9 });
    private readonly World.Scope _scope;
    private readonly GameObject _player;

    public RigFirearmScenarios()
    {
        _scope = _world.Enter();
        GameSetup.Configure(_world);
        // Joins the codes of the whole gun table, so the room refuses none of them.
        RoomMultiplayerMenu.AllowedWeapons = string.Concat(GunTable.All.Select(g => g.Code));
        var floor = new GameObject(_world, "Floor") { Tag = "Concrete" };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // One unit high and centred at -0.5, the floor has its top at y = 0, where the player is
        // placed.
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var wall = new GameObject(_world, "Wall") { Tag = "Brick" };
        wall.Transform.Position = new Vector3(0, 1.5f, 8f);
        // The near face is at z = 7.8, straight ahead of a player at the origin with no rotation.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.4f);
        var template = _world.Resources.Load($"{CharacterTemplates.Team1Folder}/{CharacterTemplates.Team1Default}")!;
        _player = _world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        _world.Run(60);
    }

    public void Dispose()
    {
        // The scope was entered on this world, so it is left before the world is disposed.
        _scope.Dispose();
        _world.Dispose();
    }

    private WeaponScript Selected => _player.GetComponentInChildren<WeaponManager>(true)!.SelectedWeapon!;

    /// <summary>
    /// The second frame runs with the key up, so the release is seen and the next call counts as a
    /// new press.
    /// </summary>
    private void Press(KeyCode key)
    {
        _world.Input.SetKey(key, true);
        _world.Step(1f / 60f);
        _world.Input.SetKey(key, false);
        _world.Step(1f / 60f);
    }

    [Fact]
    public void DefaultGunFindsTheRigAndAimingQuartersTheLookSensitivity()
    {
        var gun = Selected;
        Assert.Equal(GunTable.ForCode("[WEP01]")!.weaponName, gun.weaponName);
        Assert.NotNull(gun.motor);
        Assert.NotNull(gun.mouseLook);
        Assert.NotNull(gun.walkSway);
        var cross = _player.GetComponentInChildren<WeaponCrosshair>(true)!;
        Assert.Same(gun, cross.weaponScript);
        Assert.Same(gun, _player.GetComponentInChildren<AmmoDisplay>(true)!.weaponscript);
        // The character can carry several looks; the one on the MouseY axis handles pitch.
        var look = _player.GetComponentsInChildren<FPSMouseLook>(true).First(l => l.axes == RotationAxes.MouseY);
        float full = look.currentSensitivity;
        Press(KeyCode.Mouse1);
        // The button is already up again, so aim outlasts the press.
        Assert.True(gun.aimed);
        Assert.Equal(full * 0.25f, look.currentSensitivity, 4);
    }

    [Fact]
    public void AShotKicksThePitchAndMarksTheWallAhead()
    {
        var gun = Selected;
        var look = _player.GetComponentsInChildren<FPSMouseLook>(true).First(l => l.axes == RotationAxes.MouseY);
        float pitch = look.rotationY;
        int left = gun.machineGun.bulletsLeft;
        Press(KeyCode.Mouse0);
        _world.Run(5);
        Assert.Equal(left - 1, gun.machineGun.bulletsLeft);
        Assert.True(look.rotationY > pitch);
        Assert.Equal(1, RenderWorld.For(_world).ImpactMarks.Count);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void RunningWithTheRealMotorLeavesAim()
    {
        var gun = Selected;
        Press(KeyCode.Mouse1);
        Assert.True(gun.aimed);
        // Both keys stay down through the check. Aim has to end through running alone, as Mouse1
        // is not pressed again.
        _world.Input.SetKey(KeyCode.W, true);
        _world.Input.SetKey(KeyCode.LeftShift, true);
        _world.Run(30);
        Assert.True(gun.motor!.Running);
        Assert.False(gun.aimed);
    }
}
