using Skarnvold.Engine;

namespace Skarnvold.Net;

/// <summary>
/// The network identity of an object: view id, owner, remote calls by method name and the state
/// stream of its observed components. Scene views set <see cref="SceneViewId"/> (1..499) when the
/// scene is built; network-instantiated objects get their id from the instantiating client.
/// </summary>
public sealed class NetView : Component
{
    internal NetClient? _client;
    internal int _ownerActor;
    internal ushort _sendSequence;
    internal ushort _lastReceivedSequence;
    internal bool _hasReceived;
    internal bool _networkInstantiated;

    public int ViewId { get; internal set; }

    private int _sceneViewId;
    private bool _awake;

    /// <summary>A fixed id for a view that is part of a scene (1..499).</summary>
    public int SceneViewId
    {
        get => _sceneViewId;
        set
        {
            _sceneViewId = value;
            // Set after creation (a view added by code rather than in a scene build): take the id now.
            if (_awake && ViewId == 0) TakeSceneId();
        }
    }

    /// <summary>The actor that created the object (0 for scene views).</summary>
    public int CreatorActorNumber { get; internal set; }

    /// <summary>The resource path it was instantiated from, if any.</summary>
    public string? InstantiationPath { get; internal set; }
    public object?[] InstantiationData { get; internal set; } = [];

    /// <summary>Components whose state goes in the stream, in this order. Empty: every observer on the object.</summary>
    public List<Component> ObservedComponents { get; } = new();

    public NetClient? Client => _client ??= World.GetSystem<NetClient>();

    /// <summary>Owned by the room (scene views and room objects): controlled by the master client.</summary>
    public bool IsRoomView => _ownerActor == 0;

    public int OwnerActorNumber => _ownerActor;

    /// <summary>The owning player; null for room views.</summary>
    public NetPlayer? Owner => IsRoomView ? null : Client?.Room?.GetPlayer(_ownerActor) ?? (Client?.LocalPlayer.ActorNumber == _ownerActor ? Client.LocalPlayer : null);

    /// <summary>The player who controls it now: the owner, or the master client for room views.</summary>
    public NetPlayer? Controller => IsRoomView ? Client?.MasterClient : Owner;

    /// <summary>Whether this client controls the view (always, offline).</summary>
    public bool IsMine
    {
        get
        {
            var c = Client;
            if (c is null) return false;
            if (c.OfflineMode) return true;
            return IsRoomView ? c.IsMasterClient : c.InRoom && c.LocalPlayer.ActorNumber == _ownerActor;
        }
    }

    protected override void Awake()
    {
        _awake = true;
        if (ViewId == 0) TakeSceneId();
        else Client?.RegisterView(this);
    }

    private void TakeSceneId()
    {
        if (_sceneViewId == 0) return;
        if (!ProtocolInfo.IsSceneViewId(_sceneViewId))
        {
            World.Log.Error($"scene view id {_sceneViewId} of {GameObject.Name} is outside 1..{ProtocolInfo.SceneViewMax}");
            return;
        }
        ViewId = _sceneViewId;
        Client?.RegisterView(this);
    }

    protected override void OnDestroy() => Client?.UnregisterView(this);

    /// <summary>Calls the [NetRpc] method of this name on the object's components on the target clients.</summary>
    public void Rpc(string method, CallTarget target, params object?[] args) => Client?.SendCall(this, method, target, null, args);

    /// <summary>Calls the [NetRpc] method of this name on one player's copy.</summary>
    public void Rpc(string method, NetPlayer target, params object?[] args) => Client?.SendCall(this, method, CallTarget.Player, target, args);

    /// <summary>Fills <paramref name="into"/> with the components that write and read this view's stream.</summary>
    internal void CollectObservers(List<IStateObserver> into)
    {
        if (ObservedComponents.Count > 0)
        {
            into.Clear();
            foreach (var c in ObservedComponents)
                if (c is IStateObserver o && c) into.Add(o);
            return;
        }
        GameObject.GetComponents(into);
    }

    public override string ToString() => $"view {ViewId} ({GameObject?.Name})";
}
