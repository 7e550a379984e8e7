using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// Removes an effect object after <see cref="lifeTime"/>: a networked one through the service by
/// its owner (so it goes on every client), any other one locally.
/// </summary>
public sealed class WaitForDestroy : Component
{
    public bool escape;
    public float lifeTime = 2f;

    protected override void Awake() => escape = NetClient.Current is not { InRoom: true };

    protected override void Start() => StartCoroutine(Remove());

    private IEnumerator Remove()
    {
        var view = GetComponent<NetView>();
        yield return new WaitForSeconds(lifeTime);
        if (!escape && view is not null)
        {
            if (view.IsMine) NetClient.Current?.Destroy(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
    }
}
