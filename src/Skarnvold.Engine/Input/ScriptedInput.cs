/*
 * Turns script text, or chained calls, into a timeline of actions that write to an InputState.
 * Parse hands each line to ParseLine, which calls the same builder methods that code can chain;
 * most of them store a lambda under its frame through At. InputState.BeginFrame calls Apply once a
 * frame, before it derives edges and axes, and Apply runs the actions due. Waits and the quit
 * frame are kept apart from the actions: a wait stretches the timeline by raising _held, so script
 * frames lag behind world frames from then on. An instance keeps its playback position and drops
 * finished waits, so it plays once.
 */
using System.Globalization;

namespace Skarnvold.Engine;

/// <summary>
/// Input played from a script, one command per line: "FRAME COMMAND ARGS" (see docs/automation.md).
/// Frames count from 0, the first frame the world steps after the script is attached.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly SortedDictionary<int, List<Action<InputState>>> _events = new();
    private readonly Dictionary<int, (string Widget, int Limit)> _waits = new();
    private int _firstFrame = -1;
    /// <summary>Frames spent waiting for widgets: every later command runs this much later.</summary>
    private int _held;
    /// <summary>
    /// Frames spent on the current wait only, checked against its limit and reset when it ends,
    /// while _held keeps the sum over the waits.
    /// </summary>
    private int _waitedHere;
    /// <summary>
    /// Script frame whose actions have already run; −1 matches none, as script frames start at 0.
    /// </summary>
    private int _appliedFrame = -1;

    /// <summary>Frames a "wait" line holds the script when it names no limit (a minute at 60 frames a second).</summary>
    public const int DefaultWaitFrames = 3600;

    /// <summary>The script reached its "quit" line (later than <see cref="QuitFrame"/> when it waited).</summary>
    public bool QuitReached { get; private set; }

    /// <summary>The frame of the last command; hosts stop after it when asked to.</summary>
    public int LastFrame { get; private set; } = -1;

    /// <summary>Frame of a "quit" command, if any.</summary>
    public int? QuitFrame { get; private set; }

    public static ScriptedInput Parse(string text)
    {
        var s = new ScriptedInput();
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.Trim();
            int hash = line.IndexOf('#');
            // The first '#' cuts the line wherever it stands, so a typed text, widget name or path
            // in a script cannot contain one.
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            try { s.ParseLine(line); }
            catch (FormatException e) { throw new FormatException($"input script line {lineNo}: {e.Message}"); }
        }
        return s;
    }

    public static ScriptedInput Load(string path) => Parse(File.ReadAllText(path));

    // --- building in code ---
    public ScriptedInput Down(int frame, KeyCode key) => At(frame, i => i.SetKey(key, true));
    public ScriptedInput Up(int frame, KeyCode key) => At(frame, i => i.SetKey(key, false));
    /// <summary>
    /// The release must come a frame later: both in one frame would leave the key up before edges
    /// are derived. Taps of one key on frames 10 and 11 merge into one press, because frame 11
    /// releases and presses again before the key is read.
    /// </summary>
    public ScriptedInput Tap(int frame, KeyCode key) => Down(frame, key).Up(frame + 1, key);
    /// <summary>
    /// A count of 5 from frame 10 releases on 15, so the key reads as held on 10 to 14; zero or
    /// negative counts still give one frame.
    /// </summary>
    public ScriptedInput Hold(int frame, KeyCode key, int frames) => Down(frame, key).Up(frame + Math.Max(1, frames), key);
    public ScriptedInput Mouse(int frame, float dx, float dy) => At(frame, i => i.AddMouseDelta(new Vector2(dx, dy)));
    public ScriptedInput Pointer(int frame, float x, float y) => At(frame, i => i.MousePosition = new Vector2(x, y));
    public ScriptedInput Scroll(int frame, float notches) => At(frame, i => i.AddScroll(notches));
    /// <summary>
    /// The value stays forced on later frames until a null removes it.
    /// </summary>
    public ScriptedInput Axis(int frame, string axis, float? value) => At(frame, i => i.SetAxisOverride(axis, value));
    public ScriptedInput Screenshot(int frame, string path) => At(frame, i => i.RequestScreenshot(path));
    public ScriptedInput Aim(int frame, bool on) => At(frame, i => i.ScriptAim = on);
    /// <summary>
    /// Feeds the typed text only; no key is pressed, so GetKey does not see these characters.
    /// </summary>
    public ScriptedInput Type(int frame, string text) => At(frame, i => { foreach (var c in text) i.AddTypedChar(c); });

    /// <summary>Presses and releases the pointer over the centre of the named widget (an error line when there is none).</summary>
    public ScriptedInput Press(int frame, string widget)
        => At(frame, i =>
        {
            // Looked up when the frame runs, not when the script is parsed, so the widget may be
            // created in between. Without a match nothing is pressed, but the release on the next
            // frame still runs.
            var rect = World.Current?.GetOrAddSystem<WidgetSystem>().Find(widget);
            if (rect is null) return;
            i.MousePosition = rect.ScreenRect.Center;
            i.SetKey(KeyCode.Mouse0, true);
        }).Up(frame + 1, KeyCode.Mouse0);

    /// <summary>Holds every later command until the named widget is active, at most <paramref name="limit"/> frames.</summary>
    public ScriptedInput Wait(int frame, string widget, int limit = DefaultWaitFrames)
    {
        if (frame < 0) throw new FormatException($"frame {frame} is negative");
        // One wait per frame: a second on the same frame replaces the first.
        _waits[frame] = (widget, limit);
        LastFrame = Math.Max(LastFrame, frame);
        return this;
    }

    /// <summary>
    /// Actions on one frame run in the order they were added, which lets a click move the pointer
    /// before it presses.
    /// </summary>
    public ScriptedInput At(int frame, Action<InputState> action)
    {
        if (frame < 0) throw new FormatException($"frame {frame} is negative");
        if (!_events.TryGetValue(frame, out var list)) _events[frame] = list = new();
        list.Add(action);
        LastFrame = Math.Max(LastFrame, frame);
        return this;
    }

    public void Apply(InputState input, int frame)
    {
        if (_firstFrame < 0) _firstFrame = frame;
        // Script time. With a wait on frame 10 that finds its widget on world frame 13, _held has
        // grown to 3, so frame 13 is still script frame 10 and frame 14 becomes 11.
        int local = frame - _firstFrame - _held;
        // During a wait the same script frame comes round again; this keeps its actions from
        // running twice. Actions on the wait's own frame therefore run before the wait, and a key
        // they press stays down until the wait ends if its release is on a later frame.
        if (local != _appliedFrame)
        {
            _appliedFrame = local;
            if (_events.TryGetValue(local, out var list))
                foreach (var a in list) a(input);
            if (QuitFrame == local) QuitReached = true;
        }
        // A wait holds the commands after its frame until the widget shows.
        if (!_waits.TryGetValue(local, out var wait)) return;
        var world = World.Current;
        // With no current world the widget counts as missing, and the frame still counts towards
        // the limit.
        bool there = world?.Find(wait.Widget) is { } go && go.GetComponent<RectTransform>() is not null;
        if (!there && _waitedHere < wait.Limit)
        {
            _waitedHere++;
            _held++;
            return;
        }
        // Giving up does not stop the script: the wait is dropped and later commands go on.
        if (!there) world?.Log.Error($"input script: gave up waiting for widget '{wait.Widget}' after {wait.Limit} frames");
        _waits.Remove(local);
        _waitedHere = 0;
    }

    private void ParseLine(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"expected 'FRAME COMMAND ...', got '{line}'");
        int frame = Int(parts[0]);
        string cmd = parts[1].ToLowerInvariant();
        switch (cmd)
        {
            case "down": Need(parts, 3); Down(frame, Key(parts[2])); break;
            case "up": Need(parts, 3); Up(frame, Key(parts[2])); break;
            case "tap": Need(parts, 3); Tap(frame, Key(parts[2])); break;
            case "hold": Need(parts, 4); Hold(frame, Key(parts[2]), Int(parts[3])); break;
            case "mouse": Need(parts, 4); Mouse(frame, Float(parts[2]), Float(parts[3])); break;
            case "pointer": Need(parts, 4); Pointer(frame, Float(parts[2]), Float(parts[3])); break;
            case "click":
                Need(parts, 4);
                Pointer(frame, Float(parts[2]), Float(parts[3]));
                Tap(frame, KeyCode.Mouse0);
                break;
            case "scroll": Need(parts, 3); Scroll(frame, Float(parts[2])); break;
            case "axis":
                Need(parts, 4);
                // Arguments are split at white space, so an axis name with a space is written with
                // an underscore: "Mouse_X" becomes "Mouse X". "off" passes null, which lifts the
                // override.
                Axis(frame, parts[2].Replace('_', ' '), parts[3].Equals("off", StringComparison.OrdinalIgnoreCase) ? null : Float(parts[3]));
                break;
            case "type":
                Need(parts, 3);
                // Cut from the whole line instead of the split parts, so runs of spaces inside the
                // text survive. The search cannot match too early, since only a whole number
                // stands before the command.
                Type(frame, line[(line.IndexOf(parts[1], StringComparison.Ordinal) + parts[1].Length)..].Trim());
                break;
            case "press":
                Need(parts, 3);
                Press(frame, Rest(line, parts[1]));
                break;
            case "wait":
            {
                Need(parts, 3);
                // "wait NAME" or "wait NAME FRAMES": a widget name may hold spaces, a trailing number is the limit.
                string rest = Rest(line, parts[1]);
                int limit = DefaultWaitFrames;
                int space = rest.LastIndexOf(' ');
                // "Start Button 120" gives the name "Start Button" and limit 120. A name that
                // itself ends in a positive number needs an explicit limit: "Level 2" alone waits
                // 2 frames for "Level", while "Level 2 300" waits for "Level 2".
                if (space > 0 && int.TryParse(rest[(space + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
                {
                    limit = n;
                    rest = rest[..space].TrimEnd();
                }
                Wait(frame, rest, limit);
                break;
            }
            case "aim":
                Need(parts, 3);
                Aim(frame, parts[2].ToLowerInvariant() switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new FormatException($"'aim' takes on or off, got '{parts[2]}'"),
                });
                break;
            case "screenshot":
                Need(parts, 3);
                Screenshot(frame, line[(line.IndexOf(parts[1], StringComparison.Ordinal) + parts[1].Length)..].Trim());
                break;
            case "quit":
                // Stored without an action; Apply compares it with script time, so waits delay it
                // too. A later quit line replaces an earlier one.
                QuitFrame = frame;
                LastFrame = Math.Max(LastFrame, frame);
                break;
            default: throw new FormatException($"unknown command '{parts[1]}'");
        }
    }

    private static string Rest(string line, string command) => line[(line.IndexOf(command, StringComparison.Ordinal) + command.Length)..].Trim();

    private static void Need(string[] parts, int n)
    {
        // The count n includes the frame and the command, hence n - 2; surplus arguments pass this
        // check.
        if (parts.Length < n) throw new FormatException($"'{parts[1]}' needs {n - 2} argument(s)");
    }

    private static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{s}' is not a whole number");
    /// <summary>
    /// The invariant culture keeps '.' as the decimal point on every machine; NaN and infinities
    /// parse but are refused here.
    /// </summary>
    private static float Float(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new FormatException($"'{s}' is not a number");

    /// <summary>A key by its name (case-insensitive, e.g. "Space", "w", "Mouse0") or its code.</summary>
    public static KeyCode Key(string s)
    {
        // A defined key code wins over a digit key; a single digit that is no defined code falls
        // through to the Alpha keys.
        if (int.TryParse(s, out var code) && Enum.IsDefined(typeof(KeyCode), code)) return (KeyCode)code;
        if (s.Length == 1 && char.IsDigit(s[0])) return KeyCode.Alpha0 + (s[0] - '0');
        // Enum.TryParse also accepts bare numbers, even undefined ones, so numeric text is turned
        // away here and ends in the exception.
        if (Enum.TryParse<KeyCode>(s, true, out var k) && !int.TryParse(s, out _)) return k;
        throw new FormatException($"unknown key '{s}'");
    }
}
