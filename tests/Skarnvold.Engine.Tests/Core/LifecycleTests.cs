/*
 * Covers the life of objects and components: deferred destruction, building from templates,
 * resource lookup and the find methods. Objects are created in the world entered by TestWorld, and
 * the static Resources and GameObject lookups work against that world. Destruction takes effect at
 * the end of a Step, so the tests check state on both sides of one. Probes record the hooks where
 * their order matters.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame()
    {
        using var tw = new TestWorld();
        var journal = new List<string>();
        var victim = new GameObject("victim");
        var p = victim.AddComponent<Probe>();
        p.Journal = journal;
        var child = new GameObject("child");
        child.Transform.SetParent(victim.Transform);

        var killer = new GameObject("killer").AddComponent<Probe>();
        // A list of its own keeps the killer's hooks out of the journal being compared.
        killer.Journal = new List<string>();
        // Runs in the second Step. The victim was created first, so its Update has already run by
        // then, and LateUpdate and OnGUI are still to come.
        killer.OnUpdate = _ => { if (tw.World.Time.FrameCount == 2) EngineObject.Destroy(victim); };

        tw.World.Step(0.02f);
        // Drops the first frame's entries, Start among them, so that only the frame of the
        // destruction is compared.
        journal.Clear();
        tw.World.Step(0.02f);
        // Still there for the rest of the frame, gone at its end.
        Assert.Equal(["victim.FixedUpdate", "victim.Update", "victim.LateUpdate", "victim.OnGUI", "victim.OnDisable", "victim.OnDestroy"], journal);
        // The variable still holds a reference. The engine's own equality makes a destroyed object
        // equal to null, which Assert.Null would not see. The child goes with its parent without a
        // Destroy call.
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.Null(GameObject.Find("victim"));
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void DestroyAfterADelayInGameTime()
    {
        using var tw = new TestWorld();
        var go = new GameObject("shell");
        EngineObject.Destroy(go, 0.1f);
        // Four steps make 0.08 s, short of the delay, and two more make 0.12 s. Stopping at
        // exactly 0.10 would leave the result to float rounding.
        tw.World.Run(4, 0.02f);
        Assert.False(go == null);
        tw.World.Run(2, 0.02f);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        using var tw = new TestWorld();
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        p.Journal = new List<string>();
        EngineObject.Destroy(p);
        // Destroy was called outside a Step and is still deferred, so the component can be found
        // until the next one has run.
        Assert.NotNull(go.GetComponent<Probe>());
        tw.World.Step(0.02f);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go == null);
        Assert.Equal("x.OnDestroy", p.Journal[^1]);
    }

    [Fact]
    public void TemplateInstancesAreBuiltBeforeTheirCreationHooks()
    {
        using var tw = new TestWorld();
        var template = tw.World.Resources.RegisterTemplate("Props/Crate", go =>
        {
            go.Tag = "prop";
            var lid = new GameObject("lid");
            // With false the lid does not keep its world position on attaching. The next line sets
            // its place relative to the crate.
            lid.Transform.SetParent(go.Transform, false);
            lid.Transform.LocalPosition = new Vector3(0, 1, 0);
            go.AddComponent<SeesChild>();
        });

        var inst = tw.World.Instantiate(template, new Vector3(5, 0, 0), EulerMath.FromEuler(0, 90, 0), name: "crate1");
        Assert.Equal("crate1", inst.Name);
        Assert.True(inst.GetComponent<SeesChild>()!.SawLid);
        // The lid's offset (0, 1, 0) lies on the axis of the 90 degree turn, so only the crate's
        // position is added: (5, 0, 0) + (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), inst.Transform.Find("lid")!.Position);
        Assert.Same(inst, GameObject.FindWithTag("prop"));

        // An unknown path gives null and a logged error naming the path, not an exception.
        Assert.Null(tw.World.Instantiate("Props/Missing", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(tw.World.Log.Errors, l => l.Text.Contains("Props/Missing"));
    }

    private sealed class SeesChild : Component
    {
        public bool SawLid;
        /// <summary>
        /// Looks for the lid once, at creation, so a child attached afterwards would leave the flag
        /// false.
        /// </summary>
        protected internal override void Awake() => SawLid = Transform.Find("lid") is not null;
    }

    [Fact]
    public void LoadAllListsOnlyTheDirectEntriesOfAFolder()
    {
        using var tw = new TestWorld();
        var r = tw.World.Resources;
        r.RegisterTemplate("Characters/Team1/Swat", _ => { });
        r.RegisterTemplate("Characters/Team1/Alpha", _ => { });
        r.RegisterTemplate("Characters/Team1/Extra/Deep", _ => { });
        r.RegisterTemplate("Characters/Team2/Brawn", _ => { });
        r.Register("Characters/Team1/icon", new object());

        // Results come sorted by name, though Swat was registered first, and the trailing slash
        // makes no difference. Deep is left out as one level lower, and icon because it is not a
        // template.
        Assert.Equal(["Alpha", "Swat"], Resources.LoadAll("Characters/Team1/").Select(t => t.Name));
        Assert.Equal(["Brawn"], Resources.LoadAll("Characters/Team2").Select(t => t.Name));
        Assert.Empty(Resources.LoadAll("Characters/Team3"));
        Assert.Equal("Characters/Team1/Swat", Resources.Load("Characters/Team1/Swat")!.Path);
    }

    [Fact]
    public void FindsByNameTagAndTypeSkipInactiveUnlessAsked()
    {
        using var tw = new TestWorld();
        var a = new GameObject("spawn") { Tag = "waveSpawn" };
        var b = new GameObject("spawn2") { Tag = "waveSpawn" };
        var hidden = new GameObject("hidden") { Tag = "waveSpawn" };
        hidden.AddComponent<Probe>().Journal = new();
        hidden.SetActive(false);
        var child = new GameObject("deep");
        child.Transform.SetParent(a.Transform);
        var p = child.AddComponent<Probe>();
        p.Journal = new();

        Assert.Same(child, GameObject.Find("deep"));
        Assert.Same(child, GameObject.Find("spawn/deep"));
        Assert.Null(GameObject.Find("hidden"));
        // The hidden object has the same tag but is inactive. The others are expected in creation
        // order.
        Assert.Equal([a, b], GameObject.FindGameObjectsWithTag("waveSpawn"));
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
        Assert.Same(p, a.GetComponentInChildren<Probe>());
        // The upward search begins at the object itself, so the child finds its own probe. The
        // next check starts above that probe and finds none.
        Assert.Same(p, child.GetComponentInParent<Probe>());
        Assert.Null(a.GetComponentInParent<Probe>());

        child.SetActive(false);
        Assert.Null(a.GetComponentInChildren<Probe>());
        // The same search as before, with only the flag changed, finds the probe on the
        // deactivated child.
        Assert.Same(p, a.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
