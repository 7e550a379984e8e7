/*
 * Parses the command line and turns it into an exit code: 2 with the usage on stderr when parsing
 * fails, 0 for help, otherwise whatever GameHost.Run returns.
 */
using Skarnvold.Engine;
using Skarnvold.Game;

namespace Skarnvold;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Skarnvold: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        return GameHost.Run(options);
    }
}
