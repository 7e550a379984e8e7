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

        // Each client's clock against the server's read just before and just after it, so that the
        // thread being put aside between two reads on a busy machine does not count as clock error.
        var offsets = cl.Clients.Select(x =>
        {
            double before = cl.Server.Now, t = x.Net.Time, after = cl.Server.Now;
            return (Low: t - after, High: t - before);
        }).ToArray();
        // A clock set from half a round trip is only as good as that trip was even: 20 ms, or half the
        // round trip where a busy machine stretched it.
        double tolerance = Math.Max(0.020, cl.Clients.Max(x => x.Net.RoundTripTime) / 2000.0 + 0.005);
        double spread = offsets.Max(o => o.Low) - offsets.Min(o => o.High);
        Assert.True(spread < tolerance, $"clocks spread over {spread * 1000:0.0} ms");
        Assert.All(offsets, o => Assert.True(o.Low < tolerance && o.High > -tolerance, $"a client's clock is {o.Low * 1000:0.0} to {o.High * 1000:0.0} ms off the server's"));
        Assert.All(cl.Clients, x => Assert.InRange(x.Net.RoundTripTime, transport == Cluster.Mem ? 8 : 0, 1000));

        // The clock runs at the pace of real time (measured, since a busy machine oversleeps).
        var t0 = a.Net.Time;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(50);
        double advanced = a.Net.Time - t0, elapsed = wall.Elapsed.TotalSeconds;
        Assert.InRange(advanced, elapsed * 0.9 - 0.005, elapsed * 1.1 + 0.02);
    }
}
