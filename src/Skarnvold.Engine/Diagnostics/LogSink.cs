namespace Skarnvold.Engine;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text, float Time, int Frame)
{
    public override string ToString() => Level == LogLevel.Error ? "ERROR " + Text : Text;
}

/// <summary>
/// Where a world's log lines go: the console, an optional file, and an in-memory capture that tests read.
/// </summary>
public sealed class LogSink : IDisposable
{
    private readonly List<LogLine> _captured = new();
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly World? _world;

    public LogSink(World? world = null) => _world = world;

    /// <summary>Echo lines to standard output (errors to standard error).</summary>
    public bool Console { get; set; } = true;

    /// <summary>Keep lines in <see cref="Captured"/>.</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Most lines kept in the capture; the oldest go first.</summary>
    public int CaptureLimit { get; set; } = 100_000;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? Logged;

    public IReadOnlyList<LogLine> Captured
    {
        get { lock (_gate) return _captured.ToArray(); }
    }

    public IEnumerable<LogLine> Errors => Captured.Where(l => l.Level == LogLevel.Error);

    public bool Contains(string text) => Captured.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void ClearCapture()
    {
        lock (_gate) _captured.Clear();
    }

    /// <summary>Appends lines to a file (created with its folder when missing).</summary>
    public void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"cannot open log file {path}: {e.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) => Error($"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _world?.Time.Time ?? 0f, _world?.Time.FrameCount ?? 0);
        lock (_gate)
        {
            if (Capture)
            {
                if (_captured.Count >= CaptureLimit) _captured.RemoveRange(0, CaptureLimit / 10);
                _captured.Add(line);
            }
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {text}");
        }
        if (Console)
        {
            if (level == LogLevel.Error) System.Console.Error.WriteLine(text);
            else System.Console.WriteLine(text);
        }
        Logged?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>The current world's log.</summary>
public static class Log
{
    public static void Info(string text) => Sink.Info(text);
    public static void Error(string text) => Sink.Error(text);

    private static LogSink Sink => World.Current?.Log ?? Fallback;

    /// <summary>Used for lines logged outside any world (start-up, tools).</summary>
    public static LogSink Fallback { get; } = new() { Capture = false };
}
