namespace Skarnvold.Diagnostics;

/// <summary>The process's own log, for lines that belong to no world or server (start-up, libraries).</summary>
public static class ProcessLog
{
    public static LogSink Sink { get; } = new() { Capture = false };
}
