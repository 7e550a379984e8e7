using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Tests.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Bots;

public class RegistryTests
{
    private static WaveHumanSpectatorManager Humans(World world) => new GameObject(world, "Registries").AddComponent<WaveHumanSpectatorManager>();

    /// <summary>
    /// Players spawned in order, then some destroyed, then one death reported: who is left.
    /// Letters are players; a lower-case letter is destroyed before the death is reported.
    /// </summary>
    [Theory]
    [InlineData("AB", "aB", "A", "B")]        // the dead player's object already gone
    [InlineData("ABC", "AbC", "A", "C")]      // a stale entry elsewhere goes too
    [InlineData("ABCD", "AbcD", "A", "D")]    // two stale entries in a row
    [InlineData("ABC", "abC", "A", "C")]      // the reported player is stale and first
    [InlineData("AB", "ab", "A", "")]         // nothing alive is left
    [InlineData("ABC", "ABC", "B", "AC")]     // plain death keeps the order of the rest
    [InlineData("AB", "AB", "Z", "AB")]       // a player that was never listed changes nothing
    public void DeathRemovesThePlayerAndEveryStaleEntry(string spawned, string state, string died, string left)
    {
        using var w = new ProfileWorld();
        var reg = Humans(w.World);
        var objects = new Dictionary<char, GameObject>();
        foreach (char c in spawned + died)
            if (!objects.ContainsKey(c)) objects[c] = new GameObject(w.World, c.ToString());
        foreach (char c in spawned) reg.PlayerSpawned(objects[c]);
        foreach (char c in state)
            if (char.IsLower(c)) w.World.DestroyNow(objects[char.ToUpperInvariant(c)]);

        reg.PlayerDied(objects[died[0]]);

        Assert.Equal(left, string.Concat(reg.players.Select(p => p.Name)));
        Assert.All(reg.players, p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void SpawnAnnouncedTwiceIsListedOnceAndEnablesTheRegistry()
    {
        using var w = new ProfileWorld();
        var reg = Humans(w.World);
        reg.Enabled = false;
        Assert.False(reg.happendAtleastOnce);
        var a = new GameObject(w.World, "A");
        var b = new GameObject(w.World, "B");

        reg.PlayerSpawned(a);
        reg.PlayerSpawned(b);
        reg.PlayerSpawned(a);

        Assert.True(reg.Enabled);
        Assert.True(reg.happendAtleastOnce);
        Assert.Equal([a, b], reg.players);

        // A death before any other change, then a respawn: back at the end.
        reg.PlayerDied(a);
        reg.PlayerSpawned(a);
        Assert.Equal([b, a], reg.players);
        Assert.True(reg.happendAtleastOnce);
    }

    [Fact]
    public void DestroyedOrMissingPlayersAreNotListed()
    {
        using var w = new ProfileWorld();
        var reg = Humans(w.World);
        var gone = new GameObject(w.World, "gone");
        w.World.DestroyNow(gone);
        reg.PlayerSpawned(gone);
        reg.PlayerSpawned(null);
        reg.PlayerDied(null);
        Assert.Empty(reg.players);
        Assert.True(reg.happendAtleastOnce);
    }

    private static (WaveZombieSpectatorManager Reg, NetClient Net) Bots(World world)
    {
        var net = world.AddSystem(new NetClient());
        var reg = new GameObject(world, "Registries").AddComponent<WaveZombieSpectatorManager>();
        return (reg, net);
    }

    // Built like a scene's object, so the view takes its id before its creation hook runs.
    private static GameObject Bot(World world, int sceneViewId, string name)
        => world.Instantiate(new ObjectTemplate(name, go => go.AddComponent<NetView>().SceneViewId = sceneViewId), default, System.Numerics.Quaternion.Identity);

    [Fact]
    public void BotIsListedByItsViewOnceItExistsOnThisClient()
    {
        using var w = new ProfileWorld();
        var (reg, net) = Bots(w.World);

        // "AiSpawned" arrived before the bot's object: nothing to list.
        reg.ZombieSpawned(7);
        Assert.Empty(reg.players);

        var bot = Bot(w.World, 7, "Walker");
        Assert.NotNull(net.GetView(7));
        reg.ZombieSpawned(7);
        reg.ZombieSpawned(7);
        var other = Bot(w.World, 8, "Runner");
        reg.ZombieSpawned(8);
        Assert.Equal([bot, other], reg.players);

        reg.ZombieDied(bot);
        Assert.Equal([other], reg.players);
        reg.ZombieDied(bot);
        reg.ZombieDied(null);
        Assert.Equal([other], reg.players);
    }

    [Fact]
    public void BotDeathDropsBotsDestroyedMeanwhile()
    {
        using var w = new ProfileWorld();
        var (reg, _) = Bots(w.World);
        var a = Bot(w.World, 11, "a");
        var b = Bot(w.World, 12, "b");
        var c = Bot(w.World, 13, "c");
        foreach (int id in new[] { 11, 12, 13 }) reg.ZombieSpawned(id);

        w.World.DestroyNow(b);
        // Its view is gone with it, so a late announcement does not bring it back.
        reg.ZombieSpawned(12);
        reg.ZombieDied(a);

        Assert.Equal([c], reg.players);
    }

    [Fact]
    public void WithoutAServiceClientSpawnsAreIgnored()
    {
        using var w = new ProfileWorld();
        var reg = new GameObject(w.World, "Registries").AddComponent<WaveZombieSpectatorManager>();
        reg.ZombieSpawned(3);
        Assert.Empty(reg.players);
    }

    [Fact]
    public void EachWorldHasItsOwnRegistries()
    {
        using var a = new World(new WorldOptions { Name = "a", LogToConsole = false });
        using var b = new World(new WorldOptions { Name = "b", LogToConsole = false });
        var ha = Humans(a);
        var za = new GameObject(a, "z").AddComponent<WaveZombieSpectatorManager>();
        using (a.Enter())
        {
            Assert.Same(ha, WaveHumanSpectatorManager.instance);
            Assert.Same(za, WaveZombieSpectatorManager.instance);
        }
        using (b.Enter())
        {
            Assert.Null(WaveHumanSpectatorManager.instance);
            Assert.Null(WaveZombieSpectatorManager.instance);
        }
    }

    [Fact]
    public void MapRegistriesAreMadeOnce()
    {
        using var w = new ProfileWorld();
        var go = SpectatorRegistries.Create(w.World);
        Assert.Same(go, SpectatorRegistries.Create(w.World));
        Assert.Single(w.World.FindObjectsOfType<WaveHumanSpectatorManager>());
        Assert.Single(w.World.FindObjectsOfType<WaveZombieSpectatorManager>());
        Assert.Same(go.GetComponent<WaveHumanSpectatorManager>(), WaveHumanSpectatorManager.instance);
    }
}
