using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skarnvold.Engine;

/// <summary>
/// A bounding-volume tree over the shapes of colliders that never moved, rebuilt when that set
/// changes. Ray and sweep queries walk it nearest box first and stop at the best hit so far, which
/// keeps them cheap on maps of thousands of boxes. Moving shapes are tested from a short list.
/// </summary>
internal sealed class QueryTree
{
    private const int LeafSize = 4;

    internal struct Entry
    {
        public Vector3 Min, Max;
        public Vector128<float> VMin, VMax;
        public RigidBodyShape Shape;
        public Collider Owner;
    }

    private struct Node
    {
        public Vector3 Min, Max;
        public Vector128<float> VMin, VMax;
        public int Left;   // child index, or -1 for a leaf
        public int Right;
        public int Start;  // first entry of a leaf
        public int Count;
    }

    private Entry[] _entries = [];
    private Node[] _nodes = [];
    private int _nodeCount;
    private int[] _stack = new int[64];
    private float[] _stackDist = new float[64];

    public int Count => _entries.Length + _big.Length;
    public int NodeCount => _nodeCount;
    internal Entry[] Entries => _entries;

    private Entry[] _big = [];

    public void Build(List<Entry> entries)
    {
        // Shapes that span much of the map (floors, terrain slabs) would make every box above them huge;
        // they are tested one by one instead.
        var all = new Bounds();
        bool first = true;
        foreach (var e in entries)
        {
            if (first) { all = Bounds.FromMinMax(e.Min, e.Max); first = false; }
            else all.Encapsulate(Bounds.FromMinMax(e.Min, e.Max));
        }
        var size = all.Size;
        float limit = MathF.Max(MathF.Max(size.X, size.Z), 1f) * 0.25f;
        var big = new List<Entry>();
        var rest = new List<Entry>(entries.Count);
        foreach (var e in entries)
        {
            var s = e.Max - e.Min;
            if (entries.Count > 16 && (s.X > limit || s.Z > limit)) big.Add(e);
            else rest.Add(e);
        }
        _big = big.ToArray();
        _entries = rest.ToArray();
        for (int i = 0; i < _big.Length; i++) Prepare(ref _big[i]);
        for (int i = 0; i < _entries.Length; i++) Prepare(ref _entries[i]);
        _nodes = new Node[Math.Max(1, 2 * _entries.Length / LeafSize + 2)];
        _nodeCount = 0;
        if (_entries.Length == 0) return;
        BuildNode(0, _entries.Length);
    }

    private int BuildNode(int start, int count)
    {
        if (_nodeCount >= _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        int index = _nodeCount++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, _entries[i].Min);
            max = Vector3.Max(max, _entries[i].Max);
            var c = (_entries[i].Min + _entries[i].Max) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        _nodes[index] = new Node { Min = min, Max = max, VMin = LoBox(min), VMax = HiBox(max), Left = -1, Right = -1, Start = start, Count = count };
        if (count <= LeafSize) return index;

        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int mid = start + count / 2;
        var span = _entries.AsSpan(start, count);
        span.Sort((a, b) => Axis((a.Min + a.Max), axis).CompareTo(Axis((b.Min + b.Max), axis)));
        int left = BuildNode(start, mid - start);
        int right = BuildNode(mid, start + count - mid);
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // Boxes carry a fourth lane (0 below, +inf above) so that the clamp at 0 and the open far end come free.
    private static Vector128<float> LoBox(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f);
    private static Vector128<float> HiBox(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, float.PositiveInfinity);

    private static void Prepare(ref Entry e)
    {
        e.VMin = LoBox(e.Min);
        e.VMax = HiBox(e.Max);
    }

    /// <summary>Ray against a box grown by <paramref name="grow"/> (fourth lane 0); the entry distance, or +inf.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Slab(Vector128<float> min, Vector128<float> max, Vector128<float> grow, Vector128<float> origin, Vector128<float> inv, float maxT)
    {
        var t1 = (min - grow - origin) * inv;
        var t2 = (max + grow - origin) * inv;
        var lo = Vector128.Min(t1, t2);
        var hi = Vector128.Max(t1, t2);
        lo = Vector128.Max(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.Max(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.Min(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.Min(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        float enter = lo.ToScalar();
        float exit = hi.ToScalar();
        if (maxT < exit) exit = maxT;
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>Ray against a box grown by <paramref name="grow"/>; the entry distance, or +inf.</summary>
    internal static float Slab(in Vector3 min, in Vector3 max, in Vector3 grow, in Vector3 origin, in Vector3 invDir, float maxT)
        => Slab(LoBox(min), HiBox(max), LoBox(grow), LoBox(origin), Vector128.Create(invDir.X, invDir.Y, invDir.Z, 1f), maxT);

    internal static Vector3 Inverse(Vector3 d) => new(
        MathF.Abs(d.X) > 1e-12f ? 1f / d.X : float.MaxValue * MathF.Sign(d.X == 0 ? 1 : d.X),
        MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : float.MaxValue * MathF.Sign(d.Y == 0 ? 1 : d.Y),
        MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : float.MaxValue * MathF.Sign(d.Z == 0 ? 1 : d.Z));

    /// <summary>
    /// Walks the boxes a (possibly fat) ray meets, nearest first. <paramref name="test"/> runs the exact
    /// test of one entry and returns its hit distance, or +inf; the walk skips boxes beyond <paramref name="best"/>.
    /// When <paramref name="keepGoing"/> is set the best distance never shrinks (all hits).
    /// </summary>
    public void Walk<TState>(Vector3 origin, Vector3 dir, Vector3 grow, ref float best, ref TState state, EntryTest<TState> test, bool keepGoing)
    {
        var i3 = Inverse(dir);
        var inv = Vector128.Create(i3.X, i3.Y, i3.Z, 1f);
        var o = LoBox(origin);
        var g = LoBox(grow);
        for (int i = 0; i < _big.Length; i++)
        {
            ref var e = ref _big[i];
            if (Slab(e.VMin, e.VMax, g, o, inv, best) == float.PositiveInfinity) continue;
            float d = test(ref state, ref e);
            if (d < best && !keepGoing) best = d;
        }
        if (_nodeCount == 0) return;
        int sp = 0;
        if (Slab(_nodes[0].VMin, _nodes[0].VMax, g, o, inv, best) == float.PositiveInfinity) return;
        _stack[sp] = 0;
        _stackDist[sp++] = 0f;
        while (sp > 0)
        {
            --sp;
            if (_stackDist[sp] > best) continue; // a nearer hit was found since this box was queued
            ref var node = ref _nodes[_stack[sp]];
            if (node.Left < 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    ref var e = ref _entries[i];
                    if (Slab(e.VMin, e.VMax, g, o, inv, best) == float.PositiveInfinity) continue;
                    float d = test(ref state, ref e);
                    if (d < best && !keepGoing) best = d;
                }
                continue;
            }
            float dl = Slab(_nodes[node.Left].VMin, _nodes[node.Left].VMax, g, o, inv, best);
            float dr = Slab(_nodes[node.Right].VMin, _nodes[node.Right].VMax, g, o, inv, best);
            if (sp + 2 > _stack.Length)
            {
                Array.Resize(ref _stack, _stack.Length * 2);
                Array.Resize(ref _stackDist, _stack.Length);
            }
            // Push the farther child first so the nearer one is visited first.
            int near = node.Left, far = node.Right;
            if (dr < dl)
            {
                (near, far) = (far, near);
                (dl, dr) = (dr, dl);
            }
            if (dr != float.PositiveInfinity) { _stack[sp] = far; _stackDist[sp++] = dr; }
            if (dl != float.PositiveInfinity) { _stack[sp] = near; _stackDist[sp++] = dl; }
        }
    }

    internal delegate float EntryTest<TState>(ref TState state, ref Entry entry);

    internal static Entry MakeEntry(RigidBodyShape s, Collider owner)
    {
        var bb = s.WorldBoundingBox;
        return new Entry { Min = bb.Min.ToN(), Max = bb.Max.ToN(), Shape = s, Owner = owner };
    }
}
