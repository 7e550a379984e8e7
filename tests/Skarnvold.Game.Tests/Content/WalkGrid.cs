using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Tests.Content;

/// <summary>
/// A coarse walkability grid found with the physics queries: surfaces flat enough to stand on with
/// room for a body above, linked to neighbours within a step's height. Spawn barriers count as open
/// (each team walks through its own). Used to check that a map's spawn areas connect on foot.
/// </summary>
internal sealed class WalkGrid
{
    public const float Cell = 0.5f, MaxStep = 0.35f, MinNormalY = 0.69f;

    private readonly List<(int X, int Z, float Y)> _nodes = new();
    private readonly Dictionary<(int, int), List<int>> _byCell = new();
    private readonly Vector3 _origin;
    private int[] _component = [];

    public int NodeCount => _nodes.Count;

    public WalkGrid(MapWorld w, Vector3 min, Vector3 max)
    {
        _origin = min;
        int nx = (int)((max.X - min.X) / Cell), nz = (int)((max.Z - min.Z) / Cell);
        bool Open(Collider c) => c.CompareTag(MapNames.BarrierTag) || c.GetComponent<MovingPlatform>() is not null;
        for (int ix = 0; ix <= nx; ix++)
            for (int iz = 0; iz <= nz; iz++)
            {
                var top = new Vector3(min.X + ix * Cell, max.Y, min.Z + iz * Cell);
                foreach (var hit in w.Physics.RaycastAll(top, -Vector3.UnitY, max.Y - min.Y, LayerMask.AllLayers, QueryTriggerInteraction.Ignore))
                {
                    if (hit.Normal.Y < MinNormalY || Open(hit.Collider)) continue;
                    if (w.BodyOverlaps(hit.Point, Open).Count > 0) continue;
                    if (!_byCell.TryGetValue((ix, iz), out var list)) _byCell[(ix, iz)] = list = new List<int>();
                    list.Add(_nodes.Count);
                    _nodes.Add((ix, iz, hit.Point.Y));
                }
            }
        Label();
    }

    private void Label()
    {
        _component = Enumerable.Repeat(-1, _nodes.Count).ToArray();
        int next = 0;
        var queue = new Queue<int>();
        for (int s = 0; s < _nodes.Count; s++)
        {
            if (_component[s] >= 0) continue;
            _component[s] = next;
            queue.Enqueue(s);
            while (queue.Count > 0)
            {
                var (x, z, y) = _nodes[queue.Dequeue()];
                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    if (!_byCell.TryGetValue((x + dx, z + dz), out var list)) continue;
                    foreach (int n in list)
                        if (_component[n] < 0 && MathF.Abs(_nodes[n].Y - y) <= MaxStep)
                        {
                            _component[n] = next;
                            queue.Enqueue(n);
                        }
                }
            }
            next++;
        }
    }

    /// <summary>The connected area a standing point belongs to, or −1 when no walkable cell is near it.</summary>
    public int AreaOf(Vector3 p)
    {
        int cx = (int)MathF.Round((p.X - _origin.X) / Cell), cz = (int)MathF.Round((p.Z - _origin.Z) / Cell);
        for (int r = 0; r <= 2; r++)
            for (int dx = -r; dx <= r; dx++)
                for (int dz = -r; dz <= r; dz++)
                    if (_byCell.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (int n in list)
                            if (MathF.Abs(_nodes[n].Y - p.Y) <= MaxStep) return _component[n];
        return -1;
    }
}
