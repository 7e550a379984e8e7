/*
 * Plays out weapon pick-ups in a running match and checks the prompt's arithmetic without one.
 * Enter brings a player into a match, LayOnPlayer spawns a world gun on top of that player, and
 * the scenario then steps until the gun is taken or enough time has passed to show it is refused.
 * Reads and changes of a client's objects mostly go through its Do and Read calls. The fade and
 * layout tests need no match: they call WeaponPickUp directly. A last theory runs once per
 * embedded map and compares the guns lying there with the map's pick-up places.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Pickups;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>World guns in a real match: refills, the F exchange, the message list and the prompt.</summary>
public class PickupScenarios
{
    private sealed record Player(Scenario S, ScenarioClient C, WeaponPickUp PickUp, WeaponManager Rack);

    /// <summary>
    /// Starts a match, adds the extra weapon codes to the selected guns before joining a team, and
    /// returns once the player's pick-up is enabled and its rack may switch weapons.
    /// </summary>
    private static Player Enter(Scenario s, params string[] extraLoadout)
    {
        var c = s.Match("Royale", GameModes.TDM, 1)[0];
        c.Do(() =>
        {
            var loadout = r_PlayerWeaponHelper.Ensure().m_PlayerSelectedGuns;
            foreach (var code in extraLoadout)
                if (!loadout.Contains(code)) loadout.Add(code);
        });
        c.Click("JoinTeam1Button");
        s.StepUntil(() => c.FindAll<WeaponPickUp>().Any(p => p.Enabled && p.weapManager!.canSwitch), "the player with its pick-up");
        s.StepSeconds(0.5f);
        // Single throws if more than one pick-up is enabled, so the helper relies on there being
        // one active player on this client.
        var pickUp = c.FindAll<WeaponPickUp>().Single(p => p.Enabled);
        return new Player(s, c, pickUp, pickUp.weapManager!);
    }

    /// <summary>Lays a world gun right on the player, as walking over it would.</summary>
    private static GameObject LayOnPlayer(Player p, string weaponName)
        => p.C.Read(() => p.C.World.Instantiate(p.C.World.Resources.Load(WorldGuns.Folder + weaponName)!,
            p.PickUp.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f), System.Numerics.Quaternion.Identity, null, weaponName));

    /// <summary>
    /// Searches the whole rack, carried or not, which is how the LMG is found before it is picked
    /// up. A missing or repeated name throws.
    /// </summary>
    private static WeaponScript Gun(Player p, string weaponName) => p.Rack.allWeapons.Single(w => w.weaponName == weaponName);

    /// <summary>
    /// Reads the reserve from the record that matches the gun type: grenades for a launcher, spare
    /// rounds for the others.
    /// </summary>
    private static int Reserve(WeaponScript w) => w.GunType switch
    {
        gunType.GRENADE_LAUNCHER => w.grenadeLauncher.ammoCount,
        gunType.SHOTGUN => w.ShotGun.clips,
        _ => w.machineGun.clips,
    };

    /// <summary>
    /// A gun is refilled by one magazine as long as its reserve is below three. With 40 rounds the
    /// limit is 120, so 119 still gains a full 40 and ends at 159, while 120 is refused. The
    /// shotgun gains 6 below 18 and the launcher 1 below 3.
    /// </summary>
    [Theory]
    // gun, rounds per magazine (0: as shipped), reserve before, reserve after, world gun taken
    [InlineData("Rifle", 40, 100, 140, true)]
    [InlineData("Rifle", 40, 119, 159, true)]
    [InlineData("Rifle", 40, 120, 120, false)]
    [InlineData("Rifle", 40, 150, 150, false)]
    [InlineData("Shotgun", 0, 12, 18, true)]
    [InlineData("Shotgun", 0, 18, 18, false)]
    [InlineData("Grenade Launcher", 0, 2, 3, true)]
    [InlineData("Grenade Launcher", 0, 3, 3, false)]
    public void WalkingOverACarriedGunRefillsItsReserveUpToThreeMagazines(string weaponName, int perClip, int before, int after, bool taken)
    {
        using var s = new Scenario();
        var p = Enter(s, "[WEP11]");
        var gun = Gun(p, weaponName);
        p.C.Do(() =>
        {
            // Fixes the magazine at 40 so the expected numbers hold whatever the gun ships with; 0
            // leaves it alone.
            if (perClip > 0) gun.machineGun.bulletsPerClip = perClip;
            if (gun.GunType == gunType.GRENADE_LAUNCHER) gun.grenadeLauncher.ammoCount = before;
            else if (gun.GunType == gunType.SHOTGUN) gun.ShotGun.clips = before;
            else gun.machineGun.clips = before;
        });
        var world = LayOnPlayer(p, weaponName);
        s.StepSeconds(0.3f);
        Assert.Equal(after, Reserve(gun));
        // A destroyed world object converts to false, so a gun that was taken reads as !world.
        Assert.Equal(taken, !world);
        Assert.Equal(taken ? ["Picked ammo for | " + weaponName] : Array.Empty<string>(), p.PickUp.actionsList);
        // A refused gun stays offered, yet F takes nothing of a gun already carried.
        p.C.Tap(WeaponPickUp.ActionKey);
        s.StepSeconds(1f);
        Assert.Equal(after, Reserve(gun));
        Assert.Equal(taken, !world);
        // The slot in hand must not change either, as an exchange would have changed it.
        Assert.Equal(0, p.Rack.index);
        Assert.Equal(taken ? 1 : 0, p.PickUp.actionsList.Count);
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void FTakesAGunNotCarriedAndThrowsTheGunInHandIntoTheWorld()
    {
        using var s = new Scenario();
        var p = Enter(s);
        Assert.Equal("Pistol", p.Rack.SelectedWeapon!.weaponName);
        var lmg = Gun(p, "LMG");
        Assert.False(p.C.Read(() => p.Rack.Carries(lmg)));
        var world = LayOnPlayer(p, "LMG");
        s.StepUntil(() => p.PickUp.WeaponToPick == world, "the LMG in reach");
        // Gives the prompt time to fade in; it nears 0.9, so 0.5 is passed comfortably.
        s.StepSeconds(0.5f);
        Assert.True(p.PickUp.color > 0.5f, $"prompt opacity {p.PickUp.color}");
        Assert.Empty(p.PickUp.actionsList);

        p.C.Tap(WeaponPickUp.ActionKey);
        // Waits for all three conditions, because the exchange runs over several frames and the
        // new gun is usable only at its end.
        s.StepUntil(() => p.Rack.canSwitch && p.Rack.SelectedWeapon == lmg && lmg.GameObject.ActiveSelf, "the LMG in hand");
        Assert.False(world);
        Assert.Equal(["Picked | LMG"], p.PickUp.actionsList);
        Assert.True(p.C.Read(() => p.Rack.Carries(lmg)));
        var pistol = Gun(p, "Pistol");
        Assert.False(p.C.Read(() => p.Rack.Carries(pistol)));
        Assert.False(pistol.GameObject.ActiveSelf);
        // The pistol now lies in the world, thrown ahead, and can be picked again.
        var thrown = p.C.FindAll<WeaponItem>().Single(i => i.GameObject.Name == "Pistol");
        // Lets the throw play out before the distance is measured.
        s.StepSeconds(1.5f);
        var offset = thrown.Transform.Position - p.PickUp.Transform.Position;
        Assert.True(offset.Length() > 0.5f, $"the thrown pistol lies {offset.Length():0.00} m away");
        // Key 1 no longer brings back the pistol that was thrown away.
        p.C.Tap(KeyCode.Alpha1);
        s.StepSeconds(1f);
        Assert.Same(lmg, p.Rack.SelectedWeapon);
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void SixPickupsShowTheNewestFiveAndEachLeavesFiveSecondsAfterItCame()
    {
        using var s = new Scenario();
        var p = Enter(s);
        // The pistol comes twice, making six messages from five different guns.
        string[] guns = ["Pistol", "Revolver", "SMG", "Rifle", "Shotgun", "Pistol"];
        p.C.Do(() =>
        {
            // Empty reserves make each gun accept a refill. The pistol takes its second one too,
            // since one magazine is still below the limit of three.
            foreach (var name in guns.Distinct())
            {
                var g = Gun(p, name);
                if (g.GunType == gunType.SHOTGUN) g.ShotGun.clips = 0; else g.machineGun.clips = 0;
            }
        });
        foreach (var name in guns)
        {
            var w = LayOnPlayer(p, name);
            s.StepUntil(() => !w, $"the {name} picked");
        }
        // The sixth message pushes out the first, so the list starts with the Revolver and ends
        // with the second Pistol.
        Assert.Equal(guns.Skip(1).Select(n => "Picked ammo for | " + n), p.PickUp.actionsList);
        // Index 0 is the oldest message still shown. Its time left is below five seconds by
        // however long the later pick-ups took.
        float left = p.PickUp.timer[0];
        Assert.InRange(left, 3.5f, 5f);
        // Stops a tenth of a second before the oldest message is due, when all five must still be
        // there.
        s.StepSeconds(left - 0.1f);
        Assert.Equal(5, p.PickUp.actionsList.Count);
        s.StepUntil(() => p.PickUp.actionsList.Count == 0, "every message gone", maxFrames: 600);
        Assert.Empty(s.UnexpectedErrors());
    }

    /// <summary>
    /// Each frame closes the share 10 × dt of the gap to the target, at most all of it. From 0 at
    /// 1/60 s that is a sixth of 0.9, or 0.15; the next frame adds a sixth of 0.75 and gives 0.275.
    /// At 0.2 s the share would be 2, so it is held at 1 and the prompt lands on 0.9.
    /// </summary>
    [Theory]
    // opacity before, in reach, frame time, opacity after
    [InlineData(0f, true, 1f / 60f, 0.15f)]
    [InlineData(0.15f, true, 1f / 60f, 0.275f)]
    [InlineData(0f, true, 0.2f, 0.9f)]
    [InlineData(0.9f, true, 1f / 60f, 0.9f)]
    [InlineData(0.9f, false, 1f / 60f, 0.75f)]
    [InlineData(0.6f, false, 0.5f, 0f)]
    public void ThePromptFadesTowardNineTenthsInReachAndToNothingOutside(float before, bool inReach, float dt, float after)
    {
        var world = new World();
        using var _ = world.Enter();
        var go = new GameObject(world, "Player");
        var pickUp = go.AddComponent<WeaponPickUp>();
        pickUp.color = before;
        if (inReach) pickUp.WeaponToPick = new GameObject(world, "Rifle");
        pickUp.FadePrompt(dt);
        Assert.Equal(after, pickUp.color, 4);
        Assert.Equal(inReach ? "Rifle" : null, pickUp.weapName);
    }

    [Fact]
    public void ThePromptIsCentredAboveTheBottomAndTheListIsDrawnAtSixTenths()
    {
        // 30 characters on 1280 × 720: 300 wide, centred, 205 above the bottom.
        Assert.Equal(new Rect(490, 515, 300, 45), WeaponPickUp.PromptRect(30, 1280, 720));
        // Odd widths round as integers do: 1281 / 2 - 310 / 2 = 640 - 155.
        Assert.Equal(new Rect(485, 515, 310, 45), WeaponPickUp.PromptRect(31, 1281, 720));
        Assert.Equal(0.6f, WeaponPickUp.MessageOpacity);
        Assert.Equal(0.9f, WeaponPickUp.PromptOpacity);
    }

    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        // Yields one theory case per embedded map, so a map added to the catalog is covered
        // without a change here.
        foreach (var (source, _) in MapCatalog.EmbeddedFiles)
            data.Add(Path.GetFileNameWithoutExtension(source));
        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryMapLaysAWorldGunAtEachPickupPlace(string map)
    {
        {
            using var s = new Scenario();
            var c = s.Match(map, GameModes.TDM, 1)[0];
            s.StepSeconds(0.5f);
            var places = c.FindAll<WeaponPickupPlace>();
            Assert.NotEmpty(places);
            var items = c.FindAll<WeaponItem>();
            // Both name lists are sorted because search order does not matter, but repeats do: two
            // places for the same gun need two items.
            Assert.Equal(places.Select(pl => GunTable.ForCode(pl.WeaponCode)!.weaponName).Order(), items.Select(i => i.GameObject.Name).Order());
            Assert.Empty(s.UnexpectedErrors());
        }
    }
}
