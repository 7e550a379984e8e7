/*
 * Chooses the run mode from the first argument; whatever matches neither special form goes to
 * BenchMain.
 */
namespace Skarnvold.Bench;

public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == "net-echo-server" ? NetEchoServer.Run(args[1..])
        : args.Length == 2 && args[0] == "first" ? BatchStats.RunFirst(args[1])
        : BenchMain.Run(args);
}
