using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Bots;

/// <summary>The live bots of the map, in the order their spawn reached this client.</summary>
public sealed class WaveZombieSpectatorManager : Component
{
    private static readonly WorldLocal<WaveZombieSpectatorManager?> Instance = new();

    public static WaveZombieSpectatorManager? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <summary>Live bot objects.</summary>
    public readonly List<GameObject> players = new();

    protected override void Awake() => Instance.Set(World, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Get(World), this)) Instance.Set(World, null);
    }

    /// <summary>
    /// A bot's spawn was announced: lists the object of that view. A spawn that arrives before the
    /// object exists on this client names no view and is ignored.
    /// </summary>
    public void ZombieSpawned(int viewId)
    {
        var view = World.GetSystem<NetClient>()?.GetView(viewId);
        if (view is null) return;
        var go = view.GameObject;
        // A repeated announcement must not leave a copy behind after the bot's death.
        if (WaveHumanSpectatorManager.IndexOf(players, go) < 0) players.Add(go);
    }

    /// <summary>A bot died: it leaves the list, with any entry whose object is already gone.</summary>
    public void ZombieDied(GameObject? bot)
    {
        if (bot is not null)
        {
            int i = WaveHumanSpectatorManager.IndexOf(players, bot);
            if (i >= 0) players.RemoveAt(i);
        }
        WaveHumanSpectatorManager.RemoveStale(players);
    }
}
