using System.Text.RegularExpressions;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Match;
using Skarnvold.Game.Tests.Content;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>What the HUD draws about the gun in hand, through switches, and where a scene sets no kill target.</summary>
public partial class WeaponHudScenarios
{
    [GeneratedRegex(@"^\d+ \| \d+$|^∞$")]
    private static partial Regex AmmoText();

    /// <summary>The lines of text in a draw list: its words joined by the row they are drawn on.</summary>
    private static List<string> Lines(IReadOnlyList<DrawOp> ops)
        => ops.Where(o => o.Kind == DrawOpKind.Text && o.Text is not null)
            .GroupBy(o => (MathF.Round(o.Rect.Y), MathF.Round(o.Rect.Height)))
            .Select(g => string.Join(" ", g.OrderBy(o => o.Rect.X).Select(o => o.Text)))
            .ToList();

    /// <summary>The gun name and the ammunition line (of a bullet gun, a shotgun or the knife) in the HUD's draw list of the last frame.</summary>
    private static (string? Name, string? Ammo) Drawn(IReadOnlyList<DrawOp> ops)
    {
        var lines = Lines(ops);
        return (lines.SingleOrDefault(t => GunTable.ForName(t) is not null), lines.SingleOrDefault(t => AmmoText().IsMatch(t)));
    }

    /// <summary>A full gun's ammunition line from the shipped table: no round of any gun is fired here.</summary>
    private static string FullAmmoOf(GunDefinition gun) => gun.Type switch
    {
        gunType.KNIFE => "∞",
        gunType.SHOTGUN => $"{gun.ShotGun.bulletsPerClip} | {gun.ShotGun.clips}",
        _ => $"{gun.machineGun.bulletsPerClip} | {gun.machineGun.clips}",
    };

    [Fact]
    public void TheHudNamesTheGunWhoseAmmunitionItShowsAllThroughASwitch()
    {
        using var s = new Scenario();
        // With another player in the room, whose copy carries a rack of its own on this client.
        var p = s.Match("Royale", GameModes.TDM, 2);
        var a = p[0];
        a.Click("JoinTeam1Button");
        p[1].Click("JoinTeam2Button");
        s.StepUntil(() => a.FindAll<WeaponManager>().Length == 2, "both racks on the first client");
        var rack = a.FindAll<WeaponManager>().Single(m => m.IsLocal);
        s.StepSeconds(1f);

        // By key, by the wheel (up and down) and back to the pistol.
        var switches = new (string How, Action Start)[]
        {
            ("key 4", () => a.Tap(KeyCode.Alpha4)),
            ("wheel up", () => a.Script.Scroll(a.NextFrame, 1f)),
            ("wheel down", () => a.Script.Scroll(a.NextFrame, -1f)),
            ("key 1", () => a.Tap(KeyCode.Alpha1)),
        };
        foreach (var (how, start) in switches)
        {
            int from = rack.index;
            start();
            int frames = 0;
            bool switched = false;
            // From the request until a second after the new gun is in, every frame.
            while (frames++ < 120)
            {
                s.Step();
                switched |= rack.index != from;
                var (name, ammo) = Drawn(a.WidgetDrawOps);
                Assert.NotNull(name);
                string full = FullAmmoOf(GunTable.ForName(name!)!);
                Assert.True(full == ammo, $"{how}, frame {frames}: the HUD shows {name} with {ammo}, but the {name} holds {full}");
            }
            Assert.True(switched, how);
            Assert.Equal(rack.SelectedWeapon!.weaponName, Drawn(a.WidgetDrawOps).Name);
        }
    }

    [Theory]
    [InlineData(Skarnvold.Game.Content.Projectiles.GunRangeScene.Name)]
    [InlineData(Skarnvold.Game.Content.Player.PlaygroundScene.Name)]
    public void ASceneWithoutAMatchDrawsNoKillTargetLineAndNoWaveBlock(string scene)
    {
        using var w = new MapWorld();
        w.World.Scenes.LoadNow(scene);
        w.World.Run(30);
        var ops = w.World.GetOrAddSystem<WidgetSystem>().DrawOps;
        Assert.DoesNotContain(Lines(ops), t => t.StartsWith("Kills", StringComparison.Ordinal));
        // Nor the wave block, an empty box without a match.
        Assert.Null(w.World.Find("WaveModePanel"));
        // The rest of the HUD is there: the gun in hand and its rounds.
        var (name, ammo) = Drawn(ops);
        Assert.NotNull(name);
        Assert.NotNull(ammo);
    }
}
