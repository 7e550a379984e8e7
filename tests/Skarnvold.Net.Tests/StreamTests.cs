using System.Numerics;
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class StreamTests
{
    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void OnlyTheOwnersStreamIsAppliedAndAbsentValuesStayAbsent(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        var view = cl.Spawn(a);
        int id = view.ViewId;
        a.ProbeOf(id)!.SendPosition = new Vector3(1, 2, 3);
        a.ProbeOf(id)!.SendText = null;
        // A stream sent before the values were set may arrive first: wait for the one that carries them.
        cl.WaitUntil(() => b.ProbeOf(id)!.StreamedPosition == new Vector3(1, 2, 3) && c.ProbeOf(id)!.StreamedPosition == new Vector3(1, 2, 3), "the owner's stream on b and c");
        Assert.Equal(new Vector3(1, 2, 3), c.ProbeOf(id)!.StreamedPosition);
        Assert.Null(c.ProbeOf(id)!.StreamedText);
        // The owner never applies a stream to its own copy.
        Assert.Equal(0, a.ProbeOf(id)!.StreamsApplied);

        // b forges a stream for a's view: the server drops it and nobody applies it.
        cl.ExpectError("state stream from");
        a.Net.Settings.SerializationRate = 0;
        cl.Settle();
        int before = c.ProbeOf(id)!.StreamsApplied;
        b.Net.Send(new StreamMsg(id, 60000, [new Vector3(9, 9, 9), "forged"]));
        cl.WaitUntil(() => cl.ServerLog.Contains($"view {id} belongs to actor {a.Actor}"), "the server's refusal");
        cl.Settle();
        Assert.Equal(before, c.ProbeOf(id)!.StreamsApplied);
        Assert.Equal(new Vector3(1, 2, 3), c.ProbeOf(id)!.StreamedPosition);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AnOlderPacketThanTheLastAppliedIsDropped(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three();
        var view = cl.Spawn(a);
        int id = view.ViewId;
        a.Net.Settings.SerializationRate = 0;
        cl.Settle();
        int before = b.ProbeOf(id)!.StreamsApplied;
        a.Net.Send(new StreamMsg(id, 50, [Vector3.One, "newer"]));
        a.Net.Send(new StreamMsg(id, 40, [Vector3.Zero, "older"]));
        // 65535 is older than 50 and 60 newer, across the wrap of the sequence numbers.
        a.Net.Send(new StreamMsg(id, 65535, [Vector3.Zero, "wrapped-older"]));
        cl.WaitUntil(() => b.ProbeOf(id)!.StreamsApplied > before, "the first stream");
        cl.Settle();
        Assert.Equal(("newer", before + 1), (b.ProbeOf(id)!.StreamedText, b.ProbeOf(id)!.StreamsApplied));
        a.Net.Send(new StreamMsg(id, 60, [Vector3.UnitX, "newest"]));
        cl.WaitUntil(() => b.ProbeOf(id)!.StreamedText == "newest", "the newer stream");
    }

    [Fact]
    public void StreamsDelayedOutOfOrderByTheNetworkAreDroppedInFlight()
    {
        using var cl = new Cluster(Cluster.Mem);
        var (a, b, _) = cl.Three();
        var view = cl.Spawn(a);
        int id = view.ViewId;
        int n = 0;
        // Every third sequenced packet is held back long enough for two later ones to overtake it.
        cl.Network!.Tamper = _ => ++n % 3 == 0 ? TimeSpan.FromMilliseconds(120) : TimeSpan.Zero;
        var probe = a.ProbeOf(id)!;
        var applied = new List<float>();
        for (int i = 1; i <= 12; i++)
        {
            probe.SendPosition = new Vector3(i, 0, 0);
            var until = DateTime.UtcNow.AddMilliseconds(55);
            while (DateTime.UtcNow < until)
            {
                cl.Pump();
                float x = b.ProbeOf(id)!.StreamedPosition.X;
                if (applied.Count == 0 || applied[^1] != x) applied.Add(x);
            }
        }
        cl.Network.Tamper = null;
        cl.Settle(0.3);
        float last = b.ProbeOf(id)!.StreamedPosition.X;
        if (applied[^1] != last) applied.Add(last);
        // Whatever arrived late was never applied over a newer value.
        Assert.Equal(applied.OrderBy(x => x), applied);
    }
}
