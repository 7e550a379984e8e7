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
        string? detail = null;
        int newline = text.IndexOfAny(['\r', '\n']);
        if (newline >= 0)
        {
            string first = text[..newline].Trim();
            lock (_detailed)
            {
                if (_detailed.Count < MaxRemembered && _detailed.Add(first)) detail = text;
            }
            text = first;
        }
        else text = text.Trim();
        // What the library reports comes from the network (a peer, a taken port), not from a fault of ours.
        var logLevel = level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        (sink ?? ProcessLog.Sink).Write(logLevel, "net", $"network library ({level}): {text}", detail);
    }
}
