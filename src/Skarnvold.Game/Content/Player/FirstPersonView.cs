using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Content.Player;

/// <summary>
/// Keeps the local player's own body out of its main camera: while enabled the body's parts sit on
/// <see cref="PlayerRig.LocalBodyLayer"/>; disabled (a remote copy) they are back on their own layer.
/// </summary>
public sealed class FirstPersonView : Component
{
    private readonly Dictionary<MeshRenderer, int> _layers = new();

    public IReadOnlyList<MeshRenderer> Body { get; set; } = [];

    // Another client's copy of a player is moved by its state stream, not by this client's input and cameras.
    protected override void Awake()
    {
        if (GetComponent<NetView>() is { IsMine: false }) PlayerRig.SetLocal(GameObject, false);
    }

    protected override void OnEnable()
    {
        foreach (var r in Body)
        {
            if (!r) continue;
            _layers.TryAdd(r, r.GameObject.Layer);
            r.GameObject.Layer = PlayerRig.LocalBodyLayer;
        }
    }

    protected override void OnDisable()
    {
        foreach (var (r, layer) in _layers)
            if (r) r.GameObject.Layer = layer;
        _layers.Clear();
    }
}
