/*
 * Pins the order in which a world runs component hooks within a frame, and how frame time turns
 * into fixed steps. The tests build objects inside a TestWorld, advance it with Step, and compare
 * what the components recorded: Probe writes hook names to a journal, FixedRecorder the delta time
 * of each fixed step. The TestWorld has to exist before the objects, because it enters the world
 * that they and the shared journal belong to.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class EndOfFrameProbe : Probe
    {
        protected internal override void Start()
        {
            // The base call writes the Start entry and runs OnStart. Without it the expected
            // journal and the spawning below would both break.
            base.Start();
            StartCoroutine(EveryEndOfFrame());
        }

        private IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                // Yielding before the first write keeps the start pass free of an EndOfFrame
                // entry. The coroutine then resumes once per frame, the frame it was started in
                // included.
                yield return WaitForEndOfFrame.Instance;
                Journal.Add($"{Label}.EndOfFrame");
            }
        }
    }

    [Fact]
    public void HooksRunInFrameOrderWithLateAdditionsStartingNextFrame()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        // This is the list that probes without their own Journal write to, so the late probe's
        // Awake, which runs inside AddComponent, lands here too.
        var journal = Probe.Shared.Value;
        var spawned = new ObjectTemplate("spawned", go =>
        {
            var p = go.AddComponent<Probe>();
            p.Journal = journal;
            p.Label = "spawned";
        });

        EndOfFrameProbe a = null!;
        world.Instantiate(new ObjectTemplate("a", go =>
        {
            a = go.AddComponent<EndOfFrameProbe>();
            a.Journal = journal;
            a.Label = "a";
        }), Vector3.Zero, Quaternion.Identity);
        journal.Add("--built");
        // Instantiated by a start hook: created at once, started in the same start pass.
        a.OnStart = _ => world.Instantiate(spawned, Vector3.Zero, Quaternion.Identity);
        // Added during a frame hook: created at once, started on the next frame.
        a.OnUpdate = p =>
        {
            // Limits the addition to the first Step. Without it the second frame would create
            // another late object and add entries.
            if (world.Time.FrameCount != 1) return;
            var late = new GameObject("late");
            late.Transform.SetParent(p.Transform);
            late.AddComponent<Probe>();
        };

        journal.Add("--frame1");
        world.Step(0.02f);
        journal.Add("--frame2");
        world.Step(0.02f);

        // The late probe is created in the middle of a's Update, so it gets no further hook in
        // frame 1. Its Start then comes ahead of the fixed step of frame 2. The spawned probe
        // appears during the start pass and so takes part in the whole of frame 1.
        string[] expected =
        [
            // The creation and enable hooks run when the component is added to an active object.
            "a.Awake", "a.OnEnable", "--built",
            "--frame1",
            "a.Start", "spawned.Awake", "spawned.OnEnable", "spawned.Start",
            "a.FixedUpdate", "spawned.FixedUpdate",
            "a.Update", "late.Awake", "late.OnEnable", "spawned.Update",
            "a.LateUpdate", "spawned.LateUpdate",
            "a.OnGUI", "spawned.OnGUI",
            "a.EndOfFrame",
            "--frame2",
            "late.Start",
            "a.FixedUpdate", "spawned.FixedUpdate", "late.FixedUpdate",
            "a.Update", "spawned.Update", "late.Update",
            "a.LateUpdate", "spawned.LateUpdate", "late.LateUpdate",
            "a.OnGUI", "spawned.OnGUI", "late.OnGUI",
            "a.EndOfFrame",
        ];
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void PhysicsStepsFollowTheAccumulatorAndSeeTheFixedStepAsFrameTime()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        var seen = new List<float>();
        var go = new GameObject("stepper");
        go.AddComponent<FixedRecorder>().Seen = seen;

        world.Step(0.05f);   // two steps, 0.01 s carried
        Assert.Equal(2, seen.Count);
        world.Step(0.01f);   // carried + 0.01 = one more step
        Assert.Equal(3, seen.Count);
        // Inside FixedUpdate the delta time reads 0.02, although the frames themselves were 0.05
        // and 0.01 long.
        Assert.All(seen, dt => Assert.Equal(0.02f, dt, 5));

        world.Time.FixedDeltaTime = 0.01f;
        // 0.03 s at the new step of 0.01 gives three more calls, 3 + 3 = 6.
        world.Step(0.03f);
        Assert.Equal(6, seen.Count);

        world.Time.TimeScale = 0f;
        // At time scale 0 the half second adds nothing to the accumulator, so no fixed step runs.
        world.Step(0.5f);
        Assert.Equal(6, seen.Count);
        Assert.Equal(0f, world.Time.DeltaTime);
    }

    [Fact]
    public void ALongFrameAdvancesGameTimeByABoundedStepAndSaysSo()
    {
        using var tw = new TestWorld();
        var seen = new List<float>();
        new GameObject("stepper").AddComponent<FixedRecorder>().Seen = seen;
        tw.World.Step(5f);
        // Unbounded, 5 s would give 250 steps of 0.02. Sixteen or seventeen steps correspond to
        // about a third of a second of game time.
        Assert.InRange(seen.Count, 16, 17);
        Assert.True(tw.World.Log.Contains("long frame"));
        Assert.Equal(tw.World.Time.MaximumDeltaTime, tw.World.Time.DeltaTime);
        Assert.Equal(tw.World.Time.MaximumDeltaTime, tw.World.Time.Time, 4);
        // Real time is not bounded: it takes the full 5 s while game time moves by the maximum
        // step.
        Assert.Equal(5f, tw.World.Time.RealtimeSinceStartup);
    }

    [Fact]
    public void DisabledComponentIsCreatedButNotStartedUntilEnabled()
    {
        using var tw = new TestWorld();
        var journal = new List<string>();
        var go = new GameObject("x");
        // Deactivating first holds back Awake and OnEnable, so the journal and the Enabled flag
        // can be set before a hook runs.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        p.Enabled = false;
        Assert.Empty(journal);

        go.SetActive(true);
        // Activating the object wakes even a disabled component, but OnEnable and Start wait for
        // Enabled.
        Assert.Equal(["x.Awake"], journal);
        tw.World.Step(0.02f);
        Assert.Equal(["x.Awake"], journal);

        p.Enabled = true;
        tw.World.Step(0.02f);
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.FixedUpdate", "x.Update", "x.LateUpdate", "x.OnGUI"], journal);

        journal.Clear();
        go.SetActive(false);
        go.SetActive(true);
        // No Step lies between the toggles and this check: both hooks run at once, and Awake is
        // not repeated.
        Assert.Equal(["x.OnDisable", "x.OnEnable"], journal);
    }

    [Fact]
    public void ExceptionInOneHookIsLoggedAndTheFrameGoesOn()
    {
        using var tw = new TestWorld();
        var journal = new List<string>();
        // The failing probe is created before the good one, so its exception comes ahead of the
        // good probe's Update in the same pass.
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.Journal = journal;
        bad.Label = "bad";
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Probe>();
        good.Journal = journal;
        good.Label = "good";

        tw.World.Step(0.02f);
        Assert.Contains("good.Update", journal);
        Assert.Contains("good.LateUpdate", journal);
        Assert.Contains(tw.World.Log.Errors, l => l.Text.Contains("boom"));
    }

    private sealed class FixedRecorder : Component
    {
        /// <summary>
        /// Has to be assigned before the first fixed step, since FixedUpdate adds to it without a
        /// null check.
        /// </summary>
        public List<float> Seen = null!;
        protected internal override void FixedUpdate() => Seen.Add(World.Time.DeltaTime);
    }
}
