using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class ClockTests
{
    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void ThreeClientsAgreeOnTheRoomClockAndReportTheRoundTrip(string transport)
    {
        using var cl = new Cluster(transport, delay: TimeSpan.FromMilliseconds(4));
        var (a, b, c) = cl.Three();
        foreach (var x in cl.Clients) x.Net.Settings.PingInterval = 0.05;
        cl.WaitUntil(() => cl.Clients.All(x => x.Net.ClockSamples >= 5), "a few clock samples on every client");

        double server = cl.Server.Now;
        var times = cl.Clients.Select(x => x.Net.Time).ToArray();
        Assert.True(times.Max() - times.Min() < 0.020, $"clocks spread over {(times.Max() - times.Min()) * 1000:0.0} ms");
        Assert.All(times, t => Assert.InRange(t - server, -0.020, 0.020));
        Assert.All(cl.Clients, x => Assert.InRange(x.Net.RoundTripTime, transport == Cluster.Mem ? 8 : 0, 100));

        // The clock runs at the pace of real time (measured, since a busy machine oversleeps).
        var t0 = a.Net.Time;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(50);
        double advanced = a.Net.Time - t0, elapsed = wall.Elapsed.TotalSeconds;
        Assert.InRange(advanced, elapsed * 0.9 - 0.005, elapsed * 1.1 + 0.02);
    }
}
