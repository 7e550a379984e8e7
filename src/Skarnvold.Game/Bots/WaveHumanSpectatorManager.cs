using Skarnvold.Engine;

namespace Skarnvold.Game.Bots;

/// <summary>
/// The living human players of the map, in the order they spawned: every bot picks its targets
/// here and the survival director counts survivors here. Every client fills it from the same
/// spawn and death events, so every client holds the same list.
/// </summary>
public sealed class WaveHumanSpectatorManager : Component
{
    private static readonly WorldLocal<WaveHumanSpectatorManager?> Instance = new();

    public static WaveHumanSpectatorManager? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <summary>Root objects of the living human players.</summary>
    public readonly List<GameObject> players = new();

    /// <summary>Set once the first player has spawned.</summary>
    public bool happendAtleastOnce;

    protected override void Awake() => Instance.Set(World, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Get(World), this)) Instance.Set(World, null);
    }

    /// <summary>A player announced its spawn; listed once however often it announces.</summary>
    public void PlayerSpawned(GameObject? player)
    {
        Enabled = true;
        happendAtleastOnce = true;
        if (player is null || player.IsDestroyed) return;
        if (IndexOf(players, player) < 0) players.Add(player);
    }

    /// <summary>A player died: it leaves the list, and so does every entry whose object is gone meanwhile.</summary>
    public void PlayerDied(GameObject? player)
    {
        if (player is not null)
        {
            int i = IndexOf(players, player);
            if (i >= 0) players.RemoveAt(i);
        }
        RemoveStale(players);
    }

    /// <summary>By reference: a destroyed object compares equal to every other destroyed one.</summary>
    internal static int IndexOf(List<GameObject> list, GameObject go)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], go)) return i;
        return -1;
    }

    internal static void RemoveStale(List<GameObject> list) => list.RemoveAll(go => go is null || go.IsDestroyed);
}
