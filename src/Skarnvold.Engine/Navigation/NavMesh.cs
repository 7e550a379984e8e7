namespace Skarnvold.Engine;

/// <summary>Where <see cref="NavMesh.SamplePosition"/> found walkable ground.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}

/// <summary>A computed path: its corners and whether it reaches the destination.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> _corners = new();
    public IReadOnlyList<Vector3> Corners => _corners;
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < _corners.Count; i++) len += Vector3.Distance(_corners[i - 1], _corners[i]);
            return len;
        }
    }
}

/// <summary>Navigation queries of the current world (see <see cref="NavigationSystem"/>).</summary>
public static class NavMesh
{
    /// <summary>Every area; the grid has a single kind of ground.</summary>
    public const int AllAreas = -1;

    private static NavigationSystem Nav => World.RequireCurrent().GetOrAddSystem<NavigationSystem>();

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>, over all areas.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
        => Nav.SamplePosition(sourcePosition, out hit, maxDistance);

    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
        => Nav.CalculatePath(source, target, path);
}
