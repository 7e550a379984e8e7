/*
 * Checks remote calls between clients in one room: whom each target reaches, in what order, what
 * is kept for later joiners and what is refused. Each test runs once per transport, builds a
 * Cluster, spawns a network object and calls Rpc on a client's view of it; the probe on each
 * client's copy lists the calls it ran in Seen. Delivery takes time, so tests wait for an expected
 * count before comparing lists, and call Settle where a surplus call must be given the chance to
 * show up.
 */
using System.Numerics;
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class CallTests
{
    /// <summary>
    /// Fails with the client and view named when the view is absent. To wait for a view that may
    /// not exist yet, use ProbeOf(view)?.Seen instead, as the waits in these tests do.
    /// </summary>
    private static List<string> Seen(TestClient c, int view) => c.ProbeOf(view)?.Seen ?? throw new Xunit.Sdk.XunitException($"{c} has no view {view}");

    /// <summary>Announces itself from its creation hook, as a freshly spawned character does.</summary>
    private sealed class AnnouncesAtCreation : Engine.Component
    {
        protected override void Awake()
        {
            var view = GetComponent<NetView>()!;
            // Awake runs on each client that builds the object. Without this check the remote
            // copies would announce too, and the others would see more than the two calls
            // expected.
            if (!view.IsMine) return;
            // The two calls differ in reach: 7 goes to the other present players and is not kept,
            // while 8 also runs on the owner and is kept for later joiners.
            view.Rpc("Note", CallTarget.Others, 7);
            view.Rpc("Note", CallTarget.AllBuffered, 8);
        }
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void CallsMadeWhileANetworkObjectIsBeingCreatedReachTheOthersAndLaterJoiners(string transport)
    {
        const string path = "Probe/AnnouncesAtCreation";
        using var cl = new Cluster(transport);
        var a = cl.AddClient();
        var b = cl.AddClient();
        var c = cl.AddClient();
        foreach (var x in cl.Clients)
            x.World.Resources.RegisterTemplate(path, go => { go.AddComponent<CallProbe>(); go.AddComponent<AnnouncesAtCreation>(); });
        cl.Create(a, "R");
        cl.Join(b, "R");
        cl.WaitUntil(() => a.Net.Room?.PlayerCount == 2 && b.Net.Room?.PlayerCount == 2, "two players");

        NetView view;
        // The announcements are made inside Instantiate, before the caller has the view in hand,
        // so the calls must already work at that moment.
        using (a.World.Enter()) view = a.Net.Instantiate(path, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!;
        int v = view.ViewId;
        cl.WaitUntil(() => b.ProbeOf(v)?.Seen.Count == 2, "both calls on b");
        Assert.Equal(["Note 7", "Note 8"], Seen(b, v));

        cl.Join(c, "R");
        cl.WaitUntil(() => c.ProbeOf(v)?.Seen.Count == 1, "the buffered call on the later joiner");
        // The wait above ends at the first call. Settling gives a wrongly kept "Note 7" time to
        // arrive before the exact comparison.
        cl.Settle();
        Assert.Equal(["Note 8"], Seen(c, v));
        Assert.Equal(["Note 8"], Seen(a, v));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void EachTargetReachesTheClientsItNames(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        // The object is b's, but the calls below go through a's view of it: targets such as Others
        // are relative to the caller, not to the owner.
        int v = cl.Spawn(b).ViewId;
        var viewOnA = a.Net.GetView(v)!;

        viewOnA.Rpc("Note", CallTarget.All, 1);
        // All runs the sender's copy at once, before any frame.
        Assert.Equal(["Note 1"], Seen(a, v));
        viewOnA.Rpc("Note", CallTarget.Others, 2);
        Assert.Equal(["Note 1"], Seen(a, v));
        viewOnA.Rpc("Note", CallTarget.AllViaServer, 3);
        // Through the server: not yet on the sender.
        Assert.Equal(["Note 1"], Seen(a, v));
        viewOnA.Rpc("Note", a.Net.Room!.GetPlayer(c.Actor)!, 4);
        // Made after 3 but listed before it on a, because 3 has to travel by the server first.
        viewOnA.Rpc("NoteFrom", a.Net.Room!.GetPlayer(a.Actor)!, 5);

        cl.WaitUntil(() => Seen(a, v).Count == 3 && Seen(b, v).Count == 3 && Seen(c, v).Count == 4, "every call delivered");
        // A call addressed to the sender itself runs at once, like All.
        Assert.Equal(["Note 1", $"NoteFrom 5 by {a.Actor}", "Note 3"], Seen(a, v));
        Assert.Equal(["Note 1", "Note 2", "Note 3"], Seen(b, v));
        Assert.Equal(["Note 1", "Note 2", "Note 3", "Note 4"], Seen(c, v));

        // Eight arguments of eight different types in one call. The player argument must arrive as
        // a player again, which the expected text shows by its actor number.
        viewOnA.Rpc("Mixed", CallTarget.Others, "txt", 1.5f, (byte)7, true, a.Me, new Vector3(1, 2, 3), Quaternion.Identity, 2.25);
        cl.WaitUntil(() => Seen(b, v).Count == 4, "the mixed call");
        Assert.Equal($"Mixed txt 1.5 7 True {a.Actor} {new Vector3(1, 2, 3)} {Quaternion.Identity} 2.25", Seen(b, v)[3]);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AllViaServerArrivesInOneOrderOnEveryClientIncludingTheSender(string transport)
    {
        using var cl = new Cluster(transport, delay: TimeSpan.FromMilliseconds(3));
        var (a, b, c) = cl.Three();
        int v = cl.Spawn(a).ViewId;
        for (int i = 0; i < 10; i++)
        {
            // The number ranges tell the senders apart: 0 to 9 from a, 100 to 109 from b, 200 to
            // 209 from c. The buffered variant used by b has to fall into the same common order.
            a.Net.GetView(v)!.Rpc("NoteFrom", CallTarget.AllViaServer, i);
            b.Net.GetView(v)!.Rpc("NoteFrom", CallTarget.AllBufferedViaServer, 100 + i);
            c.Net.GetView(v)!.Rpc("NoteFrom", CallTarget.AllViaServer, 200 + i);
            // Pumping only when i is 0, 3, 6 or 9 leaves calls of several rounds under way
            // together, so that the senders really compete for a place in the order.
            if (i % 3 == 0) cl.Pump();
        }
        cl.WaitUntil(() => cl.Clients.All(x => Seen(x, v).Count == 30), "thirty calls everywhere");
        // How the three senders interleave is left open; what counts is that all clients hold the
        // same sequence of 3 × 10 calls.
        Assert.Equal(Seen(a, v), Seen(b, v));
        Assert.Equal(Seen(a, v), Seen(c, v));
        // Each sender's own calls keep their order.
        Assert.Equal(Enumerable.Range(100, 10).Select(i => $"NoteFrom {i} by {b.Actor}"), Seen(a, v).Where(s => s.EndsWith($"by {b.Actor}")));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void BufferedCallsReachALateJoinerInOrderAfterTheViewsExistExceptForGoneViews(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three(options: new RoomOptions { MaxPlayers = 8 });
        var first = cl.Spawn(a);
        for (int i = 1; i <= 3; i++) first.Rpc("Note", CallTarget.AllBuffered, i);
        var second = cl.Spawn(a);
        // Made after the second view exists, about a view created later than the first: the joiner must see it.
        first.Rpc("SeesView", CallTarget.AllBuffered, second.ViewId);
        first.Rpc("Note", CallTarget.AllBufferedViaServer, 4);
        // Not buffered, so it must be missing from the joiner's list below.
        first.Rpc("Note", CallTarget.All, 99);

        var doomed = cl.Spawn(a);
        doomed.Rpc("Note", CallTarget.AllBuffered, 5);
        int doomedId = doomed.ViewId;
        // Destroying the object must also drop the call buffered for it.
        Assert.True(a.Net.Destroy(doomed));

        var leavers = cl.Spawn(b);
        leavers.Rpc("Note", CallTarget.AllBuffered, 6);
        int leaversId = leavers.ViewId;
        // Makes sure b's call has gone through the room before b leaves; otherwise its absence on
        // the joiner would prove nothing.
        cl.WaitUntil(() => a.ProbeOf(leaversId)?.Seen.Count == 1, "b's buffered call on a");
        b.Net.LeaveRoom();
        cl.WaitUntil(() => a.Net.GetView(leaversId) is null, "b's object cleaned up on a");

        var late = cl.AddClient("late");
        cl.Join(late, "R");
        cl.WaitUntil(() => late.ProbeOf(first.ViewId)?.Seen.Count == 5, "the buffered calls on the joiner");
        Assert.Equal(["Note 1", "Note 2", "Note 3", $"SeesView {second.ViewId} True", "Note 4"], Seen(late, first.ViewId));
        cl.Settle();
        Assert.Null(late.Net.GetView(doomedId));
        Assert.Null(late.Net.GetView(leaversId));
        // A kept call for a vanished view could fail without leaving a view behind, so the
        // joiner's log must not mention either id.
        Assert.DoesNotContain(late.World.Log.Captured, l => l.Text.Contains($"view {doomedId}") || l.Text.Contains($"view {leaversId}"));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void ACallToAMethodWithoutNetRpcRunsNothingAndIsLogged(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        cl.ExpectError("is not marked [NetRpc]");
        cl.ExpectError("no component has a [NetRpc] method");
        var v = cl.Spawn(a);
        // All also runs the sender's copy, so a refuses this call itself and logs it, as the last
        // check shows. "Missing" goes to the others only, which is why the wait looks at b and c.
        v.Rpc("NotMarked", CallTarget.All, 1);
        v.Rpc("Missing", CallTarget.Others);
        cl.WaitUntil(() => new[] { b, c }.All(x => x.World.Log.Contains("\"NotMarked\"") && x.World.Log.Contains("\"Missing\"")), "the logged refusals");
        Assert.All(cl.Clients, x => Assert.Empty(Seen(x, v.ViewId)));
        Assert.True(a.World.Log.Contains("remote call \"NotMarked\" on view"));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AForwardedNameOutsideItsFixedListRunsNothing(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three();
        cl.ExpectError("is not one of syncMachineGun, syncKnife");
        var v = cl.Spawn(a);
        v.Rpc("SyncWeaponsRPC", CallTarget.Others, "Destroy", 0f);
        // Sent second on purpose: calls of one sender keep their order, so once this one has
        // arrived, "Destroy" has already been handled and its absence from the list is conclusive.
        v.Rpc("SyncWeaponsRPC", CallTarget.Others, "syncKnife", 0f);
        cl.WaitUntil(() => Seen(b, v.ViewId).Count == 1, "the allowed call");
        Assert.Equal(["Sync syncKnife 0"], Seen(b, v.ViewId));
        Assert.True(b.World.Log.Contains("argument functionName \"Destroy\" is not one of syncMachineGun, syncKnife"));
    }
}
