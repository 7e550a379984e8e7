using System.Globalization;
using LiteNetLib;

namespace Skarnvold.Net;

/// <summary>
/// Routes LiteNetLib's own messages into our log as single lines: without it the library writes
/// whole stack traces to the console, for instance when a second copy of the game finds the
/// embedded server's port taken, which is an expected case. The first time a message comes with
/// a stack (an exception the library caught on its own threads), the whole text goes along as the
/// line's detail, so the stack is not lost; repeats keep only the first line.
/// </summary>
internal sealed class NetLibraryLog(LogSink? sink = null) : INetLogger
{
    private const int MaxRemembered = 256;
    private static int _installed;
    private readonly HashSet<string> _detailed = new(StringComparer.Ordinal);
    // A stranger's stream of bad packets makes the library report each one: a few lines a second say enough.
    private RateLimitedLog? _limited;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Installs the router once per process (the library's logger is process-wide).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) NetDebug.Logger = new NetLibraryLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text = str;
        if (args.Length > 0)
        {
            try { text = string.Format(CultureInfo.InvariantCulture, str, args); }
            catch (FormatException) { text = str + " " + string.Join(", ", args); }
        }
        string whole = text;
        int newline = text.IndexOfAny(['\r', '\n']);
        text = (newline >= 0 ? text[..newline] : text).Trim();
        // What the library reports comes from the network (a peer, a taken port), not from a fault of ours.
        var logLevel = level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        var target = sink ?? ProcessLog.Sink;
        string? detail = null;
        lock (_detailed)
        {
            _limited ??= new RateLimitedLog(target.For("net"), () => _clock.Elapsed.TotalSeconds, linesPerWindow: 10);
            if (!_limited.TryTake(out int heldBack)) return;
            if (newline >= 0 && _detailed.Count < MaxRemembered && _detailed.Add(text)) detail = whole;
            if (heldBack > 0) text += $" ({heldBack} more library lines since the last)";
        }
        target.Write(logLevel, "net", $"network library ({level}): {text}", detail);
    }
}
