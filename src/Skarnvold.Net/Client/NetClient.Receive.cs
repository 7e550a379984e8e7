/*
 * Runs the client's receive and send stages and turns server messages into state changes and
 * callbacks. NetworkReceive polls the transport, whose data handler parses each packet into
 * _incoming; Dispatch then passes the messages in order to Handle or ApplyStream, unless the queue
 * is paused. NetworkSend writes streams and pings, then flushes the transport. Handlers update the
 * room, its players and State before Notify reaches the game's components, so callbacks see the
 * new state. One _writer serves all outgoing messages, so each must be written and sent before the
 * next begins.
 */
using LiteNetLib.Utils;
using Skarnvold.Engine;

namespace Skarnvold.Net;

public sealed partial class NetClient
{
    private readonly NetDataReader _reader = new();
    private byte[] _buffer = new byte[2048];
    private readonly WireStrings _knownStrings = new();
    /// <summary>
    /// Records go back here after Dispatch has applied them or when reading one fails. Those still
    /// queued at a disconnect are left to the garbage collector.
    /// </summary>
    private readonly Stack<ReceivedStream> _spareStreams = new();

    /// <summary>A queued message: a stream update held unboxed in a reused record, or any other message.</summary>
    private readonly record struct Incoming(Message? Message, ReceivedStream? Stream)
    {
        /// <summary>
        /// One of the two must be set: without a stream, Message is taken to be present.
        /// </summary>
        public MessageType Type => Stream is not null ? MessageType.StreamEvent : Message!.Type;
    }

    /// <summary>A stream update as it arrived; reused once handled.</summary>
    private sealed class ReceivedStream
    {
        public int ViewId, Sender;
        public ushort Sequence;
        public readonly List<NetValue> Values = new();
    }

    // ---------------------------------------------------------------- frame stages

    protected override void NetworkReceive()
    {
        if (_probes.Count > 0) PollProbes();
        PollTransport();
        // Polling goes on while the queue is paused, so the connection stays served and messages
        // pile up in order until it runs again.
        if (IsMessageQueueRunning) Dispatch();
    }

    protected override void NetworkSend()
    {
        if (_transport is null || _offline) return;
        if (IsConnectedTransport)
        {
            WriteStreams();
            double now = Now;
            if (now >= _nextPing)
            {
                // Counted from now rather than from the missed time, so a long stall costs one
                // ping and not a burst. The ping carries this client's time, which the pong brings
                // back to measure the round trip.
                _nextPing = now + Settings.PingInterval;
                Send(new PingMsg(now));
            }
        }
        // Also runs when no stream or ping was due, to push out what handlers and game code have
        // sent since the last frame.
        _transport.Flush();
    }

    protected override void Shutdown()
    {
        foreach (var p in _probes) p.Dispose();
        _probes.Clear();
        _transport?.Disconnect();
        _transport?.Dispose();
        // With the field null, a later Send returns quietly.
        _transport = null;
    }

    /// <summary>Reads the transport and runs queued messages now (for tools that do not step a world).</summary>
    public void Service()
    {
        NetworkReceive();
        NetworkSend();
    }

    private void PollTransport()
    {
        // An exception while polling is logged here, so messages already queued are still
        // dispatched in this frame.
        try { _transport?.Poll(this); }
        catch (Exception e) { Log.Exception(e, "room service transport"); }
    }

    /// <summary>Handles the queued messages in order; stops early when a handler pauses the queue.</summary>
    private void Dispatch()
    {
        while (_incoming.Count > 0 && IsMessageQueueRunning)
        {
            var m = _incoming.Dequeue();
            try
            {
                if (m.Stream is { } stream) ApplyStream(stream);
                else Handle(m.Message!);
            }
            catch (Exception e) { Log.Exception(e, $"handling {m.Type}"); }
            finally
            {
                // Runs even when handling threw. The record must not be returned earlier, as the
                // observers read directly from its list.
                if (m.Stream is { } done) _spareStreams.Push(done);
            }
        }
    }

    void IClientTransportHandler.OnTransportConnected()
    {
        // The server answers with Welcome; until then the connection is not ready.
    }

    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> data)
    {
        Message m;
        try
        {
            // The span is valid only during this call and the reader needs an array, so the bytes
            // are copied. A packet of 3000 bytes grows the 2048 buffer to 4096; one of 10000 grows
            // it to exactly 10000.
            if (_buffer.Length < data.Length) _buffer = new byte[Math.Max(data.Length, _buffer.Length * 2)];
            data.CopyTo(_buffer);
            _reader.SetSource(_buffer, 0, data.Length);
            // Looks at the type byte without moving the reader, so ReadStreamEvent still has to
            // read past it. An empty packet goes to Message.Read.
            if (data.Length > 0 && (MessageType)data[0] == MessageType.StreamEvent)
            {
                _incoming.Enqueue(new Incoming(null, ReadStreamEvent(_reader)));
                return;
            }
            m = Message.Read(_reader, _knownStrings);
        }
        catch (ProtocolException e)
        {
            Log.Warning($"malformed packet from the room server dropped: {e.Message}");
            return;
        }
        // Handled at once rather than queued, since time spent waiting in the queue would be
        // counted as network delay.
        if (m is PongMsg pong) { OnPong(pong); return; }
        _incoming.Enqueue(new Incoming(m, null));
    }

    /// <summary>Reads a stream update as <see cref="StreamEventMsg"/> would be read, with the same checks, into a reused record.</summary>
    private ReceivedStream ReadStreamEvent(NetDataReader r)
    {
        var s = _spareStreams.Count > 0 ? _spareStreams.Pop() : new ReceivedStream();
        try
        {
            r.ReadByte();
            s.ViewId = r.ReadInt();
            s.Sender = r.ReadInt();
            s.Sequence = r.ReadUShort();
            r.ReadValues(s.Values, _knownStrings);
            if (r.AvailableBytes != 0) throw new ProtocolException($"{r.AvailableBytes} bytes after a {MessageType.StreamEvent} message");
            return s;
        }
        catch
        {
            // The record returns to the pool and the exception goes on to OnTransportData, which
            // drops the packet.
            _spareStreams.Push(s);
            throw;
        }
    }

    void IClientTransportHandler.OnTransportDisconnected(DisconnectCause cause, string reason)
    {
        // Finer causes are told from the reason text. The server's wording must keep the word
        // "version" in any case, and "server shut down" letter for letter, or the general cause is
        // reported.
        if (cause == DisconnectCause.Rejected && reason.Contains("version", StringComparison.OrdinalIgnoreCase)) cause = DisconnectCause.VersionMismatch;
        if (reason == "server shut down") cause = DisconnectCause.ServerShutdown;
        Disconnected(cause, reason);
    }

    private void Disconnected(DisconnectCause cause, string reason)
    {
        // Makes a second report of the same disconnect harmless, so the callbacks run once.
        if (State == ClientState.Disconnected) return;
        bool wasInRoom = _room is not null;
        // Messages left from this connection must not be applied after it has ended or to the next
        // one.
        _incoming.Clear();
        if (wasInRoom) LeaveRoomLocally();
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        LastDisconnectReason = reason;
        RoomList = [];
        Log.Info($"disconnected from the room service: {cause} ({reason})");
        // The cause, reason and state are already set when callbacks run, and leaving the room is
        // told before the disconnect.
        if (wasInRoom) Notify<IMatchmakingCallbacks>(c => c.OnLeftRoom());
        Notify<IConnectionCallbacks>(c => c.OnDisconnected(cause, reason));
    }

    private void OnPong(PongMsg m)
    {
        double now = Now;
        double rtt = now - m.ClientTime;
        // A negative round trip or one over 30 seconds is discarded, so it spoils neither the
        // average nor the clock.
        if (rtt < 0 || rtt > 30) return;
        ClockSamples++;
        // Zero means no sample yet, so the first is taken whole. After that 100 ms and a new 200
        // ms give 70 + 60 = 130 ms.
        RoundTripTime = RoundTripTime == 0 ? (int)Math.Round(rtt * 1000) : (int)Math.Round(RoundTripTime * 0.7 + rtt * 1000 * 0.3);
        if (CurrentRegion.Length > 0) _regionRoundTrips[CurrentRegion] = RoundTripTime;
        // The sample with the shortest round trip has the smallest error; later ones may replace
        // it slowly so that drift between clocks is followed.
        _bestRtt *= 1.02;
        // The bar rises by 2% with each pong: a best of 40 ms lets 40.8 ms pass at the next one
        // and about 48.8 ms at the tenth.
        if (rtt <= _bestRtt)
        {
            _bestRtt = rtt;
            // Assumes the server stamped its time halfway through the trip. A ping sent at 10.0
            // and answered at 10.2 with server time 50.0 gives 50.0 + 0.1 - 10.2 = 39.9.
            _clockOffset = m.ServerTime + rtt / 2 - now;
        }
    }

    /// <summary>
    /// Without a transport the message is dropped silently. One that cannot be written is logged
    /// and not sent, and the next Reset clears what it left in the writer.
    /// </summary>
    internal void Send(Message m)
    {
        if (_transport is null) return;
        _writer.Reset();
        try { m.WriteTo(_writer); }
        catch (ProtocolException e)
        {
            Log.Error($"cannot send {m.Type}: {e.Message}");
            return;
        }
        SendWritten(m.Type, m.Delivery);
    }

    /// <summary>Sends what the writer holds as one message.</summary>
    private void SendWritten(MessageType type, Delivery delivery)
    {
        if (_transport is null) return;
        // Exactly MaxMessageBytes still passes.
        if (_writer.Length > MaxMessageBytes)
        {
            Log.Error($"cannot send {type}: {_writer.Length} bytes are over the limit of {MaxMessageBytes}");
            return;
        }
        // Some deliveries cannot be split into fragments, so a sequenced message too long for one
        // packet ends up here although it is under the limit above.
        try { _transport.Send(_writer.AsReadOnlySpan(), delivery); }
        catch (LiteNetLib.TooBigPacketException e) { Log.Error($"cannot send {type}: {e.Message}"); }
    }

    /// <summary>Largest message this client sends; the server's default limit.</summary>
    public const int MaxMessageBytes = 8192;

    /// <summary>Sends raw bytes (tests of the server's defences).</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, Delivery d) => _transport?.Send(data, d);

    // ---------------------------------------------------------------- messages

    private void Handle(Message msg)
    {
        switch (msg)
        {
            case WelcomeMsg w:
                // The token goes back first, ahead of anything the OnConnected callbacks may send.
                Send(new ConfirmMsg(w.Token));
                State = ClientState.ConnectedToServer;
                if (string.IsNullOrEmpty(CurrentRegion)) CurrentRegion = w.Region;
                // A rough start until the first pong: it ignores the time the welcome spent
                // travelling. An offset already measured is kept.
                if (_bestRtt == double.MaxValue) _clockOffset = w.ServerTime - Now;
                // Makes the next send stage ping at once, so the rough offset is soon replaced.
                _nextPing = 0;
                Log.Info($"connected to the room service at {ServerAddress} (region {w.Region})");
                Notify<IConnectionCallbacks>(c => c.OnConnected());
                // The state is tested again because an OnConnected callback may already have begun
                // to join something.
                if (Settings.AutoJoinLobby && State == ClientState.ConnectedToServer) JoinLobby();
                break;
            case LobbyJoinedMsg:
                // Changed only if the client is still waiting for the lobby, so a late answer does
                // not undo a room join begun since.
                if (State == ClientState.JoiningLobby) State = ClientState.JoinedLobby;
                Notify<ILobbyCallbacks>(c => c.OnJoinedLobby());
                break;
            case RoomListMsg rl:
                RoomList = rl.Rooms.Select(e => new RoomInfo(e.Name, e.PlayerCount, e.MaxPlayers, e.IsOpen, e.HasPassword, e.Properties)).ToArray();
                // All callbacks get this same list, even if one of them causes RoomList to be
                // replaced.
                var rooms = RoomList;
                Notify<ILobbyCallbacks>(c => c.OnRoomListUpdate(rooms));
                break;
            case JoinedRoomMsg j: OnJoinedRoom(j); break;
            case OpFailedMsg f:
                // Returns to the state before the attempt, and asks for the lobby again before the
                // callbacks run. Any failed operation other than CreateRoom is reported as a
                // failed join.
                State = ClientState.ConnectedToServer;
                if (Settings.AutoJoinLobby) JoinLobby();
                if (f.Operation == MessageType.CreateRoom)
                {
                    Log.Info($"creating room \"{_pendingRoomName}\" failed: {f.Text}");
                    Notify<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(f.Code, f.Text));
                }
                else
                {
                    Log.Info($"joining room \"{_pendingRoomName}\" failed: {f.Text}");
                    Notify<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(f.Code, f.Text));
                }
                break;
            case LeftRoomMsg:
                // If the room has already been left locally, the callbacks are not told a second
                // time.
                if (_room is null) break;
                LeaveRoomLocally();
                Notify<IMatchmakingCallbacks>(c => c.OnLeftRoom());
                if (Settings.AutoJoinLobby && IsConnected) JoinLobby();
                break;
            case PlayerJoinedMsg pj: OnPlayerJoined(pj); break;
            case PlayerLeftMsg pl: OnPlayerLeft(pl); break;
            case MasterChangedMsg mc:
                if (_room is null) break;
                _masterActor = mc.Actor;
                // The new master's number is stored even if no such player is listed, but then no
                // callback is made.
                if (MasterClient is { } master) Notify<IInRoomCallbacks>(c => c.OnMasterClientSwitched(master));
                break;
            case RoomPropsMsg rp:
                if (_room is null) break;
                // Only the stored table skips keys with a newer local write; the callbacks receive
                // the whole change as the server sent it.
                var changed = Echo(rp.Changed, rp.Sender == _localPlayer.ActorNumber, _pendingRoomWrites);
                _room.CustomProperties.Merge(changed);
                Notify<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(rp.Changed));
                break;
            case RoomFlagsMsg rf:
                if (_room is null) break;
                _room._open = rf.Open;
                _room._visible = rf.Visible;
                break;
            case PlayerPropsMsg pp:
                if (_room?.GetPlayer(pp.Actor) is not { } who) break;
                var ch = Echo(pp.Changed, who.IsLocal, _pendingPlayerWrites);
                who.CustomProperties.Merge(ch);
                Notify<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(who, pp.Changed));
                break;
            case InstantiateEventMsg ie: OnInstantiate(ie); break;
            case DestroyEventMsg de:
                if (GetView(de.ViewId) is { } dv)
                {
                    // Taken out of _views at once, so a creation queued right behind can use the
                    // same id. A view this client has already destroyed is not found and the
                    // message is ignored.
                    UnregisterView(dv);
                    EngineObject.Destroy(dv.GameObject);
                }
                break;
            case CallEventMsg ce:
                if (GetView(ce.ViewId) is not { } cv)
                {
                    Log.Info($"remote call \"{ce.Method}\" for view {ce.ViewId}, which does not exist here, dropped");
                    break;
                }
                // The sender is null when that player has left the room's list. The time is the
                // server's, not the time of handling.
                RpcInvoker.Invoke(cv, ce.Method, ce.Args, new NetMessageInfo(ResolvePlayer(ce.Sender), ce.ServerTime, cv), Resolver, Log);
                break;
            case StreamEventMsg se:
                // Built elsewhere (tests): applied as one that came off the wire.
                var copy = new ReceivedStream { ViewId = se.ViewId, Sender = se.Sender, Sequence = se.Sequence };
                foreach (var item in se.Items) copy.Values.Add(NetValue.From(item));
                ApplyStream(copy);
                break;
            case RefusedMsg r:
                Log.Error($"the room server refused {r.About}: {r.Reason}");
                break;
            case PropsRestoreMsg pr:
                // The write never happened on the server: put the local copy back and forget it was pending.
                if (_room is null) break;
                var target = pr.Room ? _room.CustomProperties : _localPlayer.CustomProperties;
                var pending = pr.Room ? _pendingRoomWrites : _pendingPlayerWrites;
                foreach (var kv in pr.Current)
                {
                    // With the count gone, the next echo for this key is applied instead of being
                    // held back.
                    pending.Remove(kv.Key);
                    // A null value means the server has no such key, so it is removed rather than
                    // stored as null.
                    if (kv.Value is null) target.Remove(kv.Key);
                    else target.SetRaw(kv.Key, kv.Value);
                    // The local player's properties are held in _localProps as well, and both
                    // copies must agree.
                    if (!pr.Room)
                    {
                        if (kv.Value is null) _localProps.Remove(kv.Key);
                        else _localProps.SetRaw(kv.Key, kv.Value);
                    }
                }
                break;
            default:
                Log.Warning($"unexpected {msg.Type} from the room server dropped");
                break;
        }
    }

    /// <summary>
    /// The part of an echoed change to apply: a key this client wrote again since is left at its
    /// newer local value until that write's own echo arrives.
    /// </summary>
    private static PropertyTable Echo(PropertyTable changed, bool fromSelf, Dictionary<string, int> pending)
    {
        // Changes by other clients are applied whole, even to keys with a write pending here.
        if (!fromSelf || pending.Count == 0) return changed;
        var apply = new PropertyTable();
        foreach (var kv in changed)
        {
            // The count is the number of local writes not yet echoed. After writing 1 and then 2
            // to a key it is 2: the echo of 1 lowers it to 1 and is held back, and the echo of 2
            // removes it and is applied.
            if (pending.TryGetValue(kv.Key, out int n))
            {
                if (n <= 1) pending.Remove(kv.Key);
                else { pending[kv.Key] = n - 1; continue; }
            }
            apply.SetRaw(kv.Key, kv.Value);
        }
        return apply;
    }

    private void OnJoinedRoom(JoinedRoomMsg j)
    {
        var nick = NickName;
        _localPlayer = new NetPlayer(this, j.LocalActor, nick, true);
        var room = new NetRoom(this, j.Name) { MaxPlayers = j.MaxPlayers, LobbyKeys = j.LobbyKeys };
        room._open = j.Open;
        room._visible = j.Visible;
        room.CustomProperties.Merge(j.RoomProps);
        foreach (var p in j.Players)
        {
            // The local player's entry must be the same object as _localPlayer, or changes to one
            // would not show in the other.
            var np = p.Actor == j.LocalActor ? _localPlayer : new NetPlayer(this, p.Actor, p.Nickname, false);
            np.IsInactive = p.Inactive;
            np.CustomProperties.Merge(p.Properties);
            room._players.Add(np);
        }
        // Covers a player list that leaves out the local player.
        if (room.GetPlayer(j.LocalActor) is null) room._players.Add(_localPlayer);
        // Overrides the flag copied from the list, which may still show a returning player as
        // inactive.
        _localPlayer.IsInactive = false;
        // Published only once filled, so no other code meets a half-built room.
        _room = room;
        _masterActor = j.MasterActor;
        // View ids are built from the actor number, which belongs to this room, so counting starts
        // again.
        _nextViewSlot = 0;
        _nextRoomViewSlot = 0;
        // Echoes of writes made in an earlier room will not arrive here. A count left over would
        // hold back this room's first echoes.
        _pendingPlayerWrites.Clear();
        _pendingRoomWrites.Clear();
        State = ClientState.Joined;
        Log.Info($"joined room \"{j.Name}\" as actor {j.LocalActor}{(j.Created ? " (created)" : "")}");
        if (j.Created) Notify<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        Notify<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
    }

    private void OnPlayerJoined(PlayerJoinedMsg m)
    {
        if (_room is null) return;
        var p = _room.GetPlayer(m.Actor);
        // A player who went inactive is still listed, so on return the same NetPlayer is used
        // again and references held by the game stay valid.
        if (p is null)
        {
            p = new NetPlayer(this, m.Actor, m.Nickname, false);
            _room._players.Add(p);
        }
        p.IsInactive = false;
        p.NickName = m.Nickname;
        p.CustomProperties.Merge(m.Props);
        var joined = p;
        Notify<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(joined));
    }

    private void OnPlayerLeft(PlayerLeftMsg m)
    {
        if (_room?.GetPlayer(m.Actor) is not { } p) return;
        // An inactive player keeps a place in the list and may return; any other is removed. The
        // callback is the same for both.
        if (m.Inactive) p.IsInactive = true;
        else _room._players.Remove(p);
        Notify<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(p));
    }

    private void OnInstantiate(InstantiateEventMsg m)
    {
        if (_room is null) return;
        // The object already holding the id is kept and the new one is dropped, since later
        // messages name a view by its id alone.
        if (GetView(m.ViewId) is not null)
        {
            Log.Error($"network instantiation of \"{m.Path}\" with view id {m.ViewId}, which is already in use, dropped");
            return;
        }
        var template = World.Resources.Load(m.Path);
        if (template is null)
        {
            Log.Error($"network instantiation: no template registered as \"{m.Path}\"");
            return;
        }
        Build(template, m.Path, m.ViewId, m.Owner, m.Creator, m.Position, m.Rotation, m.Data);
    }

    // ---------------------------------------------------------------- callbacks

    private void Notify<T>(Action<T> call) where T : class
    {
        // Reaches components in the world first, then registered targets that implement the
        // interface. An exception from one is logged and the rest are still called.
        using var scope = World.Enter();
        foreach (var t in World.FindObjectsOfType<T>())
        {
            try { call(t); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} callback of {t}"); }
        }
        // Walks a copy, because a callback may add or remove targets.
        foreach (var o in _callbackTargets.ToArray())
        {
            if (o is not T t) continue;
            try { call(t); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} callback of {t}"); }
        }
    }
}
