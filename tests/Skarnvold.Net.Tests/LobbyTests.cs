/*
 * Runs in-process servers and clients against each other to check the lobby list, region probing,
 * refused joins, server shutdown and rejoining. Each test builds a Cluster, adds clients, lets
 * them act, and then polls with WaitUntil, because a result shows only after messages have
 * travelled both ways. Clients report through three channels that the tests read: the state on
 * Net, the event strings on Events and the lines in World.Log. Most tests run once per transport;
 * the region test uses the in-memory one, since its second server listens on the same network.
 */
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class LobbyTests
{
    /// <summary>
    /// Builds a two-seat room whose table mixes visible and hidden keys. Team1Score is set but not
    /// named for the lobby, while Password is named and must still be held back, so both ways of
    /// hiding a key are covered. MaxZombies is a byte to show that the list keeps the exact number
    /// type.
    /// </summary>
    private static RoomOptions Online(string password = "") => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new PropertyTable { ["MapName"] = "Royale", ["GameMode"] = "TDM", ["Password"] = password, ["Team1Score"] = 0, ["MaxZombies"] = (byte)4 },
        CustomRoomPropertiesForLobby = ["MapName", "GameMode", "Password", "MaxZombies"],
    };

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void RoomsAppearWithLobbyVisiblePropertiesOnlyAndLeaveWhenEmpty(string transport)
    {
        using var cl = new Cluster(transport);
        var host = cl.AddClient();
        var watcher = cl.AddClient();
        cl.Create(host, "Arena: TDM", Online("s3cret"));

        cl.WaitUntil(() => watcher.Net.RoomList.Any(r => r.Name == "Arena: TDM"), "the room in the lobby list");
        var row = watcher.Net.RoomList.Single();
        Assert.Equal((1, 2, true, true), (row.PlayerCount, row.MaxPlayers, row.IsOpen, row.HasPassword));
        // Four keys are named for the lobby but three arrive: the password is reduced to
        // HasPassword, and Team1Score was never named.
        Assert.Equal(["GameMode", "MapName", "MaxZombies"], row.CustomProperties.Keys.Order());
        Assert.IsType<byte>(row.CustomProperties["MaxZombies"]);
        // The password reaches neither the lobby nor the room's own members.
        Assert.False(host.Net.Room!.CustomProperties.ContainsKey("Password"));

        host.Net.LeaveRoom();
        cl.WaitUntil(() => watcher.Net.RoomList.Count == 0, "the empty room to leave the list");
        Assert.Empty(cl.Server.RoomNames);
    }

    [Fact]
    public void RegionsOnOtherServersAreMeasuredByAProbeThatHangsUp()
    {
        using var cl = new Cluster(Cluster.Mem);
        var farLog = new Skarnvold.Diagnostics.LogSink { Console = false };
        // This second server listens on the cluster's in-memory network but is driven by hand, so
        // it makes progress only when the test calls Tick on it.
        using var far = new Skarnvold.Server.RoomServer(cl.Network!.Listen(), new Skarnvold.Server.ServerSettings { LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "test", Region = "us" }, farLog);
        far.Start();
        var c = cl.AddClient(connect: false);
        var map = new RegionMap();
        map.Set("eu", cl.Address);
        map.Set("us", far.Address);
        // No server is started under this address, which gives the probe one region that fails
        // beside one that answers.
        map.Set("asia", "mem:nowhere");
        c.Net.Settings.Regions = map;
        Assert.True(c.Net.ConnectToRegion("eu", "test"));
        cl.WaitUntil(() => c.Net.InLobby, "the client in the eu lobby");

        c.Net.ProbeRegions("test");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Both outcomes must be in: a measured time for "us" and the logged failure for "asia".
        // Stopping at the first would leave the other unchecked.
        bool Settled() => c.Net.RegionRoundTrips.ContainsKey("us") && c.World.Log.Contains("mem:nowhere (asia) did not answer the probe");
        // The far server has to be ticked in step with the cluster, hence a loop of its own with a
        // 30 second limit instead of WaitUntil.
        while (!Settled() && DateTime.UtcNow < deadline)
        {
            far.Tick();
            cl.Pump();
        }
        Assert.True(Settled(), string.Join("\n", c.World.Log.Captured.Select(l => l.Text).TakeLast(10)));
        Assert.InRange(c.Net.RegionRoundTrips["us"], 0, 5000);
        // The embedded regions are this machine and the current server is measured by the connection itself.
        Assert.Equal(["eu", "us"], c.Net.RegionRoundTrips.Keys.Order());
        // The hang-up needs a few rounds to reach the far server. Ten are allowed, and a probe
        // still connected after them fails the next assertion.
        for (int i = 0; i < 10 && far.PeerCount > 0; i++) { far.Tick(); cl.Pump(); }
        Assert.Equal(0, far.PeerCount);
        Assert.Equal(0, far.RoomCount);
        // Probing must leave the client's own connection alone, so it is still in the first
        // server's lobby.
        Assert.True(c.Net.InLobby);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void FullClosedAndWrongPasswordJoinsAreRefused(string transport)
    {
        using var cl = new Cluster(transport);
        var host = cl.AddClient();
        var b = cl.AddClient();
        var c = cl.AddClient();
        var watcher = cl.AddClient();
        cl.Create(host, "Locked", Online("s3cret"));

        b.Net.JoinRoom("Locked", "wrong");
        cl.WaitUntil(() => b.Events.Events.Any(e => e.StartsWith("join-failed")), "the wrong password refusal");
        Assert.Contains($"join-failed:{ProtocolInfo.ErrorWrongPassword}:wrong password for room \"Locked\"", b.Events.Events);
        Assert.False(b.Net.InRoom);

        // b takes the second of the two seats, so c is refused for lack of room although its
        // password is right.
        cl.Join(b, "Locked", "s3cret");
        c.Net.JoinRoom("Locked", "s3cret");
        cl.WaitUntil(() => c.Events.Events.Any(e => e.StartsWith("join-failed")), "the full-room refusal");
        Assert.Contains(c.Events.Events, e => e.StartsWith($"join-failed:{ProtocolInfo.ErrorRoomFull}:"));

        cl.Create(c, "Closed", new RoomOptions { MaxPlayers = 4 });
        c.Net.Room!.IsOpen = false;
        // Waiting until another client sees the flag proves the server has applied it. Without
        // this wait, b's join could arrive while the room was still open.
        cl.WaitUntil(() => watcher.Net.RoomList.Any(r => r.Name == "Closed" && !r.IsOpen), "the closed room in the list");
        b.Net.LeaveRoom();
        cl.WaitUntil(() => b.Net.InLobby, "b back in the lobby");
        b.Net.JoinRoom("Closed");
        // b already holds a join-failed event from the wrong password, so the wait has to match
        // the error code and not just the prefix.
        cl.WaitUntil(() => b.Events.Events.Any(e => e.StartsWith($"join-failed:{ProtocolInfo.ErrorRoomClosed}")), "the closed-room refusal");
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AServerShutdownReachesItsClientsWithItsCause(string transport)
    {
        using var cl = new Cluster(transport);
        var a = cl.AddClient();
        cl.Create(a, "R");
        cl.Server.Dispose();
        cl.WaitUntil(() => a.Net.State == ClientState.Disconnected, "the disconnection");
        Assert.Equal(DisconnectCause.ServerShutdown, a.Net.LastDisconnectCause);
        // The order matters: the room is left before the disconnection is reported.
        Assert.Equal(["left", "disconnected:ServerShutdown:server shut down"], a.Events.Events.TakeLast(2));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void RejoinByNameRestoresTheSameActor(string transport)
    {
        using var cl = new Cluster(transport);
        var host = cl.AddClient();
        var b = cl.AddClient();
        cl.Create(host, "Sticky", new RoomOptions { MaxPlayers = 4, PlayerTtl = 60_000 });
        cl.Join(b, "Sticky");
        // Kept in a local because the number is needed while b is disconnected, and again to
        // compare with the one it gets on return.
        int actor = b.Actor;

        // A dropped connection (not a leave) leaves the player inactive.
        b.Net.Disconnect();
        // If the host had removed the player, GetPlayer would give null and the comparison would
        // stay false, so this passes only for a player kept as inactive.
        cl.WaitUntil(() => host.Net.Room!.GetPlayer(actor)?.IsInactive == true, "b inactive on the host");
        Assert.Contains($"player-left:{actor}:inactive", host.Events.Events);
        Assert.Contains(" (inactive)", host.Net.Room!.GetPlayer(actor)!.ToString());

        Assert.True(b.Net.ConnectToServer(cl.Address, "test"));
        cl.WaitUntil(() => b.Net.InLobby, "b reconnected");
        Assert.True(b.Net.RejoinRoom("Sticky"), string.Join("\n", b.World.Log.Captured));
        cl.WaitUntil(() => b.Net.InRoom, "b back in the room: " + string.Join(", ", b.Events.Events) + string.Join("\n", cl.ServerLog.Captured));
        Assert.Equal(actor, b.Actor);
        // b being in the room says nothing about the host, which learns of the return through its
        // own message.
        cl.WaitUntil(() => host.Net.Room!.GetPlayer(actor)?.IsInactive == false, "b active again on the host");
    }
}
