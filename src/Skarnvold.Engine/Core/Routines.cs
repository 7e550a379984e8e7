/*
 * Runs iterator-based routines that pause on yielded values. Start advances a routine at once
 * until its first wait; Advance reads each yielded value and Park files the routine in the frame,
 * end-of-frame or fixed-step list. Each Run method later takes its own list, advances the routines
 * that are ready and keeps the rest. Stop only clears the running flag and detaches the routine
 * from its owner, and the scheduler drops it when it next meets it.
 */
namespace Skarnvold.Engine;

/// <summary>Wait this many game seconds (scaled by the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many real seconds (not scaled).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the end of the frame, after the GUI passes.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// One shared instance is enough, because the scheduler looks only at the type.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A timed routine of a component. Yield null for the next frame, a wait object, or another routine to run it to its end.</summary>
public sealed class Routine
{
    /// <summary>
    /// The iterators in progress, innermost on top. Only the top one is advanced, and the routine
    /// ends when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(1);
    internal WaitKind Kind;
    /// <summary>
    /// An absolute time on the clock chosen by Kind, game or real; unused for other kinds.
    /// </summary>
    internal float WakeAt;
    internal int ParkedFrame;
    /// <summary>
    /// Meaningful only while Kind is Routine; it is not cleared afterwards.
    /// </summary>
    internal Routine? Awaiting;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        // Makes repeated stops harmless, including a routine that stops itself and then reaches
        // its end.
        if (!IsRunning) return;
        IsRunning = false;
        Owner._routines?.Remove(this);
    }
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Routine,
}

/// <summary>Runs the routines of one world at their stages of the frame.</summary>
internal sealed class RoutineScheduler(World world)
{
    /// <summary>
    /// Holds next-frame, timed and routine waits; the other two stages have their own lists.
    /// </summary>
    private List<Routine> _frame = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _fixed = new();
    /// <summary>
    /// The empty spare that Run exchanges with the list it is processing, so passes need not
    /// allocate new lists.
    /// </summary>
    private List<Routine> _swap = new();

    /// <summary>
    /// May include stopped routines, which stay listed until their stage next runs.
    /// </summary>
    public int Pending => _frame.Count + _endOfFrame.Count + _fixed.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (owner._destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Error($"cannot start a routine on inactive object '{owner.GameObject.Name}'");
            // Returns a routine that is already stopped instead of null, so a caller can still
            // hold it or yield it.
            var dead = new Routine(owner, body) { IsRunning = false };
            return dead;
        }
        var r = new Routine(owner, body);
        (owner._routines ??= new()).Add(r);
        // The body runs up to its first wait before Start returns, so a short routine may already
        // be finished by then.
        Advance(r);
        return r;
    }

    /// <summary>Frame waits, game-time and real-time waits, after the frame hooks.</summary>
    public void RunFrame() => Run(ref _frame, WaitKind.NextFrame);

    public void RunEndOfFrame() => Run(ref _endOfFrame, WaitKind.EndOfFrame);

    public void RunFixed() => Run(ref _fixed, WaitKind.FixedStep);

    private void Run(ref List<Routine> list, WaitKind stage)
    {
        if (list.Count == 0) return;
        // The field gets the empty spare before any routine advances. Routines parked during the
        // pass land there and wait for the next one, instead of extending this loop.
        var current = list;
        list = _swap;
        _swap = current;
        var time = world.Time;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (!r.IsRunning) continue;
            // A routine that waited during this frame resumes in a later one.
            bool ready = stage != WaitKind.NextFrame || r.ParkedFrame < time.FrameCount;
            // Only the frame list holds kinds with a condition; next-frame, end-of-frame and
            // fixed-step waits need nothing more.
            ready = ready && r.Kind switch
            {
                WaitKind.GameTime => time.Time >= r.WakeAt,
                WaitKind.RealTime => time.RealtimeSinceStartup >= r.WakeAt,
                WaitKind.Routine => !r.Awaiting!.IsRunning,
                _ => true,
            };
            if (ready) Advance(r);
            else list.Add(r);
        }
        // Empties the processed list, which is now the spare for the next pass.
        current.Clear();
    }

    /// <summary>
    /// Steps the routine until it parks, ends or is stopped. Steps that need no wait loop on within
    /// the same call.
    /// </summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (!r.IsRunning) return;
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Exception(e, $"routine of {r.Owner}");
                // An exception ends the whole routine, including the outer iterators waiting on
                // the stack.
                r.Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext, in which case the yielded
            // value must not park it again.
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Stop();
                    return;
                }
                // A finished nested iterator hands control back to the outer one at once, without
                // losing a frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Park(r, WaitKind.NextFrame, 0);
                    return;
                case WaitForSeconds w:
                    // At game time 10, a wait of 2.5 wakes in the first frame pass at or after
                    // 12.5. A wait of 0 still lasts until a later frame because of ParkedFrame.
                    Park(r, WaitKind.GameTime, world.Time.Time + w.Seconds);
                    return;
                case WaitForSecondsRealtime w:
                    Park(r, WaitKind.RealTime, world.Time.RealtimeSinceStartup + w.Seconds);
                    return;
                case WaitForEndOfFrame:
                    Park(r, WaitKind.EndOfFrame, 0);
                    return;
                case WaitForFixedUpdate:
                    Park(r, WaitKind.FixedStep, 0);
                    return;
                case IEnumerator nested:
                    // The nested iterator starts in this same call, and its waits hold up the
                    // whole routine.
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    // A routine that has already ended costs no wait.
                    if (!other.IsRunning) continue;
                    r.Awaiting = other;
                    Park(r, WaitKind.Routine, 0);
                    return;
                default:
                    // A yielded value of any other type waits one frame, just like null.
                    Park(r, WaitKind.NextFrame, 0);
                    return;
            }
        }
    }

    private void Park(Routine r, WaitKind kind, float wakeAt)
    {
        r.Kind = kind;
        r.WakeAt = wakeAt;
        // Lets the frame pass hold back a routine parked in the current frame, such as one started
        // shortly before the pass.
        r.ParkedFrame = world.Time.FrameCount;
        switch (kind)
        {
            case WaitKind.EndOfFrame: _endOfFrame.Add(r); break;
            case WaitKind.FixedStep: _fixed.Add(r); break;
            default: _frame.Add(r); break;
        }
    }
}
