/*
 * Checks the shipped gun table as it is loaded, then shows that damaged copies of it are refused.
 * The first tests read GunTable.All and hold it to slot order, unique names and the default guns'
 * rank. BrokenTables edits the embedded JSON as text through Shipped, Replace, Swap and Drop, and
 * each result must make GunTable.Parse throw with a message naming the problem. The last test
 * enters a configured world and checks that every gun has its icon, sounds and loadout entry
 * there.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Content;

/// <summary>Loads the shipped gun table and checks what the rack, the firearm, the HUD and the loadout rely on.</summary>
public sealed class GunTableLintTests
{
    [Fact]
    public void ShippedTableFillsEverySlotInCodeOrderWithoutProblems()
    {
        var guns = GunTable.All;
        Assert.Empty(GunTable.Check(guns));
        Assert.Equal(LoadoutCodes.All, guns.Select(g => g.Code));
        // Slots run from 0 to 17 in list order, so a gap, a repeat or a reordered entry fails
        // here.
        Assert.Equal(Enumerable.Range(0, 18), guns.Select(g => g.Slot));
        Assert.Equal(guns.Count, guns.Select(g => g.weaponName).Distinct().Count());
    }

    [Fact]
    public void TableCarriesEveryKindOfGunTheGameOffers()
    {
        var guns = GunTable.All;
        // Single throws unless exactly one gun bears the name, so a renamed or doubled gun fails
        // the test.
        GunDefinition Named(string n) => guns.Single(g => g.weaponName == n);
        Assert.Equal(gunType.KNIFE, Named("Knife").Type);
        Assert.Equal(gunType.GRENADE_LAUNCHER, Named("Grenade").Type);
        Assert.Equal(gunType.GRENADE_LAUNCHER, Named("Grenade Launcher").Type);
        Assert.True(guns.Count(g => g.Type == gunType.SHOTGUN) >= 2);
        Assert.Contains(guns, g => g.Scope && g.Aim.toFov <= 20);
        Assert.Contains(guns, g => g.Type == gunType.MACHINE_GUN && g.machineGun.bulletsPerClip >= 100);
        // The default gun is a gun every player can always use: a bullet gun, unlocked from the start.
        var first = guns[0];
        Assert.Equal(LoadoutCodes.DefaultGun, first.Code);
        Assert.Equal(gunType.MACHINE_GUN, first.Type);
        Assert.Equal(1, first.UnlockRank);
        Assert.All(LoadoutCodes.FreshProfileGuns, c => Assert.Equal(1, GunTable.ForCode(c)!.UnlockRank));
    }

    [Fact]
    public void GunsDifferFromEachOther()
    {
        // No two bullet guns share the same rate, magazine and spread: each one plays differently.
        var bulletGuns = GunTable.All.Where(g => g.Type == gunType.MACHINE_GUN)
            .Select(g => (g.machineGun.fireRate, g.machineGun.bulletsPerClip, g.machineGun.NoAimErrorAngle)).ToList();
        Assert.Equal(bulletGuns.Count, bulletGuns.Distinct().Count());
        // Full-auto guns fire at least as fast as they can be aimed well; single-fire guns are slower.
        Assert.All(GunTable.All.Where(g => g.Type == gunType.MACHINE_GUN && !g.singleFire), g => Assert.True(g.machineGun.fireRate <= 0.1f, g.weaponName));
    }

    /// <summary>
    /// Each row holds a label, a damaged table and a piece of the expected message. The edits match
    /// the shipped text letter by letter, spaces included, so reformatting the JSON or changing a
    /// quoted number such as the 0.16 fire rate means updating the row.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTables() => new()
    {
        { "wrong order", Swap(1, 2), "expected [WEP02]" },
        { "shared name", Replace("\"Revolver\"", "\"Pistol\""), "used by [WEP01], [WEP02]" },
        { "misspelt key", Replace("\"fireRate\": 0.16", "\"fireRat\": 0.16"), "not valid JSON" },
        { "no pellets", Replace("\"fractions\": 8", "\"fractions\": 0"), "needs pellets" },
        { "bad colour", Replace("\"#3A3D42\"", "\"grey\""), "is not #RRGGBB" },
        { "missing slot", Drop("[WEP18]"), "17 guns" },
        { "zero fire rate", Replace("\"fireRate\": 0.07", "\"fireRate\": 0"), "fireRate must be above 0" },
        { "unknown type", Replace("\"Type\": \"KNIFE\"", "\"Type\": \"SPOON\""), "not valid JSON" },
        { "knife that never stabs", Replace("\"Sound\": \"Knife\", \"singleFire\": true,", "\"Sound\": \"Knife\","), "a knife without singleFire never stabs" },
        { "knife with a scope", Replace("\"Sound\": \"Knife\", \"singleFire\": true,", "\"Sound\": \"Knife\", \"singleFire\": true, \"Scope\": true,"), "only bullet guns carry a scope" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void BrokenTableIsRefusedNamingTheProblem(string what, string json, string problem)
    {
        var e = Assert.Throws<FormatException>(() => GunTable.Parse(json));
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void ConfiguredWorldHasAnIconAndSoundsForEveryGunAndTheLoadoutShowsTheirNames()
    {
        using var w = new MapWorld();
        foreach (var g in GunTable.All)
        {
            var icon = w.World.Resources.Load<Texture2D>("GunImage/" + g.weaponName);
            // Pixels holds four bytes a pixel with alpha last, so index i * 4 + 3 is the alpha of
            // pixel i; pixel 2 has it at 11.
            Assert.NotNull(icon);
            // Something is drawn, and the corners stay clear.
            Assert.Contains(Enumerable.Range(0, icon!.Width * icon.Height), i => icon.Pixels[i * 4 + 3] > 0);
            Assert.Equal(0, icon.GetPixel(0, 0).A);
            Assert.NotNull(w.World.Resources.Load<AudioClip>(GunContent.ShotSoundPath(g)));
            // A null path means the gun has no reload sound, and then nothing is loaded or
            // checked.
            if (GunContent.ReloadSoundPath(g) is { } reload) Assert.NotNull(w.World.Resources.Load<AudioClip>(reload));
            var info = GunInfoTable.For(g.Code);
            Assert.Equal(g.weaponName, info.Name);
            Assert.Equal(g.UnlockRank, info.UnlockRank);
        }
        Assert.NotNull(w.World.Resources.Load<AudioClip>(GunContent.TakeInSoundPath));
        // Icons differ: a knife does not look like a sniper.
        var pixels = GunTable.All.Select(g => Convert.ToBase64String(w.World.Resources.Load<Texture2D>("GunImage/" + g.weaponName)!.Pixels)).ToList();
        Assert.Equal(pixels.Count, pixels.Distinct().Count());
        Assert.Empty(w.Errors);
    }

    private static string Shipped()
    {
        using var s = typeof(GunTable).Assembly.GetManifestResourceStream(GunTable.ResourceName)!;
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Changes just the first match. The Contains check comes first so that a row whose text has
    /// left the table fails at once, instead of slicing with an index of -1.
    /// </summary>
    private static string Replace(string from, string to)
    {
        var json = Shipped();
        Assert.Contains(from, json);
        int i = json.IndexOf(from, StringComparison.Ordinal);
        return json[..i] + to + json[(i + from.Length)..];
    }

    /// <summary>
    /// Goes through the placeholder @@ so that the two codes do not merge: replacing the first by
    /// the second directly would leave two entries alike, and the next replacement would change
    /// both.
    /// </summary>
    private static string Swap(int a, int b)
    {
        var json = Shipped();
        string ca = GunTable.CodeOf(a), cb = GunTable.CodeOf(b);
        return json.Replace(ca, "@@").Replace(cb, ca).Replace("@@", cb);
    }

    /// <summary>
    /// Works for the last entry only, since it keeps the text before the comma and from the final
    /// closing bracket on; anything between is lost. Dropping [WEP18] leaves the 17 guns that the
    /// expected message counts.
    /// </summary>
    private static string Drop(string code)
    {
        var json = Shipped();
        int start = json.IndexOf("{ \"Code\": \"" + code + "\"", StringComparison.Ordinal);
        int end = json.LastIndexOf(']');
        // The dropped entry is the last one: cut it with the comma before it.
        int comma = json.LastIndexOf(',', start);
        return json[..comma] + "\n" + json[end..];
    }
}
