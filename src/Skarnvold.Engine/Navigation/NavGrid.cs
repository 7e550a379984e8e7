using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
namespace Skarnvold.Engine;

/// <summary>
/// A walkable grid baked from static colliders: every column of cells may hold several walkable
/// surfaces (floors, ramps, roofs). Cells link to neighbours whose height differs by at most the
/// step height; paths are A* over the links, then pulled straight where the grid allows.
/// </summary>
public sealed class NavGrid
{
    // Constant data: indexing these with a direction below 8 needs no bounds check.
    private static ReadOnlySpan<int> Dx => [1, -1, 0, 0, 1, 1, -1, -1];
    private static ReadOnlySpan<int> Dz => [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly int[] _columnStart;   // first node of each column; length columns + 1
    private readonly float[] _height;      // node heights
    private readonly int[] _column;        // node → column
    private readonly int[] _links;         // node × 8 → neighbour node or −1
    private readonly int[] _island;        // node → connected part
    private readonly float[] _px, _pz;     // node → cell centre
    private readonly int[] _cellXZ;        // node → x | z << 16 where both fit, for the search

    // A* scratch, reused between queries: per node its height and its state in the running search,
    // 16 bytes, so the neighbours of a cell sit on few cache lines. Cell centres are worked out from
    // the cell's coordinates instead of being stored.
    private struct Search
    {
        public float H;
        public float G;
        public int From;
        public int Mark; // 2·stamp: reached in this search; 2·stamp + 1: expanded
    }

    private Search[] _search = [];
    private int _stamp;
    private readonly NodeHeap _open = new();
    private readonly List<int> _keys = new();
    private readonly List<int> _chain = new();

    private NavGrid(NavBakeSettings settings, Vector3 origin, int sizeX, int sizeZ, int[] columnStart, float[] height)
    {
        Settings = settings;
        Origin = origin;
        SizeX = sizeX;
        SizeZ = sizeZ;
        _columnStart = columnStart;
        _height = height;
        _column = new int[height.Length];
        for (int c = 0; c < sizeX * sizeZ; c++)
            for (int n = columnStart[c]; n < columnStart[c + 1]; n++) _column[n] = c;
        _links = new int[height.Length * 8];
        _island = new int[height.Length];
        _px = new float[height.Length];
        _pz = new float[height.Length];
        _cellXZ = sizeX <= ushort.MaxValue && sizeZ <= ushort.MaxValue ? new int[height.Length] : [];
        for (int n = 0; n < height.Length; n++)
        {
            int col = _column[n];
            if (_cellXZ.Length > 0) _cellXZ[n] = col % sizeX | (col / sizeX) << 16;
            _px[n] = origin.X + (col % sizeX + 0.5f) * settings.CellSize;
            _pz[n] = origin.Z + (col / sizeX + 0.5f) * settings.CellSize;
        }
        Link();
    }

    public NavBakeSettings Settings { get; }
    /// <summary>The corner of cell (0, 0) at the lowest height of the area.</summary>
    public Vector3 Origin { get; }
    public int SizeX { get; }
    public int SizeZ { get; }
    public float CellSize => Settings.CellSize;
    /// <summary>Walkable cells over all floors.</summary>
    public int NodeCount => _height.Length;
    public TimeSpan BakeTime { get; internal set; }

    // --- baking ---
    /// <summary>Bakes the grid from the static colliders of a physics world.</summary>
    public static NavGrid Bake(PhysicsWorld physics, NavBakeSettings settings)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        float cs = MathF.Max(settings.CellSize, 0.05f);
        var area = settings.Area ?? physics.StaticBounds() ?? new Bounds(Vector3.Zero, Vector3.Zero);
        int sizeX = Math.Max(1, (int)MathF.Ceiling(area.Size.X / cs));
        int sizeZ = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / cs));
        if ((long)sizeX * sizeZ > 16_000_000) throw new ArgumentException($"navigation area of {sizeX} × {sizeZ} cells is too large; raise the cell size");
        var origin = new Vector3(area.Min.X, area.Min.Y, area.Min.Z);
        float top = area.Max.Y + settings.AgentHeight + 1f;
        float bottom = area.Min.Y - 1f;
        float cosSlope = MathF.Cos(settings.MaxSlope * EulerMath.Deg2Rad);
        float r = settings.AgentRadius;
        float lowY = settings.StepHeight + r;
        float highY = MathF.Max(settings.AgentHeight - r, lowY);

        var columnStart = new int[sizeX * sizeZ + 1];
        var heights = new List<float>(sizeX * sizeZ);
        var found = new List<float>(settings.MaxFloors);
        for (int z = 0; z < sizeZ; z++)
        {
            for (int x = 0; x < sizeX; x++)
            {
                int col = z * sizeX + x;
                columnStart[col] = heights.Count;
                float px = origin.X + (x + 0.5f) * cs;
                float pz = origin.Z + (z + 0.5f) * cs;
                float y = top;
                found.Clear();
                for (int layer = 0; layer < settings.MaxFloors * 2 && y > bottom; layer++)
                {
                    if (!physics.RaycastStatic(new Vector3(px, y, pz), -Vector3.UnitY, y - bottom, settings.LayerMask, out var hit)) break;
                    float h = hit.Point.Y;
                    // The next ray starts inside the solid just found, so it passes through to what lies below.
                    y = h - 0.01f;
                    if (hit.Normal.Y < cosSlope) continue;
                    // Ground just below a walkable surface is the same footing: an agent there stands on the upper one.
                    if (found.Count > 0 && found[^1] - h <= settings.StepHeight) continue;
                    var p = new Vector3(px, h, pz);
                    if (physics.CheckCapsuleStatic(p + new Vector3(0, lowY, 0), p + new Vector3(0, highY, 0), r, settings.LayerMask)) continue;
                    found.Add(h);
                    if (found.Count >= settings.MaxFloors) break;
                }
                // Lowest first within a column.
                for (int i = found.Count - 1; i >= 0; i--) heights.Add(found[i]);
            }
        }
        columnStart[sizeX * sizeZ] = heights.Count;
        var grid = new NavGrid(settings with { CellSize = cs }, origin, sizeX, sizeZ, columnStart, heights.ToArray());
        grid.BakeTime = sw.Elapsed;
        return grid;
    }

    private void Link()
    {
        float step = Settings.StepHeight;
        Array.Fill(_links, -1);
        for (int n = 0; n < _height.Length; n++)
        {
            int col = _column[n];
            int x = col % SizeX, z = col / SizeX;
            for (int d = 0; d < 4; d++)
                _links[n * 8 + d] = NearestInColumn(x + Dx[d], z + Dz[d], _height[n], step);
        }
        // Diagonals only where both straight neighbours connect too, so paths never cut a corner.
        for (int n = 0; n < _height.Length; n++)
        {
            int col = _column[n];
            int x = col % SizeX, z = col / SizeX;
            for (int d = 4; d < 8; d++)
            {
                int m = NearestInColumn(x + Dx[d], z + Dz[d], _height[n], step);
                if (m < 0) continue;
                int a = _links[n * 8 + (Dx[d] > 0 ? 0 : 1)];
                int b = _links[n * 8 + (Dz[d] > 0 ? 2 : 3)];
                if (a < 0 || b < 0) continue;
                if (MathF.Abs(_height[a] - _height[m]) > step || MathF.Abs(_height[b] - _height[m]) > step) continue;
                _links[n * 8 + d] = m;
            }
        }
        // Connected parts, so that a path to an unreachable cell is known at once.
        Array.Fill(_island, -1);
        int islands = 0;
        var stack = new Stack<int>();
        for (int n = 0; n < _height.Length; n++)
        {
            if (_island[n] >= 0) continue;
            _island[n] = islands;
            stack.Push(n);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int d = 0; d < 8; d++)
                {
                    int m = _links[cur * 8 + d];
                    if (m >= 0 && _island[m] < 0)
                    {
                        _island[m] = islands;
                        stack.Push(m);
                    }
                }
            }
            islands++;
        }
        IslandCount = islands;
    }

    public int IslandCount { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int NearestInColumn(int x, int z, float height, float within)
    {
        if ((uint)x >= (uint)SizeX || (uint)z >= (uint)SizeZ) return -1;
        int col = z * SizeX + x;
        int best = -1;
        float bestD = within;
        for (int n = _columnStart[col]; n < _columnStart[col + 1]; n++)
        {
            float d = MathF.Abs(_height[n] - height);
            if (d <= bestD)
            {
                bestD = d;
                best = n;
            }
        }
        return best;
    }

    // --- lookups ---
    public Vector3 NodePosition(int node) => new(_px[node], _height[node], _pz[node]);

    private bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return (uint)x < (uint)SizeX && (uint)z < (uint)SizeZ;
    }

    /// <summary>The walkable node under a point: same column, nearest height within <paramref name="maxRise"/> above or below.</summary>
    public int NodeAt(Vector3 p, float maxRise)
    {
        if (!CellOf(p, out int x, out int z)) return -1;
        return NearestInColumn(x, z, p.Y, maxRise);
    }

    /// <summary>The walkable node nearest to a point within <paramref name="maxDistance"/>, over every floor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Nearest(Vector3 p, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return -1;
        int cx = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        int cz = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        int reach = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        reach = Math.Min(reach, Math.Max(SizeX, SizeZ));
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int ring = 0; ring <= reach; ring++)
        {
            // A ring's cells are at least (ring − 1) cells away; stop once that beats the best so far.
            float ringMin = MathF.Max(0, ring - 1) * CellSize;
            if (best >= 0 && ringMin * ringMin > bestD) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)SizeZ) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if ((uint)x < (uint)SizeX)
                    {
                        int col = z * SizeX + x;
                        for (int n = _columnStart[col]; n < _columnStart[col + 1]; n++)
                        {
                            float d = Vector3.DistanceSquared(NodePosition(n), p);
                            if (d <= bestD)
                            {
                                bestD = d;
                                best = n;
                            }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    public bool SameIsland(int a, int b) => a >= 0 && b >= 0 && _island[a] == _island[b];

    // --- paths ---
    /// <summary>
    /// A* from node to node. Returns the node chain, or, when the goal cannot be reached, the chain to
    /// the reachable node nearest the goal and <paramref name="complete"/> false.
    /// </summary>
    public List<int> FindNodes(int start, int goal, out bool complete)
    {
        var result = new List<int>();
        FindNodes(start, goal, result, out complete);
        return result;
    }

    /// <summary><see cref="FindNodes(int, int, out bool)"/> into a list of the caller's (cleared first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FindNodes(int start, int goal, List<int> result, out bool complete)
    {
        result.Clear();
        complete = false;
        if (start < 0 || goal < 0) return;
        if (start == goal)
        {
            result.Add(start);
            complete = true;
            return;
        }
        int n = _height.Length;
        if (_search.Length != n)
        {
            _search = new Search[n];
            for (int i = 0; i < n; i++) _search[i].H = _height[i];
            _stamp = 0;
        }
        if (++_stamp >= int.MaxValue / 2)
        {
            for (int i = 0; i < n; i++) _search[i].Mark = 0;
            _stamp = 1;
        }
        int reached = _stamp * 2, done = reached + 1;
        var search = _search;
        var links = _links;
        var open = _open;
        bool reachable = _island[start] == _island[goal];
        var goalPos = NodePosition(goal);
        open.Clear();
        search[start].G = 0f;
        search[start].From = -1;
        search[start].Mark = reached;
        open.Push(start, Heuristic(start, goalPos));
        int bestNode = start;
        float bestH = float.MaxValue;
        int expanded = 0;
        float cs = CellSize, csDiag = CellSize * 1.41421356f;
        float weight = HeuristicWeight;
        float ox = Origin.X, oz = Origin.Z;
        int sizeX = SizeX;
        bool packed = _cellXZ.Length > 0;
        while (open.TryPop(out int cur))
        {
            ref var sc = ref search[cur];
            if (sc.Mark == done) continue;
            sc.Mark = done;
            if (cur == goal)
            {
                complete = true;
                bestNode = goal;
                break;
            }
            float gCur = sc.G, hCur = sc.H;
            int cx, cz;
            if (packed)
            {
                int xz = _cellXZ[cur];
                cx = xz & 0xFFFF;
                cz = (int)((uint)xz >> 16);
            }
            else
            {
                int col = _column[cur];
                cz = col / sizeX;
                cx = col - cz * sizeX;
            }
            if (!reachable)
            {
                // The goal lies on another part: head for it for a bounded number of cells and keep the nearest.
                float dx = MathF.Abs(ox + (cx + 0.5f) * cs - goalPos.X), dz = MathF.Abs(oz + (cz + 0.5f) * cs - goalPos.Z);
                float h = (dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx) + MathF.Abs(hCur - goalPos.Y) * 0.5f;
                if (h < bestH) { bestH = h; bestNode = cur; }
                if (++expanded > MaxPartialExpansions) break;
            }
            var around = links.AsSpan(cur * 8, 8);
            var dxs = Dx;
            var dzs = Dz;
            for (int d = 0; d < around.Length; d++)
            {
                int m = around[d];
                if (m < 0) continue;
                ref var sm = ref search[m];
                if (sm.Mark == done) continue;
                float dy = sm.H - hCur;
                float flat = d < 4 ? cs : csDiag;
                // Most steps are on the level: no root on the way from cost to heap.
                float g = gCur + (dy == 0f ? flat : MathF.Sqrt(flat * flat + dy * dy));
                if (sm.Mark == reached && g >= sm.G) continue;
                sm.Mark = reached;
                sm.G = g;
                sm.From = cur;
                // The same centre as NodePosition gives, from the neighbour's cell.
                float px = ox + (cx + dxs[d] + 0.5f) * cs, pz = oz + (cz + dzs[d] + 0.5f) * cs;
                float dx = MathF.Abs(px - goalPos.X), dz = MathF.Abs(pz - goalPos.Z);
                float h = (dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx) + MathF.Abs(sm.H - goalPos.Y) * 0.5f;
                open.Push(m, g + h * weight);
            }
        }
        for (int c = bestNode; c >= 0; c = search[c].From) result.Add(c);
        result.Reverse();
    }

    private float Heuristic(int node, Vector3 goal)
    {
        float dx = MathF.Abs(_px[node] - goal.X), dz = MathF.Abs(_pz[node] - goal.Z);
        float flat = dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
        return flat + MathF.Abs(_height[node] - goal.Y) * 0.5f;
    }

    /// <summary>Whether an agent walks the straight line from a to b over the grid, starting on node <paramref name="fromNode"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Straight(Vector3 a, Vector3 b, int fromNode)
    {
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        float len = d.Length();
        if (len < 1e-5f) return true;
        int steps = (int)MathF.Ceiling(len / (CellSize * 0.7f));
        float h = fromNode >= 0 ? _height[fromNode] : a.Y;
        float step = Settings.StepHeight;
        int prev = fromNode;
        // Samples in cell units; consecutive samples often share a cell, which gives the same node again.
        float inv = 1f / CellSize, dt = 1f / steps;
        float ux = (a.X - Origin.X) * inv, uz = (a.Z - Origin.Z) * inv, dux = d.X * inv, duz = d.Z * inv;
        int lastX = -1, lastZ = -1;
        for (int i = 1; i <= steps; i++)
        {
            float t = i == steps ? 1f : i * dt;
            int x = (int)MathF.Floor(ux + dux * t), z = (int)MathF.Floor(uz + duz * t);
            if ((uint)x >= (uint)SizeX || (uint)z >= (uint)SizeZ) return false;
            if (x == lastX && z == lastZ) continue;
            lastX = x;
            lastZ = z;
            int node = NearestInColumn(x, z, h, step);
            if (node < 0) return false;
            if (prev >= 0 && node != prev && !Linked(prev, node))
            {
                // Moving diagonally across a corner passes two columns at once; it must be linked through a neighbour.
                if (!LinkedViaNeighbour(prev, node)) return false;
            }
            h = _height[node];
            prev = node;
        }
        return true;
    }

    private bool Linked(int a, int b)
    {
        for (int d = 0; d < 8; d++)
            if (_links[a * 8 + d] == b) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool LinkedViaNeighbour(int a, int b)
    {
        for (int d = 0; d < 8; d++)
        {
            int m = _links[a * 8 + d];
            if (m >= 0 && Linked(m, b)) return true;
        }
        return false;
    }

    /// <summary>A path as corner points from <paramref name="from"/> to <paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners, float snapDistance = 2f)
    {
        corners.Clear();
        int start = NodeAt(from, Settings.StepHeight + 0.5f);
        if (start < 0) start = Nearest(from, snapDistance);
        int goal = NodeAt(to, Settings.StepHeight + 0.5f);
        bool goalOnGrid = goal >= 0;
        // A destination off the grid is replaced by the walkable point nearest to it; the path is then partial.
        if (goal < 0) goal = Nearest(to, MathF.Max(snapDistance, GoalSnapDistance));
        if (start < 0 || goal < 0) return NavPathStatus.Invalid;
        var nodes = _chain;
        FindNodes(start, goal, nodes, out bool complete);
        complete &= goalOnGrid;
        if (nodes.Count == 0) return NavPathStatus.Invalid;
        var startPos = NodePosition(start);
        startPos = new Vector3(from.X, startPos.Y, from.Z);
        var endPos = complete ? new Vector3(to.X, NodePosition(goal).Y, to.Z) : NodePosition(nodes[^1]);
        if (!goalOnGrid && nodes[^1] == goal) endPos = NodePosition(goal);
        if (complete && NodeAt(endPos, Settings.StepHeight) != goal) endPos = NodePosition(goal);
        corners.Add(startPos);
        // Only the cells where the chain turns can become corners; straight runs between them are walkable.
        var keys = _keys;
        keys.Clear();
        for (int i = 1; i < nodes.Count - 1; i++)
        {
            int a = _column[nodes[i - 1]], b = _column[nodes[i]], c = _column[nodes[i + 1]];
            if (b - a != c - b || MathF.Abs(_height[nodes[i + 1]] - 2 * _height[nodes[i]] + _height[nodes[i - 1]]) > 1e-3f) keys.Add(i);
        }
        keys.Add(nodes.Count - 1);
        // String pulling: from each corner, go as far along the turning cells as a straight walk allows.
        var anchorPos = startPos;
        int anchorNode = start;
        int k = 0;
        while (k < keys.Count)
        {
            // The furthest turning cell in straight sight: a doubling then halving search along the chain.
            int good = k;
            int stride = 1;
            int probe = k + 1;
            while (probe < keys.Count && Straight(anchorPos, PointOf(nodes, keys[probe], endPos), anchorNode))
            {
                good = probe;
                stride *= 2;
                probe = good + stride;
            }
            int lo = good + 1, hi = Math.Min(probe, keys.Count) - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (Straight(anchorPos, PointOf(nodes, keys[mid], endPos), anchorNode)) { good = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            anchorNode = nodes[keys[good]];
            anchorPos = PointOf(nodes, keys[good], endPos);
            corners.Add(anchorPos);
            k = good + 1;
        }
        if (corners.Count == 1) corners.Add(endPos);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>Cells a search for an unreachable goal may expand before it settles for the nearest one found.</summary>
    public static int MaxPartialExpansions { get; set; } = 1000;

    /// <summary>
    /// Weight of the distance estimate in A*. Above 1 the search heads for the goal and expands far
    /// fewer cells; the path may then be up to that factor longer before it is pulled straight.
    /// </summary>
    public static float HeuristicWeight { get; set; } = 3f;

    /// <summary>How far from an off-grid destination the nearest walkable point is looked for.</summary>
    public float GoalSnapDistance { get; set; } = 10f;

    private Vector3 PointOf(List<int> nodes, int index, Vector3 endPos) => index == nodes.Count - 1 ? endPos : NodePosition(nodes[index]);
}

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete = 0,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial = 1,
    /// <summary>No path (start or destination off the grid).</summary>
    Invalid = 2,
}

/// <summary>
/// A min-heap of (priority, node) pairs kept in one array, four children to a parent: half the depth
/// of a binary heap, and the four keys compared at each level share a cache line.
/// </summary>
internal sealed class NodeHeap
{
    private Item[] _items = new Item[256];
    private int _count;

    private struct Item
    {
        public float Key;
        public int Node;
    }

    public void Clear() => _count = 0;

    // The processor's minimum: one instruction, where MathF.Min also sorts out NaN and −0 (keys have neither).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Min(float a, float b)
        => Vector128.MinNative(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int node, float key)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var items = _items;
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (items[parent].Key <= key) break;
            items[i] = items[parent];
            i = parent;
        }
        items[i] = new Item { Key = key, Node = node };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryPop(out int node)
    {
        if (_count == 0) { node = -1; return false; }
        var items = _items;
        node = items[0].Node;
        int count = --_count;
        if (count == 0) return true;
        var last = items[count];
        int i = 0;
        while (true)
        {
            int first = 4 * i + 1;
            if (first >= count) break;
            // The smallest of up to four children (the first of equals). With all four present, which is
            // the usual case, it is picked without branches: the comparisons here are coin flips.
            int best;
            float bestKey;
            if (first + 3 < count)
            {
                float k0 = items[first].Key, k1 = items[first + 1].Key, k2 = items[first + 2].Key, k3 = items[first + 3].Key;
                int a = first + (k1 < k0 ? 1 : 0), b = first + 2 + (k3 < k2 ? 1 : 0);
                float ka = Min(k0, k1), kb = Min(k2, k3);
                int pick = kb < ka ? 1 : 0;
                best = a + pick * (b - a);
                bestKey = Min(ka, kb);
            }
            else
            {
                best = first;
                bestKey = items[first].Key;
                for (int c = first + 1; c < count; c++)
                {
                    float k = items[c].Key;
                    if (k < bestKey) { bestKey = k; best = c; }
                }
            }
            if (bestKey >= last.Key) break;
            items[i] = items[best];
            i = best;
        }
        items[i] = last;
        return true;
    }
}
