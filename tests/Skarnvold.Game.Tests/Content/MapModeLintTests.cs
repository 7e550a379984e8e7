/*
 * Loads each shipped map and checks the data that its wave and gun progression modes run on. The
 * wave test reads the wave list from the network object and holds it to growing size, bots that
 * can be loaded and guns the rack knows, comparing each wave with the one before. Armed turns a
 * wave into one number for that comparison. The other test reads the gun list of the map's
 * r_GunGameController.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Content;

/// <summary>Every shipped map plays "Wave Survival" and "GunGame" to an end with what its scene carries.</summary>
public sealed class MapModeLintTests
{
    private static readonly HashSet<string> RackCodes = Enumerable.Range(1, 18).Select(WeaponCodes.Code).ToHashSet();

    /// <summary>The share of a wave's bots that shoot, each folder drawn with equal chance.</summary>
    private static double Armed(WaveConfig wave) => wave.SplitFolders()
        .Average(f => BotTemplates.OfflineFolders[f.Folder].Average(n => BotTemplates.Kinds.Single(k => k.Name == n).Guns ? 1.0 : 0.0));

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void TheWaveSeriesGrowsInSizeAndToughnessFromBotsThatExist(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        var director = GameObject.Find(MapNames.NetworkObject)!.GetComponent<m_WaveManager>();
        Assert.NotNull(director);
        var waves = director!.WaveList;
        Assert.True(waves.Count >= 5, $"{map} has {waves.Count} waves");
        Assert.NotEmpty(info.WaveSpawns);
        for (int i = 0; i < waves.Count; i++)
        {
            var wave = waves[i];
            Assert.NotEmpty(wave.SplitFolders());
            foreach (var f in wave.SplitFolders())
                Assert.True(w.World.Resources.LoadAll(m_WaveManager.BotRoot + f.Folder).Any(), $"{map} wave {i}: no bots in {f.Folder}");
            var codes = RoomMultiplayerMenu.ScanCodes(wave.GunsAllowed, 25);
            Assert.NotEmpty(codes);
            Assert.True(RackCodes.Any(c => wave.GunsAllowed.StartsWith(c, StringComparison.Ordinal)), $"{map} wave {i} starts with no rack gun");
            // The wave start hands out the combined text; every rack switches to its first comma piece.
            string handed = WeaponManager.SplitFirstWeapon(RoomMultiplayerMenu.CombineString(codes)).FirstOrDefault() ?? "";
            // StartsWith is needed beside Contains: a rack gun from later in the list would pass
            // the first check but would not be the wave's first gun.
            Assert.True(RackCodes.Contains(handed) && wave.GunsAllowed.StartsWith(handed, StringComparison.Ordinal),
                $"{map} wave {i} hands out \"{handed}\" instead of its first gun");
            Assert.True(wave.TimeBetweenSpawns > 0f);
            // The first wave has none before it to compare with.
            if (i == 0) continue;
            Assert.True(wave.SpawnAmount > waves[i - 1].SpawnAmount, $"{map} wave {i} is not larger than wave {i - 1}");
            // Armed averages folders, not bots: a folder where all shoot and one where half do
            // give (1 + 0.5) / 2 = 0.75, whatever their sizes. Equal shares are allowed from wave
            // to wave.
            Assert.True(Armed(wave) >= Armed(waves[i - 1]), $"{map} wave {i} is softer than wave {i - 1}");
        }
        // Since equal steps pass above, this makes sure the share rises somewhere in the series.
        Assert.True(Armed(waves[^1]) > Armed(waves[0]), $"{map}'s last wave is no tougher than its first");
        Assert.Empty(w.Errors);
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void TheGunProgressionNamesDistinctRackGuns(string map)
    {
        using var w = new MapWorld();
        w.Load(map);
        var guns = w.World.FindObjectOfType<r_GunGameController>()!.m_Guns;
        Assert.True(guns.Count >= 3, $"{map}'s progression has {guns.Count} guns");
        Assert.All(guns, g => Assert.Contains(g, RackCodes));
        Assert.Equal(guns.Count, guns.Distinct().Count());
    }
}
