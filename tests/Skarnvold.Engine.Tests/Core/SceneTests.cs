/*
 * Checks when scene loads take effect, what survives them and how failed loads are reported.
 * Register gives a world two scenes whose builders create named objects, and the tests then look
 * those names up with GameObject.Find. Counter counts Awake calls per world, which shows whether
 * an object was built anew or kept. LoadNow sets up the first scene at once, while the
 * SceneManager loads need a world step to take effect.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Counter : Component
    {
        public static readonly WorldLocal<int> Awakes = new();
        protected internal override void Awake() => Awakes.Value++;
    }

    /// <summary>
    /// Looks for an object that its scene's builder creates later, so it finds one only if Start is
    /// held back until the builder is done.
    /// </summary>
    private sealed class SeesOthers : Component
    {
        public GameObject? FoundAtStart;
        protected internal override void Start() => FoundAtStart = GameObject.Find("late-built");
    }

    /// <summary>
    /// The order of registration gives the build indices: "Main" is 0 and "Royale" is 1. The tests
    /// load and compare by these numbers.
    /// </summary>
    private static void Register(World world)
    {
        world.Scenes.Register("Main", _ =>
        {
            new GameObject("menu").AddComponent<Counter>();
        });
        world.Scenes.Register("Royale", _ =>
        {
            new GameObject("early").AddComponent<SeesOthers>();
            new GameObject("map").AddComponent<Counter>();
            new GameObject("late-built");
        });
    }

    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        Register(world);
        world.Scenes.LoadNow("Main");
        var keeper = new GameObject("Network");
        keeper.AddComponent<Counter>();
        EngineObject.DontDestroyOnLoad(keeper);
        var menu = GameObject.Find("menu")!;
        // One Awake from "menu" and one from the keeper.
        Assert.Equal(2, Counter.Awakes.Value);

        SceneManager.LoadScene("Royale");
        Assert.NotNull(GameObject.Find("menu"));   // nothing changes before the frame ends
        world.Step(0.02f);

        Assert.Equal("Royale", world.Scenes.ActiveScene!.Name);
        Assert.Equal(1, world.Scenes.ActiveScene.BuildIndex);
        // The variable still holds a reference, so this passes only through the engine's own ==,
        // which treats a destroyed object as null. Assert.Null would test the bare reference and
        // fail.
        Assert.True(menu == null);
        Assert.Same(keeper, GameObject.Find("Network"));
        Assert.NotNull(GameObject.Find("map"));
        // Only "map" adds to the count of 2; the keeper was carried over without a second Awake.
        Assert.Equal(3, Counter.Awakes.Value);

        world.Step(0.02f);
        // Start runs after every object of the scene exists.
        Assert.NotNull(GameObject.Find("early")!.GetComponent<SeesOthers>()!.FoundAtStart);

        SceneManager.LoadScene(0);
        world.Step(0.02f);
        Assert.Equal("Main", world.Scenes.ActiveScene!.Name);
        Assert.Null(GameObject.Find("map"));
        Assert.Same(keeper, GameObject.Find("Network"));
    }

    [Fact]
    public void AsyncLoadReportsProgressAndReplacesTheSceneAtAFrameEnd()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        Register(world);
        world.Scenes.LoadNow("Main");
        world.Scenes.BackgroundLoadingPriority = ThreadPriority.Low;
        var op = SceneManager.LoadSceneAsync("Royale")!;
        op.AllowSceneActivation = false;
        world.Run(3);
        Assert.False(op.IsDone);
        // With activation held back, progress stops at 0.9 and the old scene stays in place,
        // however many frames run.
        Assert.Equal(0.9f, op.Progress);
        Assert.NotNull(GameObject.Find("menu"));

        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        world.Step(0.02f);
        Assert.True(op.IsDone && completed);
        Assert.NotNull(GameObject.Find("map"));
    }

    [Fact]
    public void UnknownScenesAreLoggedAndNothingChanges()
    {
        using var tw = new TestWorld();
        Register(tw.World);
        tw.World.Scenes.LoadNow("Main");
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene(17);
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        tw.World.Step(0.02f);
        Assert.Equal("Main", tw.World.Scenes.ActiveScene!.Name);
        // One error for each failed request: the unknown name, index 17 and the unknown name
        // loaded asynchronously.
        Assert.Equal(3, tw.World.Log.Errors.Count());
    }
}
