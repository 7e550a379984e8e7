namespace Skarnvold.Diagnostics;

/// <summary>
/// Info is routine, Warning is someone else's bad input (a peer's malformed packet, a broken
/// profile), Error is our own fault. Test fixtures fail on errors only.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <param name="Detail">More lines that belong to this one (a whole exception); kept out of <paramref name="Text"/>.</param>
public readonly record struct LogLine(LogLevel Level, string Text, float Time, int Frame, string Source = "", string? Detail = null)
{
    public override string ToString() => Level switch
    {
        LogLevel.Error => "ERROR " + Text,
        LogLevel.Warning => "WARN " + Text,
        _ => Text,
    };
}

/// <summary>
/// Where a log's lines go: the console, an optional file, and an in-memory capture that tests read.
/// Each line carries a level and a source ("net", "server", "match", ...).
/// </summary>
public sealed class LogSink : IDisposable
{
    private readonly List<LogLine> _captured = new();
    private readonly object _gate = new();
    private readonly Func<(float Time, int Frame)>? _clock;
    private StreamWriter? _file;

    /// <param name="clock">Game time and frame stamped on each captured line; none gives zeros.</param>
    public LogSink(Func<(float Time, int Frame)>? clock = null) => _clock = clock;

    /// <summary>Echo lines to standard output (warnings and errors to standard error).</summary>
    public bool Console { get; set; } = true;

    /// <summary>Keep lines in <see cref="Captured"/>.</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Most lines kept in the capture; the oldest go first.</summary>
    public int CaptureLimit { get; set; } = 100_000;

    /// <summary>Source of lines written without one.</summary>
    public string DefaultSource { get; set; } = "game";

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? Logged;

    public IReadOnlyList<LogLine> Captured
    {
        get { lock (_gate) return _captured.ToArray(); }
    }

    public IEnumerable<LogLine> Errors => Captured.Where(l => l.Level == LogLevel.Error);
    public IEnumerable<LogLine> Warnings => Captured.Where(l => l.Level == LogLevel.Warning);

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
            Warning($"cannot open log file {path}: {e.Message}");
        }
    }

    /// <summary>Lines of one source written through this sink.</summary>
    public LogSource For(string source) => new(this, source);

    public void Info(string text) => Write(LogLevel.Info, DefaultSource, text);
    public void Warning(string text) => Write(LogLevel.Warning, DefaultSource, text);
    public void Error(string text) => Write(LogLevel.Error, DefaultSource, text);

    /// <summary>One error line with the whole exception, inner exceptions and every stack included.</summary>
    public void Exception(Exception e, string context) => Write(LogLevel.Error, DefaultSource, $"{context}: {e}");

    public void Write(LogLevel level, string text) => Write(level, DefaultSource, text);

    public void Write(LogLevel level, string source, string text, string? detail = null)
    {
        var (time, frame) = _clock?.Invoke() ?? (0f, 0);
        var line = new LogLine(level, text, time, frame, source, detail);
        if (detail is not null) text = text + "\n" + detail;
        lock (_gate)
        {
            if (Capture)
            {
                if (_captured.Count >= CaptureLimit) _captured.RemoveRange(0, CaptureLimit / 10);
                _captured.Add(line);
            }
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {LevelColumn(level)} {source,-6} {text}");
        }
        if (Console)
        {
            switch (level)
            {
                case LogLevel.Error: System.Console.Error.WriteLine(text); break;
                case LogLevel.Warning: System.Console.Error.WriteLine("warning: " + text); break;
                default: System.Console.WriteLine(text); break;
            }
        }
        Logged?.Invoke(line);
    }

    private static string LevelColumn(LogLevel level) => level switch
    {
        LogLevel.Error => "ERROR",
        LogLevel.Warning => "WARN ",
        _ => "INFO ",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>A sink seen through one source name, so a class logs without repeating it.</summary>
public readonly record struct LogSource(LogSink Sink, string Name)
{
    public void Info(string text) => Sink.Write(LogLevel.Info, Name, text);
    public void Warning(string text) => Sink.Write(LogLevel.Warning, Name, text);
    public void Error(string text) => Sink.Write(LogLevel.Error, Name, text);
    public void Write(LogLevel level, string text) => Sink.Write(level, Name, text);
    public void Exception(Exception e, string context) => Sink.Write(LogLevel.Error, Name, $"{context}: {e}");
}
