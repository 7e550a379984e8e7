/*
 * Entry point of the server's executable, which runs either the probe or a UDP server that lives
 * until a signal stops it. Main checks the options before it opens the port, then waits on an
 * event that the SIGINT and SIGTERM handlers set, and disposes the host last. Exit code 2 stands
 * for a bad command line, 1 for a port that could not be opened and 0 for an orderly stop.
 */
using System.Runtime.InteropServices;

namespace Skarnvold.Server;

public static class Program
{
    private const string Usage = "usage: Skarnvold.Server --port N [--region CODE] [--game-version V] [--bind ADDRESS] [--health SECONDS]\n" +
                                 "       Skarnvold.Server probe --server HOST:PORT [--game-version V] [--timeout SECONDS]";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "probe") return Probe.Run(args[1..], Console.Out, Console.Error);
        var opts = ParseOptions(args);
        // Port 0 is let through; binding to it makes the system pick a free port.
        if (opts is null || !opts.TryGetValue("--port", out var portText) || !int.TryParse(portText, out int port) || port is < 0 or > 65535)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string region = opts.GetValueOrDefault("--region") ?? "eu";
        var bind = System.Net.IPAddress.Any;
        // TryParse leaves bind null on failure, which does no harm because that path returns.
        if (opts.TryGetValue("--bind", out var b) && !System.Net.IPAddress.TryParse(b, out bind!))
        {
            Console.Error.WriteLine($"--bind {b} is not an address\n{Usage}");
            return 2;
        }
        // Calls wait for the server's answer: keep blocking collections out of the way of replies.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var settings = new ServerSettings { Region = region, GameVersion = opts.GetValueOrDefault("--game-version") };
        if (opts.TryGetValue("--health", out var h))
        {
            // Written as a negated comparison so that NaN is refused too: "NaN" parses, but NaN >=
            // 0 is false. Zero is accepted.
            if (!double.TryParse(h, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds) || !(seconds >= 0))
            {
                Console.Error.WriteLine($"--health {h} is not a number of seconds\n{Usage}");
                return 2;
            }
            settings = settings with { HealthInterval = seconds };
        }
        var log = new LogSink { Capture = false, Console = true };

        ServerHost host;
        try
        {
            host = ServerHost.StartUdp(port, settings, log, bind);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on port {port}: {e.Message}");
            return 1;
        }

        var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without Cancel the runtime would end the process at once, and host.Dispose below
            // would not run.
            e.Cancel = true;
            log.Info("SIGINT received; shutting down");
            done.Set();
        };
        // The registration must stay alive while Main waits, because disposing it removes the
        // handler.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            log.Info("SIGTERM received; shutting down");
            done.Set();
        });
        done.Wait();
        host.Dispose();
        return 0;
    }

    /// <summary>"--name value" pairs; null on a malformed line.</summary>
    internal static Dictionary<string, string>? ParseOptions(string[] args)
    {
        // A repeated name keeps its last value, and unknown names are kept without complaint. No
        // arguments give an empty table, while "--port 5 --health" gives null because the last
        // name has no value.
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return null;
            d[args[i]] = args[i + 1];
        }
        return d;
    }
}
