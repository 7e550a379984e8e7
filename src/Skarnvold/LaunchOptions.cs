/*
 * Turns the command line into one checked settings object, or into null plus a one-line reason.
 * Parse walks the arguments from left to right, and small helpers check the shape of single values
 * and throw FormatException on a bad one. Parse catches that and returns its message as the error,
 * then, once the loop is done, checks the rules that span two options. Setters are private, so
 * callers can read the result but not alter it. Most omitted values stay null, which lets those
 * later checks and GameHost tell "not given" from a real value.
 */
using System.Globalization;

namespace Skarnvold;

/// <summary>The command line of the desktop executable.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// When null, a headless run lasts until its script quits, or runs zero frames if the script
    /// has no quit frame.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ProfilePath { get; private set; }
    public string? Server { get; private set; }
    /// <summary>The port of the room server started inside the game for regions served embedded.</summary>
    public int? EmbeddedPort { get; private set; }
    public string? Region { get; private set; }
    public (int Width, int Height)? Windowed { get; private set; }
    public bool Touch { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Stays null rather than 60 when omitted, so Parse can spot --at-frame without --screenshot;
    /// RunWindow fills in the 60.
    /// </summary>
    public int? ScreenshotFrame { get; private set; }
    public string? Scene { get; private set; }
    public (string Map, string Mode)? QuickMatch { get; private set; }
    /// <summary>
    /// Wins over QuickMatch when both are given, because StartQuickMatch tests it first.
    /// </summary>
    public string? OfflineMatch { get; private set; }
    /// <summary>The kill target of a room that --quick-match creates.</summary>
    public int? KillTarget { get; private set; }
    /// <summary>The bot count of a room that --quick-match creates.</summary>
    public byte? Bots { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Draw static geometry object by object instead of merged (to compare pictures).</summary>
    public bool NoStaticMerge { get; private set; }
    /// <summary>Where the scene's main camera stands and what it looks at once the scene loaded (to take the same picture twice).</summary>
    public (System.Numerics.Vector3 Eye, System.Numerics.Vector3 Target)? View { get; private set; }
    /// <summary>
    /// Parse just records this and reads on, so a mistake in a later argument still returns an
    /// error.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Seconds per frame of a headless run (the window measures its own).</summary>
    public float FixedFrameTime { get; private set; } = 1f / 60f;
    /// <summary>Whether --frame-time was given: a window then steps and paces frames of that length too.</summary>
    public bool FrameTimeGiven { get; private set; }

    /// <summary>
    /// The defaults quoted here are plain text: 0.016667 mirrors FixedFrameTime and 60 mirrors
    /// RunWindow, so change them together.
    /// </summary>
    public const string Usage = """
        usage: Skarnvold [options]
          --headless              run without a window (needs --frames)
          --frames N              stop after N frames
          --frame-time SECONDS    seconds per frame of a headless run (default 0.016667); in a
                                  window, fixes each frame to that length and paces to it
          --profile PATH          the profile store (default $XDG_DATA_HOME/skarnvold/profile.db)
          --server HOST:PORT      the room server of every region (instead of regions.json)
          --embedded-port PORT    start (or join) the built-in room server on 127.0.0.1:PORT
                                  instead of 5055
          --region CODE           the region to connect to (eu, us, asia, jp, au, ru)
          --windowed WxH          open a window of that size instead of full screen
          --touch                 show the on-screen touch controls
          --script FILE           play scripted input from FILE (docs/automation.md)
          --screenshot PATH       save a PNG of the frame given by --at-frame, then exit
          --at-frame N            the frame of --screenshot (default 60)
          --scene NAME            start in another registered scene
          --quick-match MAP MODE  join or create a room with that map and mode
          --offline-match MAP     play that map offline against bots
          --kill-target N         the kill target of a room --quick-match creates (default 30)
          --bots N                the bot count of a room --quick-match creates, 0 to 255 (default 2)
          --seed N                seed the random generator
          --no-static-merge       draw static geometry unmerged (for comparing pictures)
          --view X,Y,Z X,Y,Z      put the scene's main camera at the first point, looking at the second
          --help                  show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares i with the loop, so taking a value also skips it. For "--frames 10 --touch",
            // Next moves i from 0 to 1 and the loop's own increment lands on "--touch" at 2.
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                // Matching is case-sensitive, and a repeated option overwrites its earlier value.
                switch (a)
                {
                    case "--help": case "-h": o.Help = true; break;
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = PositiveInt(a, Next()); break;
                    case "--frame-time":
                        // Both bounds are exclusive. They also reject NaN and infinity, which
                        // TryParse accepts: comparisons with NaN are false, and infinity is not
                        // below 10.
                        o.FixedFrameTime = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) && ft > 0 && ft < 10
                            ? ft : throw new FormatException("--frame-time needs seconds between 0 and 10");
                        o.FrameTimeGiven = true;
                        break;
                    case "--profile": o.ProfilePath = NonEmpty(a, Next()); break;
                    case "--server": o.Server = HostPort(Next()); break;
                    case "--embedded-port":
                        o.EmbeddedPort = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ep) && ep is >= 1 and <= 65535
                            ? ep : throw new FormatException("--embedded-port needs a port from 1 to 65535");
                        break;
                    case "--region": o.Region = NonEmpty(a, Next()); break;
                    case "--windowed": o.Windowed = Size(Next()); break;
                    case "--touch": o.Touch = true; break;
                    case "--no-static-merge": o.NoStaticMerge = true; break;
                    case "--script": o.ScriptPath = NonEmpty(a, Next()); break;
                    case "--screenshot": o.ScreenshotPath = NonEmpty(a, Next()); break;
                    case "--at-frame": o.ScreenshotFrame = PositiveInt(a, Next()); break;
                    case "--scene": o.Scene = NonEmpty(a, Next()); break;
                    // Tuple elements are evaluated left to right, so the first argument becomes
                    // the eye and the second the target.
                    case "--view": o.View = (Point(a, Next()), Point(a, Next())); break;
                    case "--quick-match": o.QuickMatch = (NonEmpty(a, Next()), NonEmpty(a, Next())); break;
                    case "--offline-match": o.OfflineMatch = NonEmpty(a, Next()); break;
                    case "--kill-target": o.KillTarget = PositiveInt(a, Next()); break;
                    case "--bots":
                        // The byte type enforces the range: 256 and -1 fail to parse, while 0
                        // passes, which PositiveInt would refuse.
                        o.Bots = byte.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bots)
                            ? bots : throw new FormatException("--bots needs a whole number from 0 to 255");
                        break;
                    case "--seed": o.Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : throw new FormatException("--seed needs a whole number"); break;
                    // A stray value ends up here too, such as the third word after --quick-match.
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Without a window to close, something else has to end the run. --help is exempt so that
        // it works alongside --headless alone.
        if (o.Headless && o.Frames is null && o.ScriptPath is null && !o.Help)
        {
            error = "--headless needs --frames N (or a --script that quits)";
            return null;
        }
        if (o.KillTarget is not null && o.QuickMatch is null)
        {
            error = "--kill-target needs --quick-match MAP MODE";
            return null;
        }
        // Two coinciding points give no viewing direction. The limit is on the squared distance,
        // so points closer than 0.01 are refused: 0.005 apart gives 0.000025, 0.02 apart gives
        // 0.0004 and passes. A null View does not match the pattern and skips the check.
        if (o.View is var (eye, target) && (eye - target).LengthSquared() < 1e-4f)
        {
            error = "--view needs a camera point and a different point to look at";
            return null;
        }
        if (o.Bots is not null && o.QuickMatch is null)
        {
            error = "--bots needs --quick-match MAP MODE";
            return null;
        }
        if (o.ScreenshotFrame is not null && o.ScreenshotPath is null)
        {
            error = "--at-frame needs --screenshot PATH";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Zero, negatives and numbers too large for an int, such as 3000000000, all end in the same
    /// error.
    /// </summary>
    private static int PositiveInt(string opt, string v)
        => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new FormatException($"{opt} needs a positive whole number, got '{v}'");

    /// <summary>
    /// Refusing a leading "--" catches a forgotten value: in "--scene --touch" the second option
    /// would otherwise become the scene name. A single dash is allowed.
    /// </summary>
    private static string NonEmpty(string opt, string v)
        => string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal) ? throw new FormatException($"{opt} needs a value") : v;

    private static string HostPort(string v)
    {
        // Splitting at the last colon keeps hosts that contain colons whole: "[::1]:5055" gives
        // port 5055. A result of -1 (no colon) or 0 (no host) is refused below.
        int colon = v.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(v[(colon + 1)..], out var port) || port is < 1 or > 65535)
            throw new FormatException($"--server needs HOST:PORT, got '{v}'");
        return v;
    }

    private static System.Numerics.Vector3 Point(string opt, string v)
    {
        var parts = v.Split(',');
        var xyz = new float[3];
        // The length test must come first, as it keeps i within xyz. The lambda fills xyz as a
        // side effect, and All pulls each part through it, stopping at the first bad one. IsFinite
        // is needed because TryParse accepts NaN and infinity.
        if (parts.Length != 3 || !parts.Select((t, i) => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) && float.IsFinite(xyz[i])).All(ok => ok))
            throw new FormatException($"{opt} needs points as X,Y,Z, got '{v}'");
        return new System.Numerics.Vector3(xyz[0], xyz[1], xyz[2]);
    }

    private static (int, int) Size(string v)
    {
        // Lowercasing first lets "1280X720" work as well as "1280x720"; both give (1280, 720).
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 320 and <= 16384 && h is >= 200 and <= 16384)
            return (w, h);
        throw new FormatException($"--windowed needs WIDTHxHEIGHT, got '{v}'");
    }

    /// <summary>The default profile path: $XDG_DATA_HOME/skarnvold/profile.db.</summary>
    public static string DefaultProfilePath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset, falling back to .local/share under the user's home
        // folder.
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "skarnvold", "profile.db");
    }
}
