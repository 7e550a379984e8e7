using System.Globalization;
using LiteNetLib;
using Skarnvold.Engine;

namespace Skarnvold.Net;

/// <summary>
/// Routes LiteNetLib's own messages into our log as single lines: without it the library writes
/// whole stack traces to the console, for instance when a second copy of the game finds the
/// embedded server's port taken, which is an expected case.
/// </summary>
internal sealed class NetLibraryLog(LogSink? sink = null) : INetLogger
{
    private static int _installed;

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
        int newline = text.IndexOfAny(['\r', '\n']);
        if (newline >= 0) text = text[..newline];
        (sink ?? Log.Fallback).Info($"network library ({level}): {text.Trim()}");
    }
}
