/*
 * Checks the component that holds the guns a player carries, and the tables of weapon codes and
 * gun details behind it. Each test makes its own profile world, optionally stores selection keys,
 * and then creates the holder, which fills its list from those keys and stores a 1 for default
 * guns that have none. Keys must therefore be in the store before the holder is made. Other tests
 * change the list directly, reload scenes to see one holder replace another, and enter a second
 * world to show that the holder and the gun table belong to one world.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Progression;

namespace Skarnvold.Game.Tests.Loadout;

public class LoadoutHolderTests
{
    /// <summary>
    /// Spells the stored key out by hand, so a change to the key format, which would orphan saved
    /// loadouts, makes these tests fail.
    /// </summary>
    private static string Key(string code) => "SKARNVOLD v2" + code + "_Selected";

    /// <summary>
    /// The tests read the list straight after this call without stepping the world, so the holder
    /// has to fill it while being added.
    /// </summary>
    private static r_PlayerWeaponHelper NewHolder(World world) => new GameObject(world, "PlayerWeaponHelper").AddComponent<r_PlayerWeaponHelper>();

    [Fact]
    public void FreshProfileCarriesTheFirstFiveGunsAndStoresThem()
    {
        using var w = new ProfileWorld();
        var holder = NewHolder(w.World);

        Assert.Equal(["[WEP01]", "[WEP02]", "[WEP03]", "[WEP04]", "[WEP05]"], holder.m_PlayerSelectedGuns);
        foreach (var code in holder.m_PlayerSelectedGuns) Assert.Equal(1, w.Store.GetInt(Key(code)));
        // Five keys in total: a gun that is not a default gets no key, not even a 0.
        Assert.Equal(5, w.Store.Count);
        Assert.False(holder.ContainsGun("[WEP06]"));
        // The defaults go straight into the list; only guns added through the menu's path are logged.
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("Wepaon Code", StringComparison.Ordinal));
        // Three calls may log only one line: at the first no key is stored, the second finds a 1
        // and adds the gun, and the third finds it already carried.
        holder.CheckGuns("[WEP07]");
        w.Store.SetInt(Key("[WEP07]"), 1);
        holder.CheckGuns("[WEP07]");
        holder.CheckGuns("[WEP07]");
        Assert.Equal(["Wepaon Code [WEP07]"], w.Lines.Where(l => l.StartsWith("Wepaon Code", StringComparison.Ordinal)));
        Assert.Same(holder, r_PlayerWeaponHelper.instance);
        Assert.True(holder.GameObject.SurvivesSceneLoad);
    }

    /// <summary>Stored selection keys before the holder is made, and the loadout it ends with.</summary>
    [Theory]
    // A removed default gun keeps its 0 and is not added back; the others still are.
    [InlineData("[WEP03]=0", "[WEP01][WEP02][WEP04][WEP05]")]
    // Guns bought into the loadout are added in code order after the defaults.
    [InlineData("[WEP09]=1 [WEP07]=1", "[WEP01][WEP02][WEP03][WEP04][WEP05][WEP07][WEP09]")]
    // A key that is neither 0 nor absent counts as selected.
    [InlineData("[WEP12]=2", "[WEP01][WEP02][WEP03][WEP04][WEP05][WEP12]")]
    // Every default removed: the defaults do nothing, but the default gun is still carried.
    [InlineData("[WEP01]=0 [WEP02]=0 [WEP03]=0 [WEP04]=0 [WEP05]=0 [WEP18]=1", "[WEP18][WEP01]")]
    [InlineData("[WEP02]=0 [WEP03]=0 [WEP04]=0 [WEP05]=0", "[WEP01]")]
    public void HolderRebuildsTheLoadoutFromTheProfile(string stored, string expected)
    {
        using var w = new ProfileWorld();
        foreach (var pair in stored.Split(' '))
        {
            // "[WEP09]=1" gives the code "[WEP09]" and the value 1; a pair without "=" would throw
            // on the missing second part.
            var (code, value) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
            w.Store.SetInt(Key(code), value);
        }
        var holder = NewHolder(w.World);
        w.World.Step(1f / 60f);

        // Joining the codes makes order part of the check. With all five defaults stored as 0 and
        // [WEP18] as 1, the list first gets [WEP18], and the default gun is appended last.
        Assert.Equal(expected, string.Concat(holder.m_PlayerSelectedGuns));
        // The store is not rewritten for guns it already had keys for.
        foreach (var pair in stored.Split(' '))
            Assert.Equal(int.Parse(pair.Split('=')[1]), w.Store.GetInt(Key(pair.Split('=')[0])));
    }

    [Fact]
    public void ContainsAndApplyFollowTheListAndKeepTheDefaultGun()
    {
        using var w = new ProfileWorld();
        var holder = NewHolder(w.World);
        Assert.True(holder.ContainsGun("[WEP01]"));
        Assert.False(holder.ContainsGun("[WEP06]"));

        // The flag false adds and true removes. Each is done twice to show that a repeat neither
        // duplicates the gun nor fails.
        holder.ApplySelfSelectedGuns("[WEP06]", false);
        holder.ApplySelfSelectedGuns("[WEP06]", false);
        Assert.Single(holder.m_PlayerSelectedGuns, "[WEP06]");
        holder.ApplySelfSelectedGuns("[WEP06]", true);
        holder.ApplySelfSelectedGuns("[WEP06]", true);
        Assert.False(holder.ContainsGun("[WEP06]"));
        // Removing the default gun is refused, so the loadout cannot be emptied through this
        // method.
        holder.ApplySelfSelectedGuns("[WEP01]", true);
        Assert.True(holder.ContainsGun("[WEP01]"));

        // Clearing the list directly goes around that refusal, and ContainsGun then answers from
        // the bare list, with no fallback for the default gun.
        holder.m_PlayerSelectedGuns.Clear();
        Assert.False(holder.ContainsGun("[WEP01]"));
        Assert.False(holder.ContainsGun(""));
    }

    [Fact]
    public void ANewerHolderReplacesTheOlderAcrossSceneLoads()
    {
        using var w = new ProfileWorld();
        // The scene builder takes the world from RequireCurrent, so it relies on the world being
        // current while a scene loads.
        w.World.Scenes.Register("A", _ => NewHolder(World.RequireCurrent()));
        w.World.Scenes.Register("Empty", _ => { });
        w.World.Scenes.LoadNow("A");
        var first = r_PlayerWeaponHelper.instance!;
        // This changes only the list in memory and writes no key, which makes [WEP08] a marker
        // that tells the old holder from a rebuilt one.
        first.ApplySelfSelectedGuns("[WEP08]", false);

        w.World.Scenes.LoadNow("Empty");
        Assert.Same(first, r_PlayerWeaponHelper.instance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.ContainsGun("[WEP08]"));

        w.World.Scenes.LoadNow("A");
        // The older holder is expected to be gone only once a frame has run after the load.
        w.World.Step(1f / 60f);
        var second = r_PlayerWeaponHelper.instance!;
        Assert.NotSame(first, second);
        Assert.True(first.GameObject.IsDestroyed);
        // The list is rebuilt from the profile, where [WEP08] was never stored.
        Assert.False(second.ContainsGun("[WEP08]"));
        Assert.Single(w.World.FindObjectsOfType<r_PlayerWeaponHelper>());
    }

    [Fact]
    public void EnsureMakesAHolderOnlyWhenThereIsNone()
    {
        using var w = new ProfileWorld();
        var made = r_PlayerWeaponHelper.Ensure();
        Assert.True(made.ContainsGun("[WEP05]"));
        Assert.Same(made, r_PlayerWeaponHelper.Ensure());
        using var other = new World(new WorldOptions { Name = "other", LogToConsole = false });
        // The instance is looked up in the current world, so entering another world finds none
        // even though the first still has its holder.
        using (other.Enter()) Assert.Null(r_PlayerWeaponHelper.instance);
    }

    [Fact]
    public void WeaponCodesRunFromOneToEighteen()
    {
        Assert.Equal(18, LoadoutCodes.All.Count);
        Assert.Equal("[WEP01]", LoadoutCodes.All[0]);
        Assert.Equal("[WEP18]", LoadoutCodes.All[^1]);
        Assert.Equal("[WEP10]", LoadoutCodes.Code(SelectionalWeapons.WEP10));
        // The enum counts from 0 while the codes count from 1, so WEP18 has the value 17.
        Assert.Equal(17, (int)SelectionalWeapons.WEP18);
    }

    [Fact]
    public void GunInfoGivesIconPathsAndRefusesUnknownCodes()
    {
        using var w = new ProfileWorld();
        Assert.Equal(LoadoutCodes.All, GunInfoTable.All.Select(g => g.Code));
        Assert.All(GunInfoTable.All, g => Assert.Equal("GunImage/" + g.Name, g.IconPath));
        Assert.All(GunInfoTable.All.Take(5), g => Assert.Equal(1, g.UnlockRank));

        // Set overrides the row of a known code; one outside the eighteen, such as [WEP30], is
        // reported as an error that names it.
        GunInfoTable.Set([new GunInfo("[WEP02]", "Deagle", 3), new GunInfo("[WEP30]", "Nothing", 1)]);
        Assert.Equal("GunImage/Deagle", GunInfoTable.For("[WEP02]").IconPath);
        Assert.Equal(3, GunInfoTable.For("[WEP02]").UnlockRank);
        Assert.Contains(w.World.Log.Errors, l => l.Text.Contains("[WEP30]"));
        using var other = new World(new WorldOptions { Name = "other", LogToConsole = false });
        // The override is kept per world, so the second world still has its own row for [WEP02].
        using (other.Enter()) Assert.NotEqual("Deagle", GunInfoTable.For("[WEP02]").Name);
    }
}
