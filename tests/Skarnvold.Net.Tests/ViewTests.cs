/*
 * Checks how networked views behave among three clients, a, b and c: delivery after a paused
 * queue, destruction, an unknown template, and views placed in the scene. Each test runs on the
 * transports listed by Transports.Both. Usually one client acts and WaitUntil waits for the effect
 * on another, while Settle gives an unwanted effect time to appear before the test asserts its
 * absence. Errors provoked on purpose are announced with ExpectError before the step that causes
 * them.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class ViewTests
{
    private sealed class PauseOnJoin(NetClient net) : IMatchmakingCallbacks
    {
        /// <summary>
        /// Pausing inside the callback stops the queue at the moment of joining, before the test
        /// itself could do so.
        /// </summary>
        public void OnJoinedRoom() => net.IsMessageQueueRunning = false;
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void APausedQueueHoldsCallsAndEventsUntilResumedThenDeliversThemInOrder(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three();
        var v = cl.Spawn(a);
        b.Net.IsMessageQueueRunning = false;
        v.Rpc("Note", CallTarget.Others, 1);
        a.Net.Room!.SetCustomProperties(new PropertyTable { ["MapName"] = "Royale" });
        v.Rpc("Note", CallTarget.Others, 2);
        // Two calls and one property change make three; more is accepted because other messages
        // may be queued too.
        cl.WaitUntil(() => b.Net.QueuedMessages >= 3, "the messages waiting on b");
        Assert.Empty(b.ProbeOf(v.ViewId)!.Seen);
        Assert.False(b.Net.Room!.CustomProperties.ContainsKey("MapName"));

        b.Net.IsMessageQueueRunning = true;
        // One pump is enough, since the messages are already waiting on b.
        cl.Pump();
        Assert.Equal(["Note 1", "Note 2"], b.ProbeOf(v.ViewId)!.Seen);
        Assert.Equal("Royale", b.Net.Room!.CustomProperties["MapName"]);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void DestructionReachesEveryClientAndOnlyTheControllerMayDestroy(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        cl.ExpectError("this client does not control it");
        cl.ExpectError("Destroy from");
        cl.ExpectError("refused Destroy");
        var v = cl.Spawn(a);
        int id = v.ViewId;
        // The first refusal is local: b does not control the view, so Destroy returns false.
        Assert.False(b.Net.Destroy(b.Net.GetView(id)!));
        // Sending the raw message skips that local check, so the server has to refuse it by the
        // view's owner.
        b.Net.Send(new DestroyMsg(id));
        cl.WaitUntil(() => cl.ServerLog.Contains($"view {id} belongs to actor {a.Actor}"), "the forged destroy refused");
        cl.Settle();
        Assert.All(cl.Clients, x => Assert.NotNull(x.Net.GetView(id)));

        Assert.True(a.Net.Destroy(v));
        cl.WaitUntil(() => cl.Clients.All(x => x.Net.GetView(id) is null), "the object gone everywhere");
        Assert.Empty(c.World.FindObjectsOfType<CallProbe>());
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AnUnknownTemplateOnAReceiverLogsAndMakesNoObject(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three();
        cl.ExpectError("no template registered as \"Only/OnA\"");
        // Only a's world knows the template, so a gets its object while b receives a name it
        // cannot resolve.
        a.World.Resources.RegisterTemplate("Only/OnA", go => go.AddComponent<CallProbe>());
        GameObject? go;
        using (a.World.Enter()) go = a.Net.Instantiate("Only/OnA", new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.NotNull(go);
        cl.WaitUntil(() => b.World.Log.Contains("network instantiation: no template registered as \"Only/OnA\""), "the receiver's error line");
        Assert.Null(b.Net.GetView(go!.GetComponent<NetView>()!.ViewId));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void SceneViewsTakeCallsAndTheMastersStream(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        // Nothing is spawned over the network here: each client builds its own object, and the
        // shared SceneViewId 7 ties the copies together.
        CallProbe SceneObject(TestClient x)
        {
            // The world is entered first so that the new GameObject belongs to this client's
            // world.
            using var scope = x.World.Enter();
            var go = new GameObject("Network");
            go.AddComponent<NetView>().SceneViewId = 7;
            return go.AddComponent<CallProbe>();
        }
        var onA = SceneObject(a);
        var onB = SceneObject(b);
        var onC = SceneObject(c);
        Assert.True(a.Net.GetView(7)!.IsMine);
        Assert.False(b.Net.GetView(7)!.IsMine);

        // AllBuffered also keeps the call for clients that join later, which the late joiner below
        // depends on.
        a.Net.GetView(7)!.Rpc("Note", CallTarget.AllBuffered, 1);
        onA.SendPosition = new Vector3(0, 7, 0);
        cl.WaitUntil(() => onB.Seen.Count == 1 && onC.StreamedPosition.Y == 7, "the master's call and stream on the scene view");

        var late = cl.AddClient("late");
        // As the menu does: on joining, hold the queue until the map scene is built.
        late.Net.AddCallbackTarget(new PauseOnJoin(late.Net));
        cl.Join(late, "R");
        cl.Settle();
        Assert.False(late.Net.IsMessageQueueRunning);
        // View 7 must exist on the joiner before the queue resumes, or the buffered call would
        // find no target.
        var onLate = SceneObject(late);
        late.Net.IsMessageQueueRunning = true;
        cl.WaitUntil(() => onLate.Seen.Contains("Note 1"), "the buffered scene call on the joiner");
    }
}
