/*
 * Runs the sound player and the human and bot registries inside a map scene with two connected
 * clients. The first test checks that each client's scene has them and that a played sound leaves
 * a source behind. The second announces a bot by view id before and after its object reaches the
 * other client, then destroys it and lets a death report clear the stale entry.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Bots;

/// <summary>The registries and the sound player in a real map scene, with two clients and the server.</summary>
public class RegistryScenarios
{
    private const string BotPath = "Tests/RegistryBot";

    /// <summary>
    /// Prepares a world with the test map and a bare bot that has nothing but a NetView. Each
    /// client builds its copy from the path, so the template must be registered before the bot is
    /// spawned.
    /// </summary>
    private static void Setup(World world)
    {
        TestYard.Register(world);
        world.Resources.RegisterTemplate(BotPath, go => go.AddComponent<NetView>());
    }

    [Fact]
    public void EveryMapHasOneSoundPlayerAndBothRegistries()
    {
        using var s = new Scenario(Setup);
        var clients = s.Match(TestYard.Name, GameModes.TDM, 2);
        foreach (var c in clients)
        {
            var audio = c.Read(() => Match.Audio.instance)!;
            Assert.NotNull(audio);
            Assert.Single(c.FindAll<Match.Audio>());
            Assert.All(new[] { audio.WinSound, audio.LoseSound, audio.WaveStart, audio.WaveEnd }, clip => Assert.False(string.IsNullOrEmpty(clip?.Name)));
            Assert.NotNull(c.Read(() => WaveHumanSpectatorManager.instance));
            Assert.NotNull(c.Read(() => WaveZombieSpectatorManager.instance));
            Assert.Single(c.FindAll<WaveHumanSpectatorManager>());

            // The match rules' win sound: volume 1 heard at the default bound.
            c.Do(() => audio.PlaySound(audio.WinSound, 1f, Vector3.Zero));
            var sound = c.FindObject("SOUND_" + audio.WinSound!.Name)!;
            Assert.Equal(0.5f, sound.GetComponent<AudioSource>()!.Volume);
        }
    }

    [Fact]
    public void ABotAnnouncedBeforeItsObjectArrivesIsNotListedUntilAnnouncedAgain()
    {
        using var s = new Scenario(Setup);
        var clients = s.Match(TestYard.Name, GameModes.TDM, 2);
        var (master, other) = (clients[0], clients[1]);

        GameObject? bot = null;
        master.Do(() => bot = master.Net.InstantiateRoomObject(BotPath, Vector3.Zero, Quaternion.Identity));
        // Both clients know the bot by this id, which is why the announcement carries it and not
        // the object.
        int id = bot!.GetComponent<NetView>()!.ViewId;

        // The announcement reaches the other client ahead of the object.
        master.Do(() => WaveZombieSpectatorManager.instance!.ZombieSpawned(id));
        // No frame has been stepped since the bot was made, so this client finds no view for the
        // id. The call is dropped, not kept for later, and the bot must be announced again.
        other.Do(() => WaveZombieSpectatorManager.instance!.ZombieSpawned(id));
        Assert.Equal([bot], master.Read(() => WaveZombieSpectatorManager.instance!.players));
        Assert.Empty(other.Read(() => WaveZombieSpectatorManager.instance!.players));

        s.StepUntil(() => other.Net.GetView(id) is not null, "the bot on the other client");
        other.Do(() => WaveZombieSpectatorManager.instance!.ZombieSpawned(id));
        var copy = other.Net.GetView(id)!.GameObject;
        Assert.Equal([copy], other.Read(() => WaveZombieSpectatorManager.instance!.players));

        // The bot is removed by the master; the other client's entry goes stale and the next death report sweeps it.
        master.Do(() => master.Net.Destroy(bot));
        s.StepUntil(() => copy.IsDestroyed, "the bot gone on the other client");
        // A null bot names nobody to remove, but the report still sweeps out entries whose objects
        // are destroyed.
        other.Do(() => WaveZombieSpectatorManager.instance!.ZombieDied(null));
        Assert.Empty(other.Read(() => WaveZombieSpectatorManager.instance!.players));
    }
}
