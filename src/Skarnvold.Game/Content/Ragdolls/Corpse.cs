using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Net;

namespace Skarnvold.Game.Content.Ragdolls;

/// <summary>
/// A body left by a death, a player's or a bot's. It lies <see cref="lifeTime"/> seconds and then
/// goes; when more than <see cref="MaxBodies"/> lie about, the oldest goes early. Bodies piled up
/// over a long game drag the frame rate down. A networked body (a bot's) is removed by its owner,
/// everywhere at once; a local one (a player's, made on every client) by each client.
/// </summary>
public sealed class Corpse : Component
{
    /// <summary>Bodies a client keeps at most; a new one beyond that removes the oldest it may remove.</summary>
    public const int MaxBodies = 12;
    public const float LifeSeconds = 20f;

    private static readonly WorldLocal<List<Corpse>> Lying = new();

    public float lifeTime = LifeSeconds;

    private static List<Corpse> Bodies => Lying.Value ??= new List<Corpse>();

    protected override void Start()
    {
        Bodies.Add(this);
        StartCoroutine(RemoveLater());
        var removable = Bodies.Where(c => c && c != this && c.MayRemove && !c.Counting).ToList();
        for (int i = 0; Bodies.Count(c => c) > MaxBodies && i < removable.Count; i++) removable[i].Remove();
    }

    protected override void OnDestroy() => Bodies.Remove(this);

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(lifeTime);
        // The local player's own body carries the respawn countdown: it goes once that is over.
        while (Counting) yield return null;
        Remove();
    }

    /// <summary>The respawn countdown of the local player still runs on this body.</summary>
    private bool Counting => GetComponent<RagdollController>() is { gui: true } c && c;

    private NetView? View
    {
        get
        {
            var view = GetComponent<NetView>();
            return view is not null && World.GetSystem<NetClient>() is { InRoom: true } ? view : null;
        }
    }

    private bool MayRemove => View is not { } v || v.IsMine;

    private void Remove()
    {
        Bodies.Remove(this);
        if (View is { } view)
        {
            if (view.IsMine) World.GetSystem<NetClient>()!.Destroy(view);
        }
        else Destroy(GameObject);
    }
}
