/*
 * Covers who holds the master role and what depends on it, with several clients in one room on
 * each transport. The first test passes the role on by request and by departure. The second shows
 * that room objects outlive the client that made them and obey the next master. Each change is
 * awaited on the remaining clients before the next step, as every client keeps its own view of the
 * room.
 */
using System.Numerics;
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class MasterTests
{
    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void TheNextPlayerInJoinOrderTakesOverAndOnlyTheMasterHandsTheRoleOver(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        var d = cl.AddClient("d");
        cl.Join(d, "R");
        Assert.True(a.Net.IsMasterClient);
        Assert.EndsWith("(master)", c.Net.Room!.GetPlayer(a.Actor)!.ToString());

        cl.ExpectError("is not the master client");
        c.Net.SetMasterClient(c.Me);
        cl.WaitUntil(() => c.World.Log.Contains("the room server refused SetMaster"), "the refusal");
        Assert.True(a.Net.IsMasterClient);

        // The master may hand the role to anyone; then that master leaves and the one after it in join order takes over.
        a.Net.SetMasterClient(a.Net.Room!.GetPlayer(b.Actor)!);
        cl.WaitUntil(() => cl.Clients.All(x => x.Net.MasterClient?.ActorNumber == b.Actor), "b master everywhere");
        b.Net.LeaveRoom();
        // The role goes to c, not back to a, although a joined earlier: the successor is the one
        // after the leaver in join order a, b, c, d.
        cl.WaitUntil(() => new[] { a, c, d }.All(x => x.Net.MasterClient?.ActorNumber == c.Actor), "c master after b left");
        Assert.All(new[] { a, c, d }, x => Assert.Contains($"master:{c.Actor}", x.Events.Events));
        Assert.True(c.Net.IsMasterClient);
        Assert.False(a.Net.IsMasterClient);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void RoomObjectsSurviveTheirCreatorAndFollowTheNewMaster(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        cl.ExpectError("only the master client creates room objects");
        Assert.Null(b.Net.InstantiateRoomObject(Cluster.TemplatePath, Vector3.Zero, Quaternion.Identity));

        var bot = cl.Spawn(a, roomObject: true);
        int id = bot.ViewId;
        Assert.InRange(id, ProtocolInfo.RoomViewMin, ProtocolInfo.RoomViewMax);
        // An ordinary object of the same owner serves as the contrast: it must vanish with a,
        // while the room object stays.
        var mine = cl.Spawn(a);
        Assert.True(bot.IsMine);
        Assert.False(b.Net.GetView(id)!.IsMine);

        a.Net.LeaveRoom();
        // Once a's own object is gone on c, the cleanup after the departure has run there, so
        // finding the room object afterwards means it was spared.
        cl.WaitUntil(() => b.Net.IsMasterClient && c.Net.GetView(mine.ViewId) is null, "b master and a's own object gone");
        Assert.NotNull(b.Net.GetView(id));
        Assert.NotNull(c.Net.GetView(id));
        Assert.True(b.Net.GetView(id)!.IsMine);

        // The new master now drives the room object's stream.
        b.ProbeOf(id)!.SendPosition = new Vector3(4, 5, 6);
        cl.WaitUntil(() => c.ProbeOf(id)!.StreamedPosition == new Vector3(4, 5, 6), "the new master's stream on c");

        var late = cl.AddClient("late");
        cl.Join(late, "R");
        cl.WaitUntil(() => late.Net.GetView(id) is not null, "the room object on a late joiner");
        // The late joiner must not be sent an object whose owner has already left.
        Assert.Null(late.Net.GetView(mine.ViewId));
    }
}
