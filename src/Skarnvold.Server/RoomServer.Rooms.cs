/*
 * Carries out what clients ask of rooms: creating, joining, leaving, writing properties, spawning
 * and destroying views, and relaying calls and streams. Handle dispatches decoded messages, while
 * RelayCall and RelayStream work on the received bytes in _reader and _buffer. Fail answers a
 * rejected create or join; Refuse serves the other requests. Views and buffered calls keep their
 * encoded events, which SendJoined replays to later joiners, and Count keeps the byte totals of
 * player, room and server in step with them. _lobbyDirty marks the lobby lists as out of date
 * until PushRoomList runs.
 */
using System.Security.Cryptography;
using System.Text;
using LiteNetLib.Utils;
using Skarnvold.Net;

namespace Skarnvold.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Key under which a client sends a room's password among the room properties. It is taken out
    /// before the table is stored or broadcast, so neither room.Props nor RoomPropsMsg carries it.
    /// </summary>
    private const string PasswordKey = "Password";

    /// <summary>
    /// The default arm refuses message types that have no case here, so a new client request needs
    /// its own arm.
    /// </summary>
    private void Handle(Peer peer, Message msg, double now)
    {
        switch (msg)
        {
            case JoinLobbyMsg:
                peer.InLobby = true;
                SendTo(peer, new LobbyJoinedMsg());
                SendTo(peer, BuildRoomList(peer.Region));
                break;
            case LeaveLobbyMsg:
                peer.InLobby = false;
                break;
            case CreateRoomMsg c: CreateRoom(peer, c); break;
            case JoinRoomMsg j: JoinRoom(peer, j, now); break;
            case LeaveRoomMsg:
                // LeaveRoom relies on peer.Room and peer.Player being set, so a peer outside a
                // room has to be turned away first.
                if (peer.Room is null) { Refuse(peer, msg.Type, "not in a room"); break; }
                LeaveRoom(peer, disconnected: false);
                SendTo(peer, new LeftRoomMsg());
                break;
            case SetRoomPropsMsg rp: SetRoomProps(peer, rp); break;
            case SetPlayerPropsMsg pp: SetPlayerProps(peer, pp); break;
            case SetRoomFlagsMsg rf: SetRoomFlags(peer, rf); break;
            case SetMasterMsg sm: SetMaster(peer, sm); break;
            case InstantiateMsg im: Instantiate(peer, im); break;
            case DestroyMsg dm: DestroyView(peer, dm); break;
            default: Refuse(peer, msg.Type, "not a client request"); break;
        }
    }

    // ---------------------------------------------------------------- validation

    private string? CheckName(string name, string what)
    {
        // Gives the reason for the first rule broken, or null when the name will do. The check for
        // control characters also keeps line breaks out of room names, which RoomKey depends on.
        if (string.IsNullOrWhiteSpace(name)) return $"{what} is empty";
        if (name.Length > Settings.MaxNameLength) return $"{what} of {name.Length} characters is over the limit of {Settings.MaxNameLength}";
        if (name.Any(char.IsControl)) return $"{what} holds control characters";
        return null;
    }

    /// <summary>
    /// The existing argument is the number of properties the target would hold after the write, as
    /// CountAfterMerge works it out, or 0 for a new table. With a limit of 50 and 48 stored, five
    /// new keys make 53 and are refused, while five that overwrite stored keys leave 48 and pass.
    /// </summary>
    private string? CheckTable(PropertyTable t, int maxCount, int existing, string what)
    {
        // The written table is measured by itself too, so a huge write made up of removals is
        // refused although it would shrink the stored table.
        if (t.Count > maxCount || existing > maxCount) return $"{what}: {Math.Max(t.Count, existing)} properties are over the limit of {maxCount}";
        foreach (var kv in t)
        {
            if (kv.Key.Length == 0 || kv.Key.Length > Settings.MaxPropertyKeyLength) return $"{what}: key of {kv.Key.Length} characters is outside 1..{Settings.MaxPropertyKeyLength}";
            if (kv.Value is string s && s.Length > Settings.MaxPropertyTextLength) return $"{what}: text of \"{kv.Key}\" ({s.Length} characters) is over the limit of {Settings.MaxPropertyTextLength}";
        }
        return null;
    }

    /// <summary>The stored values of the keys a refused write named (null where absent), so the writer can undo its local copy.</summary>
    private static PropertyTable CurrentValues(PropertyTable stored, PropertyTable written, string? skip)
    {
        // The refused table may itself be too large, so the answer covers a limited number of its
        // keys and leaves out keys over 256 characters. A null skip leaves no key out.
        var t = new PropertyTable();
        foreach (var k in written.Keys.Take(Wire.MaxTableEntries))
            if (k != skip && k.Length <= 256) t.SetRaw(k, stored[k]);
        return t;
    }

    /// <summary>
    /// A null value counts as a removal. With a, b and c stored, the changes a = null, b = 2 and d
    /// = 1 give 3 - 1 + 0 + 1 = 3. Removing a key that is not stored changes nothing.
    /// </summary>
    private static int CountAfterMerge(PropertyTable current, PropertyTable changes)
    {
        int n = current.Count;
        foreach (var kv in changes)
        {
            bool has = current.ContainsKey(kv.Key);
            if (kv.Value is null && has) n--;
            else if (kv.Value is not null && !has) n++;
        }
        return n;
    }

    /// <summary>
    /// FixedTimeEquals returns at once when the lengths differ, so both texts are hashed first to
    /// get 32 bytes on either side. The time taken by the comparison then tells nothing about the
    /// password's length or where the first difference lies.
    /// </summary>
    private static bool PasswordMatches(string expected, string given)
    {
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(given));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    // ---------------------------------------------------------------- rooms

    private void CreateRoom(Peer peer, CreateRoomMsg c)
    {
        // The checks run in order and the first reason found is reported. An empty nickname is
        // allowed: "-" is checked in its place, while the empty text itself is what gets stored.
        string? bad = peer.Room is not null ? "already in a room" : CheckName(c.Name, "room name") ?? CheckName(c.Nickname.Length == 0 ? "-" : c.Nickname, "nickname")
            ?? CheckTable(c.RoomProps, Settings.MaxRoomProperties, 0, "room properties")
            ?? CheckTable(c.PlayerProps, Settings.MaxPlayerProperties, 0, "player properties");
        if (bad is null && c.LobbyKeys.Any(k => k.Length > Settings.MaxPropertyKeyLength)) bad = "a lobby key is too long";
        // A null password passes here and is treated as no password below.
        if (bad is null && c.RoomProps[PasswordKey] is { } pw and not string) bad = $"the room's password is a text, not a {pw.GetType().Name}";
        if (bad is not null) { Fail(peer, MessageType.CreateRoom, ProtocolInfo.ErrorInvalidRequest, bad); return; }
        // A taken name is reported before a full server, so the client learns of the clash even
        // when no more rooms fit.
        if (_rooms.ContainsKey(RoomKey(peer.Region, c.Name))) { Fail(peer, MessageType.CreateRoom, ProtocolInfo.ErrorRoomExists, $"a room named \"{c.Name}\" exists"); return; }
        if (_rooms.Count >= Settings.MaxRooms) { Fail(peer, MessageType.CreateRoom, ProtocolInfo.ErrorServerFull, $"the server holds its limit of {Settings.MaxRooms} rooms"); return; }

        // Works on a copy, so that taking the password out leaves the message's own table as it
        // came.
        var props = new PropertyTable(c.RoomProps);
        string password = props[PasswordKey] as string ?? "";
        props.Remove(PasswordKey);
        // A player limit of 0 or above the server's own becomes the server's: with 16 allowed, 0
        // and 40 both give 16, while 4 stays 4. The time to live is clamped instead of refused,
        // and an empty Password means that JoinRoom asks for none.
        var room = new ServerRoom
        {
            Name = c.Name,
            Region = peer.Region,
            MaxPlayers = c.MaxPlayers == 0 || c.MaxPlayers > Settings.MaxPlayersPerRoom ? Settings.MaxPlayersPerRoom : c.MaxPlayers,
            Open = c.Open,
            Visible = c.Visible,
            Cleanup = c.CleanupOnLeave,
            PlayerTtlMs = Math.Clamp(c.PlayerTtlMs, 0, Settings.MaxPlayerTtlMs),
            LobbyKeys = c.LobbyKeys.Distinct().ToArray(),
            Password = password,
        };
        room.Props.Merge(props);
        // The room must be listed before AddPlayer, and a player must follow at once: rooms are
        // taken out when their last player is removed, so one that had none would stay.
        _rooms[RoomKey(room.Region, room.Name)] = room;
        _log.Info($"room \"{room.Name}\" created by {peer} (limit {room.MaxPlayers}{(password.Length > 0 ? ", password" : "")})");
        AddPlayer(peer, room, c.Nickname, c.PlayerProps, created: true);
    }

    /// <summary>
    /// Joins as a new player or, with Rejoin, takes back the place of an inactive one. The order of
    /// the checks decides which error the client sees: a closed or full room is reported before the
    /// password is looked at.
    /// </summary>
    private void JoinRoom(Peer peer, JoinRoomMsg j, double now)
    {
        if (peer.Room is not null) { Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorInvalidRequest, "already in a room"); return; }
        string? bad = CheckTable(j.PlayerProps, Settings.MaxPlayerProperties, 0, "player properties");
        if (bad is not null) { Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorInvalidRequest, bad); return; }
        if (!_rooms.TryGetValue(RoomKey(peer.Region, j.Name), out var room)) { Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorRoomNotFound, $"no room named \"{j.Name}\""); return; }
        if (j.Rejoin)
        {
            // Clients without a user id cannot rejoin. Two of them would have equal, empty ids,
            // and one could then take over the other's player.
            var former = room.Players.Find(p => p.Inactive && p.UserId == peer.UserId && peer.UserId.Length > 0);
            if (former is null) { Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorNotInactive, $"no inactive player of this client in \"{room.Name}\""); return; }
            // The former player keeps its actor number, nickname and properties; those sent with
            // the request are not used. It still has its seat in room.Players, so the player limit
            // is not checked again.
            former.Peer = peer;
            peer.Room = room;
            peer.Player = former;
            peer.InLobby = false;
            _log.Info($"{peer} rejoined \"{room.Name}\"");
            // The room may have been left without a master while its players were inactive. In
            // that case the one who returns takes the role.
            if (room.Master == 0 || room.Get(room.Master) is not { Inactive: false }) SetMasterInternal(room, former.Actor);
            SendJoined(peer, room, created: false);
            SendToRoom(room, new PlayerJoinedMsg(former.Actor, former.Nickname, true, former.Props), except: peer);
            _lobbyDirty = true;
            return;
        }
        if (!room.Open) { Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorRoomClosed, $"room \"{room.Name}\" is closed"); return; }
        // Inactive players count too, so a dropped player's seat is kept until its time to live
        // runs out.
        if (room.Players.Count >= room.MaxPlayers) { Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorRoomFull, $"room \"{room.Name}\" is full"); return; }
        if (room.Password.Length > 0)
        {
            // Null when this address has no failures on record. Either block is enough to turn the
            // join away, and the address's own waiting time is the one reported if both are
            // running.
            var fromThere = _passwordFailures.GetValueOrDefault(peer.Address);
            // While blocked the password is not even compared, so a guess teaches nothing.
            if ((fromThere?.IsBlocked(now, out double wait) ?? false) || room.PasswordFailures.IsBlocked(now, out wait))
            {
                Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorTooManyAttempts, $"too many wrong passwords; try again in {Math.Ceiling(wait):0} s");
                return;
            }
            if (!PasswordMatches(room.Password, j.Password))
            {
                // Attempts turned away during a block do not get here, so they neither count as
                // failures nor lengthen the block.
                WrongPassword(peer, room, now);
                Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorWrongPassword, $"wrong password for room \"{room.Name}\"");
                return;
            }
        }
        bad = CheckName(j.Nickname.Length == 0 ? "-" : j.Nickname, "nickname");
        if (bad is not null) { Fail(peer, MessageType.JoinRoom, ProtocolInfo.ErrorInvalidRequest, bad); return; }
        AddPlayer(peer, room, j.Nickname, j.PlayerProps, created: false);
    }

    /// <summary>
    /// Failures per remote address, kept outside the rooms so that moving on to another room does
    /// not reset them. PruneBackoffs takes out entries that have gone stale.
    /// </summary>
    private readonly Dictionary<string, Backoff> _passwordFailures = new(StringComparer.Ordinal);
    private double _nextBackoffPrune;

    /// <summary>
    /// One wrong password counts against both the address and the room, each with its own
    /// threshold. With a first wait of 10 seconds and a longest of 60, successive blocks last 10,
    /// 20, 40 and then 60 seconds. Backoff.Fail returns true when a block starts, so there is one
    /// warning per block and not one per guess.
    /// </summary>
    private void WrongPassword(Peer peer, ServerRoom room, double now)
    {
        var s = Settings;
        if (!_passwordFailures.TryGetValue(peer.Address, out var fromThere)) _passwordFailures[peer.Address] = fromThere = new Backoff();
        if (fromThere.Fail(now, s.PasswordFailuresPerAddress, s.PasswordFailureWindowSeconds, s.PasswordBackoffSeconds, s.MaxPasswordBackoffSeconds))
            _log.Warning($"{peer.Address} gave {s.PasswordFailuresPerAddress} wrong passwords; its password joins wait {fromThere.BlockedUntil - now:0} s");
        if (room.PasswordFailures.Fail(now, s.PasswordFailuresPerRoom, s.PasswordFailureWindowSeconds, s.PasswordBackoffSeconds, s.MaxPasswordBackoffSeconds))
            _log.Warning($"room \"{room.Name}\" had {s.PasswordFailuresPerRoom} wrong passwords; its password joins wait {room.PasswordFailures.BlockedUntil - now:0} s");
    }

    /// <summary>Forgets addresses that have nothing left to hold against them.</summary>
    private void PruneBackoffs(double now)
    {
        // Scans at most once in ten seconds. An empty table returns before the time is moved on,
        // so the first entry after a quiet spell can be looked at right away.
        if (now < _nextBackoffPrune || _passwordFailures.Count == 0) return;
        _nextBackoffPrune = now + 10;
        // Loops over a copy because entries are removed on the way.
        foreach (var (address, b) in _passwordFailures.ToArray())
            if (b.Stale(now, Settings.PasswordFailureWindowSeconds, Settings.MaxPasswordBackoffSeconds)) _passwordFailures.Remove(address);
    }

    /// <summary>
    /// Reports a failed create or join with a code the client can act on. It changes no state, so
    /// callers must return right after it.
    /// </summary>
    private void Fail(Peer peer, MessageType op, short code, string text)
    {
        _log.Info($"{op} from {peer} failed: {text}");
        SendTo(peer, new OpFailedMsg(op, code, text));
    }

    /// <summary>
    /// Last step of both creating and joining; callers have finished their checks by now, as
    /// nothing here can refuse. The player has to be in room.Players and linked to the peer before
    /// SendJoined, which lists the players and reads peer.Player.
    /// </summary>
    private void AddPlayer(Peer peer, ServerRoom room, string nickname, PropertyTable props, bool created)
    {
        // Actor numbers count up and are not given out again within a room. View ids are tied to
        // them, so a newcomer cannot inherit the id range of someone who left.
        var player = new ServerPlayer { Actor = room.NextActor++, Nickname = nickname, UserId = peer.UserId, Peer = peer };
        player.Props.Merge(props);
        room.Players.Add(player);
        peer.Room = room;
        peer.Player = player;
        peer.InLobby = false;
        // Set directly, without MasterChangedMsg: the joiner reads the master from JoinedRoomMsg,
        // which is sent next.
        if (room.Master == 0 || room.Get(room.Master) is not { Inactive: false }) room.Master = player.Actor;
        SendJoined(peer, room, created);
        SendToRoom(room, new PlayerJoinedMsg(player.Actor, player.Nickname, false, player.Props), except: peer);
        _lobbyDirty = true;
        if (!created) _log.Info($"{peer} joined \"{room.Name}\"");
    }

    /// <summary>The joiner gets the room, then every live object in creation order, then the buffered calls in sending order.</summary>
    private void SendJoined(Peer peer, ServerRoom room, bool created)
    {
        // The list includes the joiner, who is already in room.Players, and inactive players, who
        // are marked as such.
        var players = room.Players.Select(p => new PlayerEntry(p.Actor, p.Nickname, p.Inactive, p.Props)).ToArray();
        SendTo(peer, new JoinedRoomMsg(created, room.Name, peer.Player!.Actor, room.Master, (byte)room.MaxPlayers, room.Open, room.Visible,
            room.LobbyKeys, room.Props, players));
        // Views.Values has no promised order, so the views are sorted by their creation number.
        // The stored bytes are sent as they are, with no new encoding per joiner.
        foreach (var v in room.Views.Values.OrderBy(v => v.Order)) SendBytes(peer, v.Event, Delivery.ReliableOrdered);
        foreach (var b in room.Buffered) SendBytes(peer, b.Event, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Detaches the peer from its room. After a disconnect in a room with a time to live, the
    /// player stays as inactive and can be rejoined; otherwise it is removed for good. A wanted
    /// leave removes the player whatever the time to live.
    /// </summary>
    private void LeaveRoom(Peer peer, bool disconnected)
    {
        var room = peer.Room!;
        var player = peer.Player!;
        // Room and Player are cleared together, as other methods take a set Room to mean a set
        // Player.
        peer.Room = null;
        peer.Player = null;
        _lobbyDirty = true;
        if (disconnected && room.PlayerTtlMs > 0)
        {
            player.Peer = null;
            // Milliseconds become seconds on the server's clock: 30000 ms puts the deadline 30
            // seconds from Now. ExpireInactive compares against it.
            player.InactiveUntil = Now + room.PlayerTtlMs / 1000.0;
            _log.Info($"actor {player.Actor} of \"{room.Name}\" dropped out and is inactive for {room.PlayerTtlMs} ms");
            SendToRoom(room, new PlayerLeftMsg(player.Actor, true));
            // An inactive player cannot act as master, so the role moves on now instead of when
            // the time runs out. The player is still listed, which lets HandOverMaster find its
            // position.
            if (room.Master == player.Actor) HandOverMaster(room, player.Actor);
            return;
        }
        RemovePlayer(room, player);
    }

    /// <summary>
    /// Takes a player out for good, after a leave or when its time to live has run out, and closes
    /// the room if it was the last one.
    /// </summary>
    private void RemovePlayer(ServerRoom room, ServerPlayer player)
    {
        // Read before the removal, since HandOverMaster needs to know where in the join order the
        // player stood.
        int index = room.Players.IndexOf(player);
        room.Players.Remove(player);
        player.Peer = null;
        _log.Info($"actor {player.Actor} left \"{room.Name}\"");
        if (room.Cleanup) CleanUpAfter(room, player.Actor);
        if (room.Players.Count == 0)
        {
            _rooms.Remove(RoomKey(room.Region, room.Name));
            // Clears what the room still holds from the server's total. If the room held 500 bytes
            // and the clean-up above gave back 300, the remaining 200 go here. Without this the
            // server's budget would shrink with each closed room.
            _storedBytes -= room.StoredBytes;
            _lobbyDirty = true;
            _log.Info($"room \"{room.Name}\" is empty and closed");
            return;
        }
        SendToRoom(room, new PlayerLeftMsg(player.Actor, false));
        if (room.Master == player.Actor) HandOverMaster(room, player.Actor, index);
    }

    /// <summary>The next active player in join order after the one who held the role becomes master.</summary>
    private void HandOverMaster(ServerRoom room, int formerActor, int formerIndex = -1)
    {
        // With no active player left, the master becomes 0, and the next one to join or rejoin
        // takes the role.
        var active = room.Players.Where(p => !p.Inactive).ToList();
        if (active.Count == 0) { room.Master = 0; return; }
        if (formerIndex < 0) formerIndex = room.Players.FindIndex(p => p.Actor == formerActor);
        // After a removal the former index already points at the next player: with actors 1, 2, 3
        // and master 2 gone, index 1 now holds 3. If the last in line goes, the search finds
        // nobody and wraps round to the first active player.
        ServerPlayer next = room.Players.Skip(Math.Max(formerIndex, 0)).FirstOrDefault(p => !p.Inactive && p.Actor != formerActor) ?? active[0];
        SetMasterInternal(room, next.Actor);
    }

    /// <summary>
    /// Changes the master and tells the room. It checks nothing, so callers must pass an active
    /// player of this room.
    /// </summary>
    private void SetMasterInternal(ServerRoom room, int actor)
    {
        room.Master = actor;
        _log.Info($"actor {actor} is master client of \"{room.Name}\"");
        SendToRoom(room, new MasterChangedMsg(actor));
    }

    /// <summary>Removes a departed player's objects (room objects stay) and the buffered calls made to them.</summary>
    private void CleanUpAfter(ServerRoom room, int actor)
    {
        // Room objects have owner 0 and so do not match. The ids are gathered first because
        // RemoveView changes the dictionary being read.
        var gone = room.Views.Values.Where(v => v.Owner == actor).Select(v => v.ViewId).ToList();
        foreach (var id in gone)
        {
            RemoveView(room, id);
            SendToRoom(room, new DestroyEventMsg(id));
        }
        var set = gone.ToHashSet();
        // Calls are matched by the view they were made to, not by who sent them: the departed
        // player's buffered calls to other views stay, and other players' calls to its views go.
        // The id range is tested beside the set of removed views.
        RemoveBuffered(room, b => set.Contains(b.ViewId) || (ProtocolInfo.ActorOfViewId(b.ViewId) == actor && b.ViewId >= ProtocolInfo.ViewsPerActor));
    }

    // ---------------------------------------------------------------- stored bytes

    /// <summary>Why storing this many more bytes for the actor would pass a budget (null when it fits).</summary>
    private string? OverBudget(ServerRoom room, ServerPlayer player, long bytes, string what)
    {
        // Checks the player, the room and the server in turn and names the first limit passed.
        // Reaching a limit exactly is allowed: with a limit of 1000 and 900 held, 100 more bytes
        // fit and 101 do not. Nothing is reserved here; the caller stores the data and then calls
        // Count.
        if (player.StoredBytes + bytes > Settings.MaxStoredBytesPerClient)
            return $"{what} of {bytes} bytes would take actor {player.Actor}'s stored objects and buffered calls past the limit of {Settings.MaxStoredBytesPerClient} bytes per client (holds {player.StoredBytes})";
        if (room.StoredBytes + bytes > Settings.MaxStoredBytesPerRoom)
            return $"{what} of {bytes} bytes would take the room's stored objects and buffered calls past the limit of {Settings.MaxStoredBytesPerRoom} bytes per room (holds {room.StoredBytes})";
        if (_storedBytes + bytes > Settings.MaxStoredBytes)
            return $"{what} of {bytes} bytes would take the server's stored objects and buffered calls past its limit of {Settings.MaxStoredBytes} bytes";
        return null;
    }

    /// <summary>
    /// Moves the three totals together; a negative number gives bytes back. Whatever adds or
    /// removes a stored event must go through here, or the budgets drift. A player who has already
    /// left is skipped, while the room and server totals still change.
    /// </summary>
    private void Count(ServerRoom room, int actor, long bytes)
    {
        room.StoredBytes += bytes;
        _storedBytes += bytes;
        if (room.Get(actor) is { } p) p.StoredBytes += bytes;
    }

    private void RemoveView(ServerRoom room, int viewId)
    {
        // Gives the bytes back to the creator, not the owner: a room object has owner 0 but was
        // charged to the master who made it. An unknown id does nothing.
        if (room.Views.Remove(viewId, out var v)) Count(room, v.Creator, -v.Event.Length);
    }

    /// <summary>
    /// The predicate runs twice per call, once for the byte totals and once for the removal, so it
    /// must give the same answer both times.
    /// </summary>
    private void RemoveBuffered(ServerRoom room, Predicate<BufferedCall> match)
    {
        foreach (var b in room.Buffered)
            if (match(b)) Count(room, b.Sender, -b.Event.Length);
        room.Buffered.RemoveAll(match);
    }

    private double _nextExpiryScan;

    private void ExpireInactive(double now)
    {
        // A tenth of a second is precise enough for a time-to-live, and the scan stays off the hot path.
        if (now < _nextExpiryScan) return;
        _nextExpiryScan = now + 0.1;
        // Due players are collected first, because RemovePlayer changes both the room's player
        // list and, for an emptied room, _rooms. In the common case with nobody due, no list is
        // allocated.
        List<(ServerRoom, ServerPlayer)>? due = null;
        foreach (var room in _rooms.Values)
            foreach (var p in room.Players)
                if (p.Inactive && p.InactiveUntil <= now) (due ??= new()).Add((room, p));
        if (due is null) return;
        foreach (var (room, p) in due) RemovePlayer(room, p);
    }

    // ---------------------------------------------------------------- lobby

    /// <summary>Each region lobby has its own rooms; a room's name is unique within its region.</summary>
    private static string RoomKey(string region, string name) => region + "\n" + name;

    /// <summary>
    /// Visible rooms of one region, with the properties their creator named as lobby keys. Whether
    /// a room has a password is shown as a flag, and the password key is skipped even if it is
    /// named as a lobby key.
    /// </summary>
    private RoomListMsg BuildRoomList(string region)
    {
        var list = new List<RoomListEntry>();
        int bytes = 0;
        foreach (var r in _rooms.Values)
        {
            if (!r.Visible || r.Region != region) continue;
            var props = new PropertyTable();
            foreach (var k in r.LobbyKeys)
                if (k != PasswordKey && r.Props[k] is { } v) props.SetRaw(k, v);
            var e = new RoomListEntry(r.Name, (byte)Math.Min(r.ActiveCount, 255), (byte)r.MaxPlayers, r.Open, r.Password.Length > 0, props);
            // An upper estimate for the text, as one char takes at most 3 bytes in UTF-8: a room
            // with a 10-character name and no properties counts 8 + 30 = 38.
            bytes += 8 + r.Name.Length * 3 + props.Sum(kv => kv.Key.Length + 8 + (kv.Value is string s ? s.Length * 3 : 8));
            // The list ends at the first room that would pass the limit. Later rooms are left out
            // even if a smaller one would still fit.
            if (bytes > Settings.MaxRoomListBytes) break;
            list.Add(e);
        }
        return new RoomListMsg(list.ToArray());
    }

    private void PushRoomList(double now)
    {
        // Cleared even when nobody is in the lobby, since a peer that enters later gets a fresh
        // list from Handle.
        _lobbyDirty = false;
        _lastLobbyPush = now;
        var lobby = _peers.Values.Where(p => p.InLobby).ToList();
        if (lobby.Count == 0) return;
        foreach (var region in lobby.GroupBy(p => p.Region))
        {
            // Encoded once per region and sent as the same bytes to that region's peers.
            var data = Encode(BuildRoomList(region.Key));
            foreach (var p in region) SendBytes(p, data, Delivery.ReliableOrdered);
        }
    }

    // ---------------------------------------------------------------- properties and flags

    private void SetRoomProps(Peer peer, SetRoomPropsMsg m)
    {
        if (peer.Room is not { } room) { Refuse(peer, m.Type, "room properties are written only from inside the room"); return; }
        // A copy, because the password key is taken out of it below before the changes are stored
        // and broadcast.
        var changes = new PropertyTable(m.Props);
        string? bad = CheckTable(changes, Settings.MaxRoomProperties, CountAfterMerge(room.Props, changes), "room properties");
        // The other properties may be written by any player in the room, but the password needs
        // the master. One bad entry refuses the whole write, so a change is not applied by halves.
        if (bad is null && changes.ContainsKey(PasswordKey))
        {
            if (room.Master != peer.Player!.Actor) bad = "only the master client sets or clears the room's password";
            else if (changes[PasswordKey] is { } pw and not string) bad = $"the room's password is a text, not a {pw.GetType().Name}";
        }
        if (bad is not null)
        {
            Refuse(peer, m.Type, bad);
            // The room's properties never hold the password, so its key comes back as absent.
            SendTo(peer, new PropsRestoreMsg(true, peer.Player!.Actor, CurrentValues(room.Props, changes, skip: null)));
            return;
        }
        if (changes.ContainsKey(PasswordKey))
        {
            // A null value clears the password and opens the room to joins without one. The lobby
            // shows whether a room has a password, so its list has to be sent again.
            room.Password = changes[PasswordKey] as string ?? "";
            changes.Remove(PasswordKey);
            _lobbyDirty = true;
        }
        room.Props.Merge(changes);
        // Properties outside the lobby keys do not appear in room lists, so changing them causes
        // no push.
        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k))) _lobbyDirty = true;
        // Goes to the writer as well, as its confirmation. After a write of the password alone,
        // the table sent is empty.
        SendToRoom(room, new RoomPropsMsg(peer.Player!.Actor, changes));
    }

    private void SetPlayerProps(Peer peer, SetPlayerPropsMsg m)
    {
        if (peer.Room is not { } room) { Refuse(peer, m.Type, "player properties are written only from inside a room"); return; }
        var me = peer.Player!;
        // The message names an actor, but a client may write just its own player, so another
        // number is refused without sending values back.
        if (m.Actor != me.Actor) { Refuse(peer, m.Type, $"actor {me.Actor} may not write the properties of actor {m.Actor}; a client writes only its own"); return; }
        string? bad = CheckTable(m.Props, Settings.MaxPlayerProperties, CountAfterMerge(me.Props, m.Props), "player properties");
        if (bad is not null)
        {
            Refuse(peer, m.Type, bad);
            // Sends back the stored values of the refused keys, so that the writer's copy matches
            // the server's again.
            SendTo(peer, new PropsRestoreMsg(false, me.Actor, CurrentValues(me.Props, m.Props, skip: null)));
            return;
        }
        me.Props.Merge(m.Props);
        SendToRoom(room, new PlayerPropsMsg(me.Actor, m.Props));
    }

    private void SetRoomFlags(Peer peer, SetRoomFlagsMsg m)
    {
        if (peer.Room is not { } room) { Refuse(peer, m.Type, "not in a room"); return; }
        if (room.Master != peer.Player!.Actor) { Refuse(peer, m.Type, "only the master client opens, closes or hides the room"); return; }
        // The mask says which flags the message carries. With just the open bit set, Visible keeps
        // its value, whatever the message holds for it.
        if ((m.Mask & SetRoomFlagsMsg.OpenBit) != 0) room.Open = m.Open;
        if ((m.Mask & SetRoomFlagsMsg.VisibleBit) != 0) room.Visible = m.Visible;
        _lobbyDirty = true;
        SendToRoom(room, new RoomFlagsMsg(room.Open, room.Visible));
    }

    private void SetMaster(Peer peer, SetMasterMsg m)
    {
        if (peer.Room is not { } room) { Refuse(peer, m.Type, "not in a room"); return; }
        if (room.Master != peer.Player!.Actor) { Refuse(peer, m.Type, $"actor {peer.Player.Actor} is not the master client; only the master hands the role over"); return; }
        // Covers both an unknown actor and an inactive one, as neither could act as master.
        if (room.Get(m.Actor) is not { Inactive: false } target) { Refuse(peer, m.Type, $"actor {m.Actor} is not an active player of the room"); return; }
        SetMasterInternal(room, target.Actor);
    }

    // ---------------------------------------------------------------- objects, calls, streams

    private bool Controls(ServerRoom room, Peer peer, int viewId, out string why)
    {
        int actor = peer.Player!.Actor;
        why = "";
        // A recorded view is judged by its owner, where owner 0 stands for the room and so for its
        // current master. Control of room objects thus moves with the role, without touching the
        // records.
        if (room.Views.TryGetValue(viewId, out var v))
        {
            if (v.Owner == actor || (v.Owner == 0 && room.Master == actor)) return true;
            why = v.Owner == 0 ? $"view {viewId} belongs to the room and only the master client controls it" : $"view {viewId} belongs to actor {v.Owner}";
            return false;
        }
        // Scene views can be valid without a record in room.Views, so they are recognised by their
        // id alone.
        if (ProtocolInfo.IsSceneViewId(viewId))
        {
            if (room.Master == actor) return true;
            why = $"scene view {viewId} is controlled by the master client";
            return false;
        }
        why = $"view {viewId} does not exist";
        return false;
    }

    /// <summary>
    /// Creates a networked object under an id the client picked. The server checks the id, stores
    /// the encoded event for later joiners and passes the same bytes on to the others.
    /// </summary>
    private void Instantiate(Peer peer, InstantiateMsg m)
    {
        if (peer.Room is not { } room) { Refuse(peer, m.Type, "not in a room"); return; }
        int actor = peer.Player!.Actor;
        string? bad = null;
        // Id ranges keep clients from clashing: room objects need an id from the room range, and a
        // player's own objects one from its actor's range. The first id of such a range, a
        // multiple of ViewsPerActor, is refused.
        if (m.RoomOwned)
        {
            if (room.Master != actor) bad = "only the master client creates room objects";
            else if (!ProtocolInfo.IsRoomViewId(m.ViewId)) bad = $"room view id {m.ViewId} is outside {ProtocolInfo.RoomViewMin}..{ProtocolInfo.RoomViewMax}";
        }
        else if (ProtocolInfo.ActorOfViewId(m.ViewId) != actor || m.ViewId % ProtocolInfo.ViewsPerActor == 0)
            bad = $"view id {m.ViewId} is not in actor {actor}'s range";
        if (bad is null && room.Views.ContainsKey(m.ViewId)) bad = $"view id {m.ViewId} is in use";
        if (bad is null && room.Views.Count >= Settings.MaxViewsPerRoom) bad = $"the room holds its limit of {Settings.MaxViewsPerRoom} objects";
        if (bad is null && (m.Path.Length == 0 || m.Path.Length > 256)) bad = "template path length is outside 1..256";
        if (bad is null && m.Data.OfType<string>().FirstOrDefault(s => s.Length > Settings.MaxPropertyTextLength) is { } longText)
            bad = $"a text of {longText.Length} characters in the instantiation data is over the limit of {Settings.MaxPropertyTextLength}";
        if (bad is not null) { Refuse(peer, m.Type, bad); return; }
        // Owner is 0 for a room object, while the creator stays the actor who sent it and is
        // charged for its bytes.
        var ev = new InstantiateEventMsg(m.ViewId, m.RoomOwned ? 0 : actor, actor, m.Path, m.Position, m.Rotation, m.Group, m.Data);
        // Encoded before the budget check, because the length of the event is what gets charged.
        var data = Encode(ev);
        if (OverBudget(room, peer.Player, data.Length, $"instantiation of \"{m.Path}\"") is { } over) { Refuse(peer, m.Type, over); return; }
        room.Views[m.ViewId] = new ViewRecord { ViewId = m.ViewId, Owner = m.RoomOwned ? 0 : actor, Creator = actor, Order = ++room.ViewOrder, Event = data };
        Count(room, actor, data.Length);
        // The creator gets no event for its own object; the others, if connected, do.
        foreach (var p in room.Players)
            if (p.Peer is { } other && other != peer) SendBytes(other, data, Delivery.ReliableOrdered);
    }

    private void DestroyView(Peer peer, DestroyMsg m)
    {
        if (peer.Room is not { } room) { Refuse(peer, m.Type, "not in a room"); return; }
        // Comes before Controls, which would accept a scene view from the master although there is
        // no record to destroy.
        if (!room.Views.ContainsKey(m.ViewId)) { Refuse(peer, m.Type, $"view {m.ViewId} does not exist"); return; }
        if (!Controls(room, peer, m.ViewId, out var why)) { Refuse(peer, m.Type, why); return; }
        RemoveView(room, m.ViewId);
        // Buffered calls to the view go with it; a later joiner would otherwise receive calls for
        // an object it was not sent.
        RemoveBuffered(room, b => b.ViewId == m.ViewId);
        SendToRoom(room, new DestroyEventMsg(m.ViewId), except: peer);
    }

    /// <summary>
    /// Letters and digits are those of Unicode. "Fire_2" and "_go" pass, while "2Fire", "a.b" and
    /// an empty text do not.
    /// </summary>
    private static bool IsMethodName(string s) => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    // Calls and streams are relayed from the received bytes: the header is read, the value list
    // is checked in place (tags, lengths, UTF-8, text limits), and the same value bytes go out
    // behind the server's own header. The reader holds the message, positioned at its start.

    private void RelayCall(Peer peer, int length, double now)
    {
        var r = _reader;
        r.ReadByte();
        int viewId = r.ReadInt();
        var target = (CallTarget)r.ReadByte();
        int targetActor = r.ReadInt();
        string method = r.ReadString(_methodNames);
        // Where the argument values begin. The position is used as an index into _buffer below, so
        // the reader must run over that same buffer from its start.
        int argsAt = r.Position;
        Wire.SkipValues(r, Settings.MaxPropertyTextLength, out bool textTooLong);
        // Bytes left over mean the message is malformed. The whole message is read before a token
        // is taken, so a broken one throws first.
        if (r.AvailableBytes != 0) throw new ProtocolException($"{r.AvailableBytes} bytes after a Call message");
        if (!TakeToken(peer, now)) return;
        var type = MessageType.Call;
        if (peer.Room is not { } room) { Refuse(peer, type, "not in a room"); return; }
        if (method.Length > Settings.MaxMethodNameLength || !IsMethodName(method)) { Refuse(peer, type, "the method name is not a name"); return; }
        // Players may call views they do not control: there is no ownership check, just one that
        // the view exists or is a scene view.
        if (!room.Views.ContainsKey(viewId) && !ProtocolInfo.IsSceneViewId(viewId))
        {
            // Usually a call racing the view's destruction: nothing to relay.
            _log.Info($"call \"{method}\" from {peer} for view {viewId}, which does not exist, dropped");
            return;
        }
        if (!Enum.IsDefined(target)) { Refuse(peer, type, $"call target {(byte)target} is unknown"); return; }
        if (textTooLong) { Refuse(peer, type, "a text argument is over the length limit"); return; }
        int sender = peer.Player!.Actor;
        // The shared writer is reset for each event, so ev below is good only until the writer is
        // used again.
        var w = _writer;
        w.Reset();
        w.Put((byte)MessageType.CallEvent);
        w.Put(viewId);
        // The sender is the server's own record of the peer's actor, not something the client
        // states.
        w.Put(sender);
        w.Put(now);
        w.PutString(method);
        // Copies the values without decoding them. With a length of 40 and argsAt at 25, the 15
        // bytes from 25 on are copied.
        w.Put(_buffer.AsSpan(argsAt, length - argsAt));
        var ev = w.AsReadOnlySpan();
        switch (target)
        {
            // These three are alike for the server: the caller is left out. The ViaServer targets
            // below include it, so that it gets its own call back in the server's order.
            case CallTarget.All:
            case CallTarget.Others:
            case CallTarget.AllBuffered:
                foreach (var p in room.Players)
                    if (p.Peer is { } other && other != peer) SendSpan(other, ev, Delivery.ReliableOrdered);
                break;
            case CallTarget.AllViaServer:
            case CallTarget.AllBufferedViaServer:
                foreach (var p in room.Players)
                    if (p.Peer is { } other) SendSpan(other, ev, Delivery.ReliableOrdered);
                break;
            case CallTarget.Player:
                // If the target has left or is inactive, the call is dropped without an answer.
                if (room.Get(targetActor)?.Peer is { } one) SendSpan(one, ev, Delivery.ReliableOrdered);
                break;
        }
        // Buffering comes after sending, so a full cache or budget costs later joiners the call,
        // but not the players who are there now.
        if (target.IsBuffered())
        {
            if (room.Buffered.Count >= Settings.MaxBufferedCallsPerRoom)
            {
                Refuse(peer, type, $"the room's buffered-call cache holds its limit of {Settings.MaxBufferedCallsPerRoom}; \"{method}\" was sent but not buffered");
                return;
            }
            if (OverBudget(room, peer.Player, ev.Length, $"buffered call \"{method}\"") is { } over)
            {
                Refuse(peer, type, over + "; it was sent but not buffered");
                return;
            }
            // ToArray gives the stored call its own bytes, as the span points into the writer that
            // the next message overwrites. The sender is recorded so that Count can credit it on
            // removal.
            room.Buffered.Add(new BufferedCall { ViewId = viewId, Sender = sender, Event = ev.ToArray() });
            Count(room, sender, ev.Length);
        }
    }

    // Apart from the relay: a lambda there would capture the peer on every stream, not only on this path.
    private static void StreamDropped(Peer peer, string why) =>
        peer.Lines.Streams.Write(LogLevel.Warning, n => $"state stream from {peer} dropped: {why} ({n} dropped)");

    /// <summary>
    /// Relays a view's state to the other players. Unlike a call, a stream is not stored, needs
    /// control of the view and is dropped without an answer to the sender.
    /// </summary>
    private void RelayStream(Peer peer, int length)
    {
        var r = _reader;
        r.ReadByte();
        int viewId = r.ReadInt();
        ushort seq = r.ReadUShort();
        int itemsAt = r.Position;
        // Texts in streams have no limit of their own here, so the too-long result is ignored; the
        // call still checks the form of the values.
        Wire.SkipValues(r, int.MaxValue, out _);
        if (r.AvailableBytes != 0) throw new ProtocolException($"{r.AvailableBytes} bytes after a Stream message");
        if (!TakeToken(peer, Now)) return;
        if (peer.Room is not { } room) return;
        // A stream may overtake its view's creation (another channel) or trail its destruction: nothing to relay.
        if (!room.Views.ContainsKey(viewId) && !ProtocolInfo.IsSceneViewId(viewId)) return;
        // Just the view's controller may stream its state, or two clients could overwrite each
        // other's.
        if (!Controls(room, peer, viewId, out var why))
        {
            StreamDropped(peer, why);
            return;
        }
        var w = _writer;
        w.Reset();
        w.Put((byte)MessageType.StreamEvent);
        w.Put(viewId);
        w.Put(peer.Player!.Actor);
        // The sender's sequence number is passed on unchanged.
        w.Put(seq);
        w.Put(_buffer.AsSpan(itemsAt, length - itemsAt));
        var ev = w.AsReadOnlySpan();
        foreach (var p in room.Players)
            if (p.Peer is { } other && other != peer) SendSpan(other, ev, Delivery.Sequenced);
    }
}
