using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Content.Bots;

/// <summary>A bot's ragdoll lies a while, then its owner removes it everywhere; maps would fill up with bodies otherwise.</summary>
public sealed class BotCorpse : Component
{
    public float lifeTime = 20f;

    protected override void Start() => StartCoroutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(lifeTime);
        var view = GetComponent<NetView>();
        var net = World.GetSystem<NetClient>();
        if (view is not null && net is { InRoom: true })
        {
            if (view.IsMine) net.Destroy(view);
        }
        else Destroy(GameObject);
    }
}
