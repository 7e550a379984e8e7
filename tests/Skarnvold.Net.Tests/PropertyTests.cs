/*
 * Checks how custom properties of rooms and players spread, who may write them and what happens
 * when writes follow each other quickly. Three clients share a room in each test, and
 * Events.RoomProps and Events.PlayerProps collect the callbacks, so their counts tell when a write
 * has arrived. The assertions then read the tables on every client, the writer's included.
 */
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class PropertyTests
{
    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void RoomAndPlayerPropertiesReachEveryClientTheWriterIncluded(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();

        b.Net.Room!.SetCustomProperties(new PropertyTable { ["Team1Score"] = 3, ["MaxZombies"] = (byte)200, ["GameMode"] = "TDM" });
        c.Me.SetCustomProperties(new PropertyTable { ["TeamName"] = "Team_2", ["Kills"] = 7 });
        // One write gives one callback however many keys it holds: three room keys and two player
        // keys still count as 1 and 1.
        cl.WaitUntil(() => cl.Clients.All(x => x.Events.RoomProps.Count == 1 && x.Events.PlayerProps.Count == 1), "both writes on every client");

        foreach (var x in cl.Clients)
        {
            var room = x.Net.Room!.CustomProperties;
            Assert.Equal(3, room["Team1Score"]);
            // A byte stays a byte: unboxing it as an int would throw.
            Assert.IsType<byte>(room["MaxZombies"]);
            Assert.Equal((byte)200, (byte)room["MaxZombies"]!);
            var cOnX = x.Net.Room.GetPlayer(c.Actor)!;
            Assert.Equal("Team_2", cOnX.CustomProperties["TeamName"]);
            Assert.Equal(7, cOnX.CustomProperties["Kills"]);
            Assert.Equal(c.Actor, x.Events.PlayerProps[0].Player.ActorNumber);
        }

        // Null removes a key everywhere.
        a.Net.Room!.SetCustomProperties(new PropertyTable { ["GameMode"] = null });
        cl.WaitUntil(() => cl.Clients.All(x => !x.Net.Room!.CustomProperties.ContainsKey("GameMode")), "the removal on every client");
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void WritingAnotherPlayersPropertiesIsRefused(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three();
        cl.ExpectError("a client writes only its own");

        // The client API refuses at once...
        var bOnA = a.Net.Room!.GetPlayer(b.Actor)!;
        // The refusal is a false return, without a round trip to the server.
        Assert.False(bOnA.SetCustomProperties(new PropertyTable { ["Kills"] = 99 }));
        // ...and the server refuses a forged request.
        a.Net.SendPlayerPropertiesUnchecked(b.Actor, new PropertyTable { ["Kills"] = 99 });
        // The unchecked send gets past the client's own test, so this line can only come from the
        // server's check.
        cl.WaitUntil(() => cl.ServerLog.Contains("may not write the properties"), "the server's refusal");
        cl.WaitUntil(() => a.World.Log.Contains("the room server refused SetPlayerProps"), "the refusal reaching the writer");
        // The final assertion is about something not happening, so any messages still under way
        // are given time to arrive first.
        cl.Settle();
        Assert.All(cl.Clients, x => Assert.False(x.Net.Room!.GetPlayer(b.Actor)!.CustomProperties.ContainsKey("Kills")));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void RapidWritesOfOneKeyEndAtTheLastValueEverywhere(string transport)
    {
        // The delay keeps earlier writes in flight while later ones are made, so an old value
        // coming back from the server could overwrite a newer one if the client let it.
        using var cl = new Cluster(transport, delay: TimeSpan.FromMilliseconds(5));
        var (a, _, _) = cl.Three();
        for (int i = 1; i <= 20; i++)
        {
            a.Me.SetCustomProperties(new PropertyTable { ["Kills"] = i });
            // The writer reads its own value back at once (read, add, write back works in one frame).
            Assert.Equal(i, a.Me.CustomProperties["Kills"]);
            // Pumping only at 5, 10, 15 and 20 sends the writes in bursts and mixes returning
            // values with new ones.
            if (i % 5 == 0) cl.Pump();
        }
        // Twenty callbacks mean that no write was merged or lost. Waiting for all of them also
        // ensures that no late echo can change the value checked next.
        cl.WaitUntil(() => cl.Clients.All(x => x.Events.PlayerProps.Count == 20), "all twenty writes everywhere");
        Assert.All(cl.Clients, x => Assert.Equal(20, x.Net.Room!.GetPlayer(a.Actor)!.CustomProperties["Kills"]));
    }
}
