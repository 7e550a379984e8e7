namespace Skarnvold.Engine;

/// <summary>The current world's log.</summary>
public static class Log
{
    public static void Info(string text) => Sink.Info(text);
    public static void Warning(string text) => Sink.Warning(text);
    public static void Error(string text) => Sink.Error(text);

    private static LogSink Sink => World.Current?.Log ?? Fallback;

    /// <summary>Used for lines logged outside any world (start-up, tools).</summary>
    public static LogSink Fallback => ProcessLog.Sink;
}
