namespace Skarnvold.Engine;

/// <summary>
/// The navigation of one world: the baked grid, path and sample queries, and the agents that walk it.
/// A scene load bakes a new grid from the scene's static colliders unless <see cref="BakeOnSceneLoad"/> is off.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    internal readonly List<NavMeshAgent> _agents = new();

    public NavGrid? Grid { get; private set; }
    public NavBakeSettings Settings { get; set; } = new();
    public bool BakeOnSceneLoad { get; set; } = true;

    /// <summary>After the physics system, before others.</summary>
    public override int Order => -90;

    /// <summary>Bakes from the static colliders present now and replaces the grid.</summary>
    public NavGrid Bake(NavBakeSettings? settings = null)
    {
        if (settings is not null) Settings = settings;
        var physics = World.GetOrAddSystem<PhysicsWorld>();
        using (World.Enter())
        {
            physics.SyncTransforms();
            Grid = NavGrid.Bake(physics, Settings);
        }
        World.Log.Info($"navigation baked: {Grid.NodeCount} walkable cells, {Grid.IslandCount} parts, {Grid.BakeTime.TotalMilliseconds:0} ms");
        foreach (var a in _agents) a.GridChanged();
        return Grid;
    }

    private int _autoBakeFrame = -1;

    /// <summary>
    /// The grid, baked now from the scene's static colliders when there is none yet (agents created
    /// before any scene load). Tried at most once per frame.
    /// </summary>
    internal NavGrid? GridOrBake()
    {
        if (Grid is not null || !BakeOnSceneLoad) return Grid;
        if (_autoBakeFrame == World.Time.FrameCount) return null;
        _autoBakeFrame = World.Time.FrameCount;
        var physics = World.GetSystem<PhysicsWorld>();
        if (physics is null || physics.ColliderCount == 0) return null;
        try { return Bake(); }
        catch (Exception e)
        {
            World.Log.Error($"navigation bake failed: {e.Message}");
            BakeOnSceneLoad = false;
            return null;
        }
    }

    public void SetGrid(NavGrid? grid)
    {
        Grid = grid;
        foreach (var a in _agents) a.GridChanged();
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        if (!BakeOnSceneLoad) return;
        try { BakeForScene(); }
        catch (Exception e) { World.Log.Error($"navigation bake of {scene.Name} failed: {e.Message}"); }
    }

    /// <summary>What a scene load does: bakes, then warms the path search so that the first agents' queries run at full speed.</summary>
    public NavGrid BakeForScene()
    {
        var grid = Bake();
        WarmUp(grid);
        return grid;
    }

    /// <summary>
    /// A few searches across the grid at load time, so that the first queries of play do not pay for
    /// compiling the search (they took three times as long as later ones).
    /// </summary>
    private static void WarmUp(NavGrid grid)
    {
        int n = grid.NodeCount;
        if (n < 2) return;
        var corners = new List<Vector3>();
        const int searches = 24;
        for (int i = 0; i < searches; i++)
        {
            var a = grid.NodePosition((int)((long)i * n / searches));
            var b = grid.NodePosition((int)((long)(searches - 1 - i) * n / searches + n / (2 * searches)) % n);
            grid.FindPath(a, b, corners);
        }
    }

    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        hit.Distance = float.PositiveInfinity;
        var grid = GridOrBake();
        if (grid is null || !float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z)) return false;
        int node = grid.Nearest(source, maxDistance);
        if (node < 0) return false;
        hit.Position = grid.NodePosition(node);
        hit.Distance = Vector3.Distance(hit.Position, source);
        hit.Hit = true;
        return true;
    }

    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        path.ClearCorners();
        var grid = GridOrBake();
        if (grid is null) return false;
        path.Status = grid.FindPath(source, target, path._corners);
        return path.Status != NavPathStatus.Invalid;
    }
}
