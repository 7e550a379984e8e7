/*
 * Drives coroutines on a small component and checks in which frame each one resumes. The nested
 * Host appends "label@frame" entries to its Events list, so one comparison covers both the order
 * and the timing of the resumes. Each test builds its own TestWorld, starts routines on a Host,
 * steps the world and compares the list. StartCoroutine itself runs a routine up to its first
 * yield, so entries made before any step carry frame 0.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Records nothing until the wait is over, so a routine stopped while waiting leaves no
        /// entry.
        /// </summary>
        public IEnumerator Waits(object wait, string label)
        {
            yield return wait;
            Events.Add($"{label}@{World.Time.FrameCount}");
        }

        /// <summary>
        /// Never ends by itself; a missing tick therefore means that something outside stopped the
        /// routine.
        /// </summary>
        public IEnumerator Ticker()
        {
            while (true)
            {
                Events.Add($"tick@{World.Time.FrameCount}");
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Events.Add("outer-start");
            yield return Inner();
            Events.Add($"outer-end@{World.Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            yield return null;
            yield return null;
            Events.Add("inner-done");
        }
    }

    [Fact]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        world.Time.TimeScale = 0.5f;
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(host.Waits(new WaitForSeconds(1f), "game"));
        host.StartCoroutine(host.Waits(new WaitForSecondsRealtime(1f), "real"));

        // 0.1 s real frames: real time reaches 1 s at frame 10, game time at frame 20.
        world.Run(25, 0.1f);
        Assert.Equal(["real@10", "game@20"], host.Events);
        // 25 frames of 0.1 s give 2.5 s of real time, and half of that, 1.25 s, at time scale 0.5.
        Assert.Equal(1.25f, world.Time.Time, 3);
        Assert.Equal(2.5f, world.Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnceAndResumesNextFrame()
    {
        using var tw = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(host.Ticker());
        Assert.Equal(["tick@0"], host.Events);
        tw.World.Run(2);
        Assert.Equal(["tick@0", "tick@1", "tick@2"], host.Events);
    }

    /// <summary>
    /// Inner starts in the same call as Outer and reaches its first yield at frame 0. Its second
    /// yield comes at frame 1, and at frame 2 it ends. Outer goes on in that same frame, hence
    /// "outer-end@2" and not 3.
    /// </summary>
    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        using var tw = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(host.Outer());
        tw.World.Run(3);
        Assert.Equal(["outer-start", "inner-done", "outer-end@2"], host.Events);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesForGood()
    {
        using var tw = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var r = host.StartCoroutine(host.Ticker());
        tw.World.Step(0.02f);
        host.GameObject.SetActive(false);
        // The routine is stopped inside SetActive, before another frame runs.
        Assert.False(r.IsRunning);
        host.GameObject.SetActive(true);
        tw.World.Run(3);
        Assert.Equal(["tick@0", "tick@1"], host.Events);
    }

    [Fact]
    public void StopOneOrAllAndDestroyEndRoutines()
    {
        using var tw = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var a = host.StartCoroutine(host.Waits(new WaitForSeconds(0.05f), "a"));
        var b = host.StartCoroutine(host.Waits(new WaitForSeconds(0.05f), "b"));
        host.StopCoroutine(a);
        tw.World.Run(5);
        // The 0.05 s wait is first over at frame 3; "a" was stopped before that and left nothing.
        Assert.Equal(["b@3"], host.Events);

        host.StartCoroutine(host.Ticker());
        host.StartCoroutine(host.Waits(WaitForEndOfFrame.Instance, "eof"));
        host.StopAllCoroutines();
        tw.World.Step(0.02f);
        // Five frames have run, so Ticker writes "tick@5" while it is being started. Frame 6 adds
        // nothing, because both routines were stopped before it.
        Assert.Equal(["b@3", "tick@5"], host.Events);

        host.StartCoroutine(host.Ticker());
        EngineObject.Destroy(host.GameObject);
        tw.World.Run(3);
        Assert.Equal(0, tw.World.PendingRoutines);
    }

    [Fact]
    public void FixedAndEndOfFrameWaitsResumeAtTheirStages()
    {
        using var tw = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(host.Waits(WaitForFixedUpdate.Instance, "fixed"));
        host.StartCoroutine(host.Waits(WaitForEndOfFrame.Instance, "eof"));
        // A frame shorter than the physics step runs no step: the fixed wait goes on.
        tw.World.Step(0.01f);
        Assert.Equal(["eof@1"], host.Events);
        // The two short frames add up to 0.02 s, enough for one physics step, so the fixed wait
        // ends in frame 2.
        tw.World.Step(0.01f);
        Assert.Equal(["eof@1", "fixed@2"], host.Events);
    }
}
