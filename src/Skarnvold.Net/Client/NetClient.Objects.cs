/*
 * Creates and destroys networked objects, sends remote calls on them and exchanges their state
 * streams. Objects are looked up by view id in _views, which Build fills for local and remote
 * creation alike. Calls and streams are written field by field into the shared _writer and handed
 * to SendWritten, while incoming streams reach ApplyStream from the message queue. A creation or
 * call is sent before it runs locally, so whatever the local run sends arrives after it. Offline,
 * creation and calls stay local and streams are not written.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// The first living holder of an id keeps it. A second view with the same id gets its _client
    /// set but stays out of _views, so calls and streams for that id go on reaching the first one.
    /// An entry whose view no longer tests true is overwritten.
    /// </summary>
    internal void RegisterView(NetView view)
    {
        view._client = this;
        if (_views.TryGetValue(view.ViewId, out var existing) && existing && existing != view)
        {
            Log.Error($"view id {view.ViewId} of {view.GameObject.Name} is already used by {existing.GameObject.Name}");
            return;
        }
        _views[view.ViewId] = view;
    }

    internal void UnregisterView(NetView view)
    {
        // The reference check matters for a view that RegisterView turned away as a duplicate: its
        // removal must not evict the view that really holds the id.
        if (_views.TryGetValue(view.ViewId, out var v) && ReferenceEquals(v, view)) _views.Remove(view.ViewId);
    }

    /// <summary>Creates a template's object on every client, owned by the local player.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
        => InstantiateCore(path, position, rotation, group, data, roomOwned: false);

    /// <summary>Creates a room-owned object: it outlives its creator and is controlled by the master client.</summary>
    public GameObject? InstantiateRoomObject(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        // Room ids come from one range shared by the whole room, and each client looks for a free
        // one only among its own views. Two clients creating at once could pick the same id, so
        // creation is left to the master.
        if (!IsMasterClient) return FailNull($"network instantiation of room object \"{path}\": only the master client creates room objects");
        return InstantiateCore(path, position, rotation, group, data, roomOwned: true);
    }

    private GameObject? FailNull(string text)
    {
        Log.Error(text);
        return null;
    }

    /// <summary>
    /// Runs every check before an id is taken or a message sent, so a refused call has no effect
    /// beyond its log line and the null it returns. An exception from the build itself does reach
    /// the caller.
    /// </summary>
    private GameObject? InstantiateCore(string path, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomOwned)
    {
        data ??= [];
        if (_room is null) return FailNull($"network instantiation of \"{path}\": not in a room");
        var template = World.Resources.Load(path);
        if (template is null) return FailNull($"network instantiation: no template registered as \"{path}\"");
        foreach (var d in data)
            if (!Wire.IsSupported(d)) return FailNull($"network instantiation of \"{path}\": a {d!.GetType().Name} cannot travel as instantiation data");
        if (!Wire.IsFinite(position) || !Wire.IsFinite(rotation) || data.Any(Wire.IsNonFinite))
            return FailNull($"network instantiation of \"{path}\": position {position}, rotation {rotation} or its data is not finite");
        int id = roomOwned ? AllocateRoomViewId() : AllocateViewId();
        if (id == 0) return FailNull($"network instantiation of \"{path}\": no free view id");
        // Owner 0 marks a room-owned object. The creator passed to Build is the local actor in
        // both cases.
        int owner = roomOwned ? 0 : _localPlayer.ActorNumber;
        using var scope = World.Enter();
        // The others must hear of the object before any call its creation hooks make on it, or the
        // server drops those calls for a view it does not know yet.
        if (!_offline) Send(new InstantiateMsg(id, roomOwned, path, position, rotation, group, data));
        // The others have already been told to create the object. If the local build throws, the
        // destroy message takes it back, or they would keep an object this client failed to make.
        try
        {
            return Build(template, path, id, owner, _localPlayer.ActorNumber, position, rotation, data);
        }
        catch
        {
            if (!_offline) Send(new DestroyMsg(id));
            throw;
        }
    }

    /// <summary>
    /// Gives each actor its own block of ids, so clients can allocate without asking the server. If
    /// ViewsPerActor were 1000, actor 3 would use 3001 to 3999. The result is 0 when the whole
    /// block is taken.
    /// </summary>
    private int AllocateViewId()
    {
        int baseId = _localPlayer.ActorNumber * ProtocolInfo.ViewsPerActor;
        for (int i = 0; i < ProtocolInfo.ViewsPerActor - 1; i++)
        {
            // Cycles through 1 to ViewsPerActor - 1 and never gives 0. With a block of 1000, slot
            // 999 becomes 999 % 999 + 1 = 1. Going on from the last slot delays the reuse of an id
            // just freed.
            _nextViewSlot = _nextViewSlot % (ProtocolInfo.ViewsPerActor - 1) + 1;
            int id = baseId + _nextViewSlot;
            if (GetView(id) is null) return id;
        }
        return 0;
    }

    /// <summary>
    /// Searches the inclusive range RoomViewMin to RoomViewMax and returns 0 when it is full. The
    /// slot is advanced before use, so with a span of 10 and a slot of 0 the order is 1 to 9, then
    /// 0.
    /// </summary>
    private int AllocateRoomViewId()
    {
        int span = ProtocolInfo.RoomViewMax - ProtocolInfo.RoomViewMin + 1;
        for (int i = 0; i < span; i++)
        {
            _nextRoomViewSlot = (_nextRoomViewSlot + 1) % span;
            int id = ProtocolInfo.RoomViewMin + _nextRoomViewSlot;
            if (GetView(id) is null) return id;
        }
        return 0;
    }

    /// <summary>
    /// Used for objects made here and for those announced by the server; it sends nothing itself.
    /// The view is filled in and registered inside the build callback, so code that runs before
    /// World.Instantiate returns already finds a view with an id, an owner and a client.
    /// </summary>
    private GameObject Build(ObjectTemplate template, string path, int viewId, int owner, int creator, Vector3 pos, Quaternion rot, object?[] data)
    {
        var wrapped = new ObjectTemplate(template.Name, go =>
        {
            template.Build(go);
            // The template builds first because it may bring its own NetView; one is added only
            // when it did not.
            var view = go.GetComponent<NetView>() ?? go.AddComponent<NetView>();
            view._client = this;
            view.ViewId = viewId;
            view._ownerActor = owner;
            view.CreatorActorNumber = creator;
            view.InstantiationPath = path;
            view.InstantiationData = data;
            view._networkInstantiated = true;
            RegisterView(view);
        });
        return World.Instantiate(wrapped, pos, rot);
    }

    /// <summary>Removes a networked object on every client; only its controller may.</summary>
    public bool Destroy(NetView view)
    {
        if (!view) return false;
        if (!view.IsMine) return Fail($"cannot destroy {view}: this client does not control it");
        // The id is read while the view is still intact, since the destroy message needs it
        // afterwards.
        int id = view.ViewId;
        UnregisterView(view);
        using (World.Enter()) EngineObject.Destroy(view.GameObject);
        // Sent last, so anything sent on this view while it is being destroyed reaches the server
        // before the view is gone there.
        if (!_offline && _room is not null) Send(new DestroyMsg(id));
        return true;
    }

    /// <summary>
    /// Passes the object's NetView on to the overload above. A null object fails in the same way as
    /// one without a NetView.
    /// </summary>
    public bool Destroy(GameObject go)
    {
        var v = go ? go.GetComponent<NetView>() : null;
        if (v is null) return Fail($"cannot destroy {go?.Name} over the network: it has no NetView");
        return Destroy(v);
    }

    // ---------------------------------------------------------------- remote calls

    internal void SendCall(NetView view, string method, CallTarget target, NetPlayer? player, object?[]? args)
    {
        // All argument checks come before the offline branch, so a call that would be refused
        // online is refused offline too.
        args ??= [];
        if (_room is null) { Log.Error($"remote call \"{method}\" on {view}: not in a room"); return; }
        if (view.ViewId == 0) { Log.Error($"remote call \"{method}\" on {view.GameObject.Name}: the view has no id"); return; }
        foreach (var a in args)
            if (!RpcInvoker.IsArgument(a)) { Log.Error($"remote call \"{method}\": a {a!.GetType().Name} cannot be an argument"); return; }
        if (args.Length > Wire.MaxListItems) { Log.Error($"remote call \"{method}\": {args.Length} arguments are too many"); return; }
        if (args.Any(Wire.IsNonFinite)) { Log.Error($"remote call \"{method}\": a position or rotation argument is not finite; not sent"); return; }

        var info = new NetMessageInfo(_localPlayer, Time, view);
        using var scope = World.Enter();
        // Offline there is nobody else: a call for others or for another player ends silently. The
        // remaining targets run here at once, even those for which RunsLocallyAtOnce is false.
        if (_offline)
        {
            if (target == CallTarget.Others) return;
            if (target == CallTarget.Player && player is not null && !player.IsLocal) return;
            RpcInvoker.Invoke(view, method, CopyArgs(args), info, Resolver, Log);
            return;
        }
        if (target == CallTarget.Player)
        {
            if (player is null) { Log.Error($"remote call \"{method}\": no target player"); return; }
            // A call to oneself never touches the network.
            if (player.IsLocal) { RpcInvoker.Invoke(view, method, CopyArgs(args), info, Resolver, Log); return; }
        }
        // Sent before the local run: what that run sends (a destroy of this very view, say) must
        // reach the server after the call, or the server drops the call for a view already gone.
        SendCallMessage(view.ViewId, target, player?.ActorNumber ?? 0, method, args);
        // A target that does not run at once runs here only if the server sends the call back as a
        // CallEventMsg.
        if (target.RunsLocallyAtOnce()) RpcInvoker.Invoke(view, method, CopyArgs(args), info, Resolver, Log);
    }

    /// <summary>Sends a call as a <see cref="CallMsg"/> of the same values would go (players by actor number), without building one.</summary>
    private void SendCallMessage(int viewId, CallTarget target, int targetActor, string method, object?[] args)
    {
        // The order of the fields is the wire format and must stay that of CallMsg. If a value
        // cannot be written, the half-filled writer is simply abandoned, as the next send resets
        // it.
        if (_transport is null) return;
        _writer.Reset();
        _writer.Put((byte)MessageType.Call);
        _writer.Put(viewId);
        _writer.Put((byte)target);
        _writer.Put(targetActor);
        try
        {
            _writer.PutString(method);
            _writer.PutValues(args);
        }
        catch (ProtocolException e)
        {
            Log.Error($"cannot send {MessageType.Call}: {e.Message}");
            return;
        }
        SendWritten(MessageType.Call, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Gives the invoked method its own array, so replacing an element leaves the caller's array as
    /// it was. The copy is shallow: objects inside the array are still shared.
    /// </summary>
    private static object?[] CopyArgs(object?[] args) => (object?[])args.Clone();

    /// <summary>
    /// Gives null outside a room or for an actor the room does not list.
    /// </summary>
    internal NetPlayer? ResolvePlayer(int actor) => _room?.GetPlayer(actor);

    // One delegate for every call rather than a new one per call.
    private Func<int, NetPlayer?>? _resolver;
    private Func<int, NetPlayer?> Resolver => _resolver ??= ResolvePlayer;

    // ---------------------------------------------------------------- streams

    private RateLimitedLog? _nonFiniteStreams;

    /// <summary>
    /// These are reused to avoid allocating on each pass. Writing and applying streams share
    /// _observers, so neither may start while the other is walking the list.
    /// </summary>
    private readonly List<NetView> _streamedViews = new();
    private readonly List<IStateObserver> _observers = new();
    private readonly StateStream _writeStream = new(true);
    private readonly StateStream _readStream = new(false);

    /// <summary>
    /// Called from NetworkSend each frame, but does its work only when the serialization period has
    /// passed.
    /// </summary>
    private void WriteStreams()
    {
        if (_room is null || _offline || Settings.SerializationRate <= 0) return;
        double now = Now;
        if (now < _nextSerialize) return;
        double period = 1.0 / Settings.SerializationRate;
        // Keeps a steady beat without catching up in a burst. At 10 per second, a pass due at 5.00
        // that runs at 5.03 sets the next to 5.10. After a stall until 6.00 the next is 6.00, not
        // 5.10.
        _nextSerialize = Math.Max(_nextSerialize + period, now);
        // A copy: an observer may make or destroy views while writing.
        _streamedViews.Clear();
        _streamedViews.AddRange(_views.Values);
        foreach (var view in _streamedViews)
        {
            // Tested here rather than when copying, since an observer earlier in the pass may have
            // destroyed this view or changed who controls it.
            if (!view || !view.IsMine || !view.GameObject.ActiveInHierarchy) continue;
            view.CollectObservers(_observers);
            if (_observers.Count == 0) continue;
            var stream = _writeStream;
            stream.Reset(writing: true);
            foreach (var obs in _observers)
            {
                try { obs.OnStreamSerialize(stream, new NetMessageInfo(_localPlayer, Time, view)); }
                catch (Exception e) { Log.Exception(e, $"state stream of {view}"); }
            }
            // A view that wrote nothing sends nothing, and its sequence number does not move.
            if (stream.Count == 0) continue;
            if (stream.Count > Wire.MaxListItems) { Log.Error($"state stream of {view}: {stream.Count} items are over the limit of {Wire.MaxListItems}"); continue; }
            if (AnyNonFinite(stream.Items))
            {
                // The server would take it for a malformed packet; this update is skipped, the next may be sound.
                _nonFiniteStreams ??= new RateLimitedLog(Log, () => Now);
                _nonFiniteStreams.Error($"state stream of {view}: a position or rotation is not finite; not sent");
                continue;
            }
            // Wraps from 65535 to 0, which the comparison in ApplyStream allows for.
            view._sendSequence++;
            SendStream(view.ViewId, view._sendSequence, stream.Items);
        }
        // Lets go of the views, so the list does not keep destroyed ones in memory until the next
        // pass.
        _streamedViews.Clear();
    }

    private static bool AnyNonFinite(List<NetValue> items)
    {
        foreach (var v in items)
            if (v.IsNonFinite) return true;
        return false;
    }

    /// <summary>Sends a stream update as a <see cref="StreamMsg"/> of the same values would go, without building one.</summary>
    private void SendStream(int viewId, ushort sequence, List<NetValue> items)
    {
        if (_transport is null) return;
        _writer.Reset();
        _writer.Put((byte)MessageType.Stream);
        _writer.Put(viewId);
        _writer.Put(sequence);
        try { _writer.PutValues(items); }
        catch (ProtocolException e)
        {
            Log.Error($"cannot send {MessageType.Stream}: {e.Message}");
            return;
        }
        // Sequenced rather than reliable: a lost update is made up for by the next one, not sent
        // again.
        SendWritten(MessageType.Stream, Delivery.Sequenced);
    }

    /// <summary>
    /// Drops updates for unknown views, from the wrong sender or out of date, then lets the
    /// observers read the rest.
    /// </summary>
    private void ApplyStream(ReceivedStream m)
    {
        var view = GetView(m.ViewId);
        if (view is null) return;
        var controller = view.Controller;
        // The server checks this too; a client never applies a stream from anyone but the controller.
        if (controller is null || controller.ActorNumber != m.Sender || view.IsMine)
        {
            Log.Info($"state stream for {view} from actor {m.Sender} ignored: not its controller");
            return;
        }
        // The cast to short makes the order survive the wrap. With 65535 last and 1 new, the
        // difference -65534 becomes 2 and is accepted; 10 last and 9 new gives -1 and is dropped,
        // as is a repeat, which gives 0. The first update is taken whatever its number.
        if (view._hasReceived && (short)(m.Sequence - view._lastReceivedSequence) <= 0) return;
        view._hasReceived = true;
        view._lastReceivedSequence = m.Sequence;
        var items = m.Values;
        // Players travel as actor numbers and are looked up only now, when the joins queued ahead
        // of this update have been handled. An actor no longer in the room becomes a null value.
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsUnresolvedPlayer)
                items[i] = ResolvePlayer(items[i].ActorNumber) is { } p ? NetValue.Of(p) : NetValue.Null;
        var info = new NetMessageInfo(ResolvePlayer(m.Sender), Time, view);
        view.CollectObservers(_observers);
        var stream = _readStream;
        // The stream is reset once for all observers, so they must read in the order in which the
        // sender's observers wrote.
        stream.Reset(writing: false, items);
        foreach (var obs in _observers)
        {
            try { obs.OnStreamSerialize(stream, info); }
            catch (Exception e) { Log.Exception(e, $"state stream of {view}"); }
        }
    }
}
