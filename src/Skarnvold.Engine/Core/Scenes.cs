namespace Skarnvold.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>How eagerly asynchronous loads run; the window backend may use it to pace work.</summary>
public enum ThreadPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 when asked, 0.9 when ready to replace the scene, 1 when done.</summary>
    public float Progress { get; internal set; }
    /// <summary>While false, the loaded scene waits at 0.9 before replacing the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal int RequestedFrame;
    internal bool Async;
    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// The scenes of a world, registered by name with a build index, and loading. A load replaces
/// the current scene at the end of a frame: every object not kept across loads is destroyed, then
/// the new scene is built and its objects created.
/// </summary>
public sealed class SceneService(World world)
{
    private readonly List<(string Name, Action<Scene> Build)> _byIndex = new();
    private SceneLoadOperation? _pending;

    public Scene? ActiveScene { get; private set; }

    public int SceneCount => _byIndex.Count;

    /// <summary>True while a requested load waits for the end of a frame.</summary>
    public bool IsLoadPending => _pending is not null;

    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

    /// <summary>Raised after a scene was built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a scene; its build index is its position in registration order. Re-registering a name replaces its builder.</summary>
    public int Register(string name, Action<Scene> build)
    {
        int i = _byIndex.FindIndex(s => s.Name == name);
        if (i >= 0)
        {
            _byIndex[i] = (name, build);
            return i;
        }
        _byIndex.Add((name, build));
        return _byIndex.Count - 1;
    }

    public bool Has(string name) => _byIndex.Any(s => s.Name == name);

    public string? NameOf(int buildIndex) => (uint)buildIndex < (uint)_byIndex.Count ? _byIndex[buildIndex].Name : null;

    public int IndexOf(string name) => _byIndex.FindIndex(s => s.Name == name);

    public IEnumerable<string> Names => _byIndex.Select(s => s.Name);

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void LoadScene(string name) => Request(name, false);

    public void LoadScene(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name is null)
        {
            world.Log.Error($"no scene with build index {buildIndex}");
            return;
        }
        Request(name, false);
    }

    /// <summary>Loads a scene in the background; it replaces the current one at the end of a later frame.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => Request(name, true);

    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name is null)
        {
            world.Log.Error($"no scene with build index {buildIndex}");
            return null;
        }
        return Request(name, true);
    }

    /// <summary>Builds a scene at once (start-up and tests; game code loads through <see cref="LoadScene(string)"/>).</summary>
    public void LoadNow(string name)
    {
        if (!Has(name))
        {
            world.Log.Error($"scene '{name}' is not registered");
            return;
        }
        Replace(name);
    }

    private SceneLoadOperation? Request(string name, bool async)
    {
        if (!Has(name))
        {
            world.Log.Error($"scene '{name}' is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name) { Async = async, RequestedFrame = world.Time.FrameCount };
        // The last request of a frame wins, as a player pressing two menu buttons would expect.
        _pending = op;
        return op;
    }

    /// <summary>End of frame: replace the scene when a load is due.</summary>
    internal void ProcessPending()
    {
        var op = _pending;
        if (op is null) return;
        if (op.Async)
        {
            // One frame of "loading" before the scene may replace the current one.
            if (world.Time.FrameCount <= op.RequestedFrame)
            {
                op.Progress = 0.5f;
                return;
            }
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) return;
        }
        _pending = null;
        Replace(op.SceneName);
        op.Complete();
    }

    private void Replace(string name)
    {
        int index = IndexOf(name);
        var build = _byIndex[index].Build;
        if (ActiveScene is not null) ActiveScene.IsLoaded = false;
        world.UnloadSceneObjects();
        var scene = new Scene(name, index);
        ActiveScene = scene;
        world.Log.Info($"scene {name} loading");
        world.BuildScene(scene, build);
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        world.NotifySceneLoaded(scene);
    }
}

/// <summary>The current world's scenes.</summary>
public static class SceneManager
{
    private static SceneService S => World.RequireCurrent().Scenes;
    public static Scene? ActiveScene => S.ActiveScene;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static SceneLoadOperation? LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
}
