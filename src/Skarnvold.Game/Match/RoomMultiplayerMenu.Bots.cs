using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The room's bots outside the wave modes: the master client keeps as many live bots as the room
/// asks for, creating them over the network at the bot spawn points and replacing each that dies.
/// Every client hears of each new bot through "AiSpawned".
/// </summary>
public sealed partial class RoomMultiplayerMenu
{
    public const string NoSpawnsLine = "[SERVER] NO SPAWNS FOUND";
    /// <summary>Offline bot templates live in folders under this one, named by the room's "AIAllowed".</summary>
    public const string OfflineBotRoot = "WaveAI/";

    /// <summary>Templates of the online bots; instantiated over the network by their resource path.</summary>
    public List<ObjectTemplate> aiPool = new();
    /// <summary>Live bots of this client's population (the wave director keeps its own).</summary>
    public List<GameObject> aiAlive = new();
    /// <summary>Bots created since the scene started; never lowered.</summary>
    public int aiSpawned;
    /// <summary>Seconds a replacement started by the per-frame check stays hidden.</summary>
    public int timeBetweenAiSpawns = 5;
    public int limitAiInYouVsBots = 5;

    private bool _toldNoSpawns;
    private bool _ranBots;

    /// <summary>The live list in use: the "Survival" director's while it runs, else this manager's.</summary>
    public List<GameObject> LiveBots => MultiplayerWaveManager.instance is { Enabled: true } survival ? survival.aiAlive : aiAlive;

    /// <summary>A dying bot's owner asks for its replacement.</summary>
    public void RespawnAI(float delay) => StartCoroutine(Go(delay));

    /// <summary>A dying bot leaves the live list.</summary>
    public void RemoveLiveBot(GameObject bot)
    {
        var list = LiveBots;
        int i = list.FindIndex(b => ReferenceEquals(b, bot));
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>The offline template folders named by an "AIAllowed" text ("Normal,Zombies" → WaveAI/Normal, WaveAI/Zombies).</summary>
    public static List<string> SplitAIs(string? s)
        => (s ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => OfflineBotRoot + p).ToList();

    /// <summary>How many bots "YouVsBots" allows: bots per player times the players, at most the limit.</summary>
    public int YouVsBotsCap(int playerCount) => limitAiInYouVsBots < maxAi * playerCount ? limitAiInYouVsBots : maxAi * playerCount;

    /// <summary>Per frame, unless leaving: the master client tops the population up by one bot.</summary>
    private void BotPopulationCheck()
    {
        var net = Net;
        var room = Room;
        bool master = net is { IsMasterClient: true } && room is not null;
        if (master && !_ranBots) AdoptSurvivingBots();
        _ranBots = master;
        if (!master || isLeaving || roundEnded) return;
        var rules = RoomRules(room);
        // The wave modes make their bots themselves.
        if (!rules.BotsAllowed) return;
        PruneLiveBots();
        int cap = rules.BotsPerPlayer ? YouVsBotsCap(room!.PlayerCount) : maxAi;
        if (LiveBots.Count < cap) StartCoroutine(Go(timeBetweenAiSpawns));
    }

    // A bot whose object went away without its death (its owner left) no longer holds a place.
    private void PruneLiveBots() => aiAlive.RemoveAll(b => !b || b.GetComponent<MultiplayerAi>() is { IsDead: true });

    /// <summary>
    /// A client that has just become the master client takes on the bots the room still has, so
    /// the population refills to the room's count instead of doubling.
    /// </summary>
    private void AdoptSurvivingBots()
    {
        foreach (var bot in World.FindObjectsOfType<MultiplayerAi>())
        {
            var root = bot.Transform.Root.GameObject;
            if (bot.IsDead || aiAlive.Any(b => ReferenceEquals(b, root))) continue;
            aiAlive.Add(root);
        }
    }

    /// <summary>The spawn routine: creates one bot, holds its place in the live list, and shows it now or after <paramref name="delay"/>.</summary>
    public IEnumerator Go(float delay)
    {
        var net = Net;
        var room = Room;
        // A death during the round end is not replaced; the restart refills the room.
        if (net is null || room is null || roundEnded) yield break;
        var rules = RoomRules(room);
        // The wave modes make their bots themselves; a death there is not replaced here.
        if (!rules.BotsAllowed) yield break;
        string? path = ChooseBotPath(net.OfflineMode, room);
        // No template at all (an empty pool, no folder allowed): no bot, and nothing to report each frame.
        if (path is null) yield break;
        if (AISpawnPoints.Count == 0)
        {
            if (!_toldNoSpawns) Log.Error(NoSpawnsLine);
            _toldNoSpawns = true;
            yield break;
        }
        var spawn = AISpawnPoints[World.Random.Range(0, AISpawnPoints.Count)];
        var bot = net.OfflineMode ? net.Instantiate(path, spawn.Position, spawn.Rotation, 0) : net.InstantiateRoomObject(path, spawn.Position, spawn.Rotation, 0);
        if (bot is null)
        {
            yield return null;
            yield break;
        }
        bot.SetActive(false);
        LiveBots.Add(bot);

        switch (rules.BotPlacement)
        {
            case BotPlacement.Team2Spawns:
            {
                var points = team_2.spawnPoints;
                int cap = YouVsBotsCap(room.PlayerCount);
                if (aiSpawned >= cap) yield return new WaitForSeconds(delay);
                if (points.Count > 0)
                {
                    var p = points[World.Random.Range(0, Math.Max(0, points.Count - 1))];
                    Place(bot, p.Position, p.Rotation);
                }
                break;
            }
            case BotPlacement.WhereMade:
                break;
            default:
                if (aiSpawned >= maxAi) yield return new WaitForSeconds(delay);
                Place(bot, spawn.Position, spawn.Rotation);
                break;
        }
        if (!bot) yield break;
        bot.SetActive(true);
        aiSpawned++;
        Log.Info($"bot {bot.Name} in at ({bot.Transform.Position.X:0.#}, {bot.Transform.Position.Z:0.#})");
        if (bot.GetComponent<NetView>() is { } view) View?.Rpc(nameof(AiSpawned), CallTarget.AllBuffered, view.ViewId);
    }

    private static void Place(GameObject bot, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (!bot) return;
        bot.Transform.Position = position;
        bot.Transform.Rotation = rotation;
    }

    /// <summary>Offline: a template of a folder drawn from "AIAllowed"; online: a template drawn from the pool.</summary>
    private string? ChooseBotPath(bool offline, NetRoom room)
    {
        if (!offline)
        {
            if (aiPool.Count == 0) return null;
            var t = aiPool[World.Random.Range(0, aiPool.Count)];
            return t?.Path ?? t?.Name;
        }
        var folders = SplitAIs(room.CustomProperties[RoomProperties.AIAllowed] as string);
        if (folders.Count == 0) return null;
        string folder = folders[World.Random.Range(0, folders.Count)];
        var templates = World.Resources.LoadAll(folder);
        if (templates.Length == 0) return null;
        return folder + "/" + templates[World.Random.Range(0, templates.Length)].Name;
    }

    /// <summary>A new bot was shown on the master client; the bot registry lists it.</summary>
    [NetRpc]
    public void AiSpawned(int viewId, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.MasterOrOwner, nameof(AiSpawned), sender => BotOwnedBy(viewId, sender))) return;
        WaveZombieSpectatorManager.instance?.ZombieSpawned(viewId);
    }

    // A buffered announcement may come from a master client that has left since: a bot of the
    // room (or of the sender) is still a bot.
    private bool BotOwnedBy(int viewId, NetPlayer sender)
        => Net?.GetView(viewId) is { } v && (v.IsRoomView || v.OwnerActorNumber == sender.ActorNumber) && v.GetComponent<MultiplayerAi>() is not null;
}
