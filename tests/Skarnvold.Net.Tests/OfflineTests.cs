/*
 * Exercises NetClient in offline mode, where rooms, calls and properties work without a server and
 * take effect before the method returns. The Offline helper builds a world with a client, a
 * registered template and a Recorder, and the tests then assert directly, with no waiting. The
 * last class goes the other way round: it starts on a real cluster, disconnects and then switches
 * to offline mode, to show that no measurement survives the change.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class OfflineTests
{
    private static (World World, NetClient Net, Recorder Events) Offline()
    {
        var world = new World(new WorldOptions { Name = "offline", LogToConsole = false });
        var net = world.AddSystem(new NetClient());
        world.Resources.RegisterTemplate(Cluster.TemplatePath, go => go.AddComponent<CallProbe>());
        Recorder rec;
        // The world is entered so that the new GameObject is created in it.
        using (world.Enter()) rec = new GameObject("recorder").AddComponent<Recorder>();
        net.NickName = "solo";
        // Switching the mode raises the connected callback at once, so the recorder has to exist
        // before this line or the first event would be missed.
        net.OfflineMode = true;
        return (world, net, rec);
    }

    [Fact]
    public void CreatingARoomSucceedsAtOnceWithTheLocalPlayerAsMaster()
    {
        var (world, net, rec) = Offline();
        using var _ = world;
        Assert.True(net.IsConnected);
        Assert.True(net.CreateRoom("Offline123", new RoomOptions { MaxPlayers = 1, CustomRoomProperties = new PropertyTable { ["MaxBots"] = (byte)3 } }));
        Assert.True(net.InRoom);
        Assert.True(net.IsMasterClient);
        Assert.Equal(["connected", "created", "joined"], rec.Events);
        Assert.IsType<byte>(net.Room!.CustomProperties["MaxBots"]);
        Assert.Same(net.LocalPlayer, net.MasterClient);
        // The clock is the local clock.
        double before = NetClient.LocalSeconds, time = net.Time, after = NetClient.LocalSeconds;
        // net.Time is read between two readings of the local clock, so it must lie between them,
        // give or take a millisecond.
        Assert.InRange(time, before - 0.001, after + 0.001);
    }

    [Fact]
    public void CallsRunLocallyAndOthersReachesNobody()
    {
        var (world, net, _) = Offline();
        using var _w = world;
        net.CreateRoom("Offline1");
        var go = net.Instantiate(Cluster.TemplatePath, Vector3.Zero, Quaternion.Identity)!;
        var view = go.GetComponent<NetView>()!;
        var probe = go.GetComponent<CallProbe>()!;
        Assert.True(view.IsMine);
        Assert.Equal(1001, view.ViewId);

        view.Rpc("Note", CallTarget.All, 1);
        // There is no other player in an offline room, so this call runs nowhere and 2 is missing
        // from the list below. The buffered and via-server targets still run locally, in the order
        // they were called.
        view.Rpc("Note", CallTarget.Others, 2);
        view.Rpc("Note", CallTarget.AllBuffered, 3);
        view.Rpc("Note", CallTarget.AllViaServer, 4);
        view.Rpc("Note", CallTarget.AllBufferedViaServer, 5);
        view.Rpc("NoteFrom", net.LocalPlayer, 6);
        Assert.Equal(["Note 1", "Note 3", "Note 4", "Note 5", "NoteFrom 6 by 1"], probe.Seen);

        // A method without the attribute is refused with a logged error, not an exception, and its
        // body does not run.
        view.Rpc("NotMarked", CallTarget.All, 7);
        Assert.Contains(world.Log.Errors, e => e.Text.Contains("\"NotMarked\"") && e.Text.Contains("not marked [NetRpc]"));
        Assert.DoesNotContain("NotMarked 7", probe.Seen);

        net.LeaveRoom();
        // One step is run before the check, so destruction may be put off until the world's next
        // frame.
        world.Step(1f / 60f);
        Assert.True(go.IsDestroyed);
        Assert.False(net.InRoom);
    }

    [Fact]
    public void PropertiesApplyAtOnceAndReachTheCallbacks()
    {
        var (world, net, rec) = Offline();
        using var _w = world;
        net.CreateRoom("Offline2");
        net.Room!.SetCustomProperties(new PropertyTable { ["MaxZombies"] = (byte)9, ["RoundKills"] = 5 });
        net.LocalPlayer.SetCustomProperties(new PropertyTable { ["Kills"] = 2 });
        Assert.IsType<byte>(net.Room.CustomProperties["MaxZombies"]);
        Assert.Equal(5, net.Room.CustomProperties["RoundKills"]);
        Assert.Equal(2, net.LocalPlayer.CustomProperties["Kills"]);
        // Skips the connected, created and joined events that precede the writes. Two keys written
        // together to the room give a single event.
        Assert.Equal(["room-props", "player-props:1"], rec.Events.Skip(3));
        // A table refuses a vector as soon as it is assigned, though calls may carry one as an
        // argument.
        Assert.Throws<ArgumentException>(() => new PropertyTable { ["Bad"] = new Vector3() });
    }

    [Fact]
    public void ANetworkInstantiationOfAnUnknownTemplateLogsAndMakesNothing()
    {
        var (world, net, _) = Offline();
        using var _w = world;
        net.CreateRoom("Offline3");
        Assert.Null(net.Instantiate("WaveAI/Normal/Nobody", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(world.Log.Errors, e => e.Text == "network instantiation: no template registered as \"WaveAI/Normal/Nobody\"");
        Assert.Empty(world.FindObjectsOfType<NetView>());
    }
}

public class OfflineAfterAServerTests
{
    [Fact]
    public void AnOfflineRoomReportsNoRoundTripLeftFromTheServerBefore()
    {
        // The delay gives the in-memory network a round trip above zero; without one, the final
        // assertion would prove little.
        using var cl = new Cluster(Cluster.Mem, delay: TimeSpan.FromMilliseconds(4));
        var c = cl.AddClient("solo");
        // Pings are sent often so that the first measurement arrives soon.
        c.Net.Settings.PingInterval = 0.05;
        cl.WaitUntil(() => c.Net.RoundTripTime > 0, "a measured round trip");
        c.Net.Disconnect();
        cl.WaitUntil(() => !c.Net.IsConnected && c.Net.ConnectionState == ConnectionState.Disconnected, "the disconnection");
        c.Net.OfflineMode = true;
        Assert.True(c.Net.OfflineMode);
        Assert.Equal(0, c.Net.RoundTripTime);
    }
}
