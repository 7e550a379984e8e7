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
        // Boxes that never move get an exact test of our own (no call into the shape).
        public bool IsBox;
        // Entries of the tree carry their collider's layer bit and trigger flag, so that the filter
        // does not reach into the collider and its object (cache misses on big maps).
        public bool Cached;
        public bool Trigger;
        public int LayerBit;
        public BoxFrame Box;
    }

    /// <summary>Copies layer bits and trigger flags of the owners into the entries.</summary>
    public void RefreshFilters()
    {
        Refresh(_entries);
        Refresh(_big);

        static void Refresh(Entry[] entries)
        {
            for (int i = 0; i < entries.Length; i++)
            {
                ref var e = ref entries[i];
                e.Cached = true;
                e.Trigger = e.Owner.IsTrigger;
                e.LayerBit = 1 << e.Owner.GameObject.Layer;
            }
        }
    }

    /// <summary>
    /// An oriented box laid out for a vector ray test: the columns of the world-to-box rotation with the
    /// centre folded in, so a point maps into box axes with three multiply-adds.
    /// </summary>
    internal struct BoxFrame
    {
        public Vector128<float> C0, C1, C2, C3;
        public Vector128<float> Half; // fourth lane huge, so it never limits the ray

        public static BoxFrame Create(Vector3 center, Vector3 half, Quaternion rotation)
        {
            var ax = Vector3.Transform(Vector3.UnitX, rotation);
            var ay = Vector3.Transform(Vector3.UnitY, rotation);
            var az = Vector3.Transform(Vector3.UnitZ, rotation);
            return new BoxFrame
            {
                C0 = Vector128.Create(ax.X, ay.X, az.X, 0f),
                C1 = Vector128.Create(ax.Y, ay.Y, az.Y, 0f),
                C2 = Vector128.Create(ax.Z, ay.Z, az.Z, 0f),
                C3 = Vector128.Create(-Vector3.Dot(center, ax), -Vector3.Dot(center, ay), -Vector3.Dot(center, az), 0f),
                Half = Vector128.Create(half.X, half.Y, half.Z, 1e30f),
            };
        }

        /// <summary>The box's axis <paramref name="i"/> (0–2) in world space.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector3 Axis(int i) => new(C0.GetElement(i), C1.GetElement(i), C2.GetElement(i));
    }

    /// <summary>
    /// Ray against an oriented box: the entry distance, or +inf from inside, behind, beyond
    /// <paramref name="maxT"/> or on a miss. <paramref name="lo"/> and <paramref name="dLocal"/> let
    /// <see cref="BoxNormal"/> find the face afterwards, for the one hit that counts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float RayBox(in BoxFrame b, Vector3 origin, Vector3 dir, float maxT, out Vector128<float> lo, out Vector128<float> dLocal)
    {
        var o = b.C3 + b.C0 * origin.X + b.C1 * origin.Y + b.C2 * origin.Z;
        var d = b.C0 * dir.X + b.C1 * dir.Y + b.C2 * dir.Z;
        dLocal = d;
        // An axis the ray runs parallel to bounds nothing while the ray lies within its slab, faces
        // included (a ray down a wall's face finds the top of the wall), and rules the box out otherwise.
        var parallel = Vector128.LessThan(Vector128.Abs(d), Vector128.Create(1e-12f));
        if ((parallel & (Vector128.GreaterThan(o, b.Half) | Vector128.LessThan(o, -b.Half))) != Vector128<float>.Zero)
        {
            lo = default;
            return float.PositiveInfinity;
        }
        var inv = Vector128<float>.One / Vector128.ConditionalSelect(parallel, Vector128<float>.One, d);
        var t1 = (-b.Half - o) * inv;
        var t2 = (b.Half - o) * inv;
        lo = Vector128.ConditionalSelect(parallel, Vector128.Create(float.NegativeInfinity), Vector128.MinNative(t1, t2));
        var hi = Vector128.ConditionalSelect(parallel, Vector128.Create(float.PositiveInfinity), Vector128.MaxNative(t1, t2));
        var l = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        l = Vector128.MaxNative(l, Vector128.Shuffle(l, Vector128.Create(1, 0, 3, 2)));
        var h = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        h = Vector128.MinNative(h, Vector128.Shuffle(h, Vector128.Create(1, 0, 3, 2)));
        float enter = l.ToScalar(), exit = h.ToScalar();
        return enter <= exit && enter >= 0f && enter <= maxT ? enter : float.PositiveInfinity;
    }

    /// <summary>The outward normal of the face a <see cref="RayBox"/> hit at <paramref name="enter"/> came through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 BoxNormal(in BoxFrame b, Vector128<float> lo, Vector128<float> dLocal, float enter)
    {
        uint mask = Vector128.Equals(lo, Vector128.Create(enter)).ExtractMostSignificantBits() & 7u;
        int axis = mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);
        // Entering through the face the ray heads into: the normal points back along the ray.
        return dLocal.GetElement(axis) < 0f ? b.Axis(axis) : -b.Axis(axis);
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

    /// <summary>The shapes kept out of the tree for their size; rays test them one by one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WalkBig<TTest>(Vector3 origin, Vector3 dir, ref float best, ref TTest test, bool keepGoing) where TTest : struct, IEntryTest
    {
        var i3 = Inverse(dir);
        var inv = Vector128.Create(i3.X, i3.Y, i3.Z, 1f);
        var o = LoBox(origin);
        for (int i = 0; i < _big.Length; i++)
        {
            ref var e = ref _big[i];
            if (Slab(e.VMin, e.VMax, Vector128<float>.Zero, o, inv, best) == float.PositiveInfinity) continue;
            float d = test.Test(ref e);
            if (d < best && !keepGoing) best = d;
        }
    }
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> LoBox(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> HiBox(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, float.PositiveInfinity);

    private static void Prepare(ref Entry e)
    {
        e.VMin = LoBox(e.Min);
        e.VMax = HiBox(e.Max);
    }

    /// <summary>Ray against a box grown by <paramref name="grow"/> (fourth lane 0); the entry distance, or +inf.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Slab(Vector128<float> min, Vector128<float> max, Vector128<float> grow, Vector128<float> origin, Vector128<float> inv, float maxT)
    {
        var t1 = (min - grow - origin) * inv;
        var t2 = (max + grow - origin) * inv;
        // Native min/max (one instruction each); the IEEE forms cost several. Inputs are never NaN:
        // queries refuse non-finite origins and directions, and inverse directions are finite.
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        float enter = lo.ToScalar();
        float exit = hi.ToScalar();
        if (maxT < exit) exit = maxT;
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>Ray against a box grown by <paramref name="grow"/>; the entry distance, or +inf.</summary>
    internal static float Slab(in Vector3 min, in Vector3 max, in Vector3 grow, in Vector3 origin, in Vector3 invDir, float maxT)
        => Slab(LoBox(min), HiBox(max), LoBox(grow), LoBox(origin), Vector128.Create(invDir.X, invDir.Y, invDir.Z, 1f), maxT);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Inverse(Vector3 d) => new(
        MathF.Abs(d.X) > 1e-12f ? 1f / d.X : float.MaxValue * MathF.Sign(d.X == 0 ? 1 : d.X),
        MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : float.MaxValue * MathF.Sign(d.Y == 0 ? 1 : d.Y),
        MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : float.MaxValue * MathF.Sign(d.Z == 0 ? 1 : d.Z));

    /// <summary>
    /// Walks the boxes a (possibly fat) ray meets, nearest first. <paramref name="test"/> runs the exact
    /// test of one entry and returns its hit distance, or +inf; the walk skips boxes beyond <paramref name="best"/>.
    /// When <paramref name="keepGoing"/> is set the best distance never shrinks (all hits).
    /// </summary>
    public void Walk<TTest>(Vector3 origin, Vector3 dir, Vector3 grow, ref float best, ref TTest test, bool keepGoing) where TTest : struct, IEntryTest
    {
        var i3 = Inverse(dir);
        var inv = Vector128.Create(i3.X, i3.Y, i3.Z, 1f);
        var o = LoBox(origin);
        var g = LoBox(grow);
        for (int i = 0; i < _big.Length; i++)
        {
            ref var e = ref _big[i];
            if (Slab(e.VMin, e.VMax, g, o, inv, best) == float.PositiveInfinity) continue;
            float d = test.Test(ref e);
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
                    float d = test.Test(ref e);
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

    /// <summary>The exact test of one entry: its hit distance, or +inf. A struct, so each walk is compiled for its test.</summary>
    internal interface IEntryTest
    {
        float Test(ref Entry entry);
    }

    internal static Entry MakeEntry(RigidBodyShape s, Collider owner)
    {
        var bb = s.WorldBoundingBox;
        return new Entry { Min = bb.Min.ToN(), Max = bb.Max.ToN(), Shape = s, Owner = owner };
    }
}

/// <summary>
/// Columns over the ground plane listing the static shapes above them. A ray steps through the columns
/// it crosses, nearest first (a 2D digital differential analyser), and stops once the best hit lies
/// before the next column: cheaper than a tree walk for the long, low rays of a shooter.
/// </summary>
internal sealed class QueryColumns
{
    private float _x0, _z0, _cell, _inv;
    private int _nx, _nz;
    private int[] _start = [];
    private int[] _items = [];
    private float[] _yMin = [], _yMax = [];
    private int[] _mark = [];
    private int _stamp;
    private QueryTree.Entry[] _entries = [];
    // The slab boxes alone, packed: most candidates are rejected on these without touching the larger entry.
    private SlabBox[] _boxes = [];

    private struct SlabBox
    {
        public Vector128<float> Min, Max;
    }

    public bool Empty => _entries.Length == 0;

    public void Build(QueryTree.Entry[] entries)
    {
        _entries = entries;
        _mark = new int[entries.Length];
        _boxes = new SlabBox[entries.Length];
        for (int i = 0; i < entries.Length; i++) _boxes[i] = new SlabBox { Min = entries[i].VMin, Max = entries[i].VMax };
        _stamp = 0;
        if (entries.Length == 0) { _nx = _nz = 0; return; }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var e in entries)
        {
            min = Vector2.Min(min, new Vector2(e.Min.X, e.Min.Z));
            max = Vector2.Max(max, new Vector2(e.Max.X, e.Max.Z));
        }
        var size = max - min;
        float area = MathF.Max(size.X * size.Y, 1f);
        _cell = Math.Clamp(MathF.Sqrt(area / entries.Length), 0.5f, 16f); // about one shape per column
        _inv = 1f / _cell;
        _nx = Math.Clamp((int)MathF.Ceiling(size.X * _inv) + 1, 1, 2048);
        _nz = Math.Clamp((int)MathF.Ceiling(size.Y * _inv) + 1, 1, 2048);
        _x0 = min.X;
        _z0 = min.Y;
        var counts = new int[_nx * _nz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                _start = new int[_nx * _nz + 1];
                for (int c = 0; c < _nx * _nz; c++) _start[c + 1] = _start[c] + counts[c];
                _items = new int[_start[_nx * _nz]];
                Array.Clear(counts);
            }
            for (int i = 0; i < entries.Length; i++)
            {
                ref var e = ref entries[i];
                int ax = CellX(e.Min.X), bx = CellX(e.Max.X), az = CellZ(e.Min.Z), bz = CellZ(e.Max.Z);
                for (int z = az; z <= bz; z++)
                    for (int x = ax; x <= bx; x++)
                    {
                        int c = z * _nx + x;
                        if (pass == 1) _items[_start[c] + counts[c]] = i;
                        counts[c]++;
                    }
            }
        }
        _yMin = new float[_nx * _nz];
        _yMax = new float[_nx * _nz];
        for (int c = 0; c < _nx * _nz; c++)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int k = _start[c]; k < _start[c + 1]; k++)
            {
                lo = MathF.Min(lo, entries[_items[k]].Min.Y);
                hi = MathF.Max(hi, entries[_items[k]].Max.Y);
            }
            _yMin[c] = lo;
            _yMax[c] = hi;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellX(float x) => Math.Clamp((int)((x - _x0) * _inv), 0, _nx - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellZ(float z) => Math.Clamp((int)((z - _z0) * _inv), 0, _nz - 1);

    /// <summary>Walks a ray through the columns; <paramref name="test"/> returns an entry's hit distance or +inf.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Walk<TTest>(Vector3 o, Vector3 d, ref float best, ref TTest test, bool keepGoing) where TTest : struct, QueryTree.IEntryTest
    {
        if (_entries.Length == 0) return;
        if (++_stamp == int.MaxValue) { Array.Clear(_mark); _stamp = 1; }
        // Clip the ray to the grid's footprint.
        float t0 = 0f, t1 = best;
        float gx1 = _x0 + _nx * _cell, gz1 = _z0 + _nz * _cell;
        if (!Clip(o.X, d.X, _x0, gx1, ref t0, ref t1) || !Clip(o.Z, d.Z, _z0, gz1, ref t0, ref t1)) return;
        float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
        int cx = CellX(px), cz = CellZ(pz);
        int sx = d.X > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float tdx = MathF.Abs(d.X) > 1e-9f ? _cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdz = MathF.Abs(d.Z) > 1e-9f ? _cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        float nextX = MathF.Abs(d.X) > 1e-9f ? (_x0 + (cx + (sx > 0 ? 1 : 0)) * _cell - o.X) / d.X : float.PositiveInfinity;
        float nextZ = MathF.Abs(d.Z) > 1e-9f ? (_z0 + (cz + (sz > 0 ? 1 : 0)) * _cell - o.Z) / d.Z : float.PositiveInfinity;
        float tEnter = t0;
        var i3 = QueryTree.Inverse(d);
        var vinv = Vector128.Create(i3.X, i3.Y, i3.Z, 1f);
        var vo = Vector128.Create(o.X, o.Y, o.Z, 0f);
        while (true)
        {
            float tExit = MathF.Min(MathF.Min(nextX, nextZ), t1);
            int c = cz * _nx + cx;
            // The ray's height inside this column, to skip columns whose shapes it passes over or under.
            float ya = o.Y + d.Y * tEnter, yb = o.Y + d.Y * tExit;
            if (_start[c] != _start[c + 1] && MathF.Max(ya, yb) >= _yMin[c] && MathF.Min(ya, yb) <= _yMax[c])
            {
                for (int k = _start[c]; k < _start[c + 1]; k++)
                {
                    int i = _items[k];
                    if (_mark[i] == _stamp) continue;
                    ref var box = ref _boxes[i];
                    if (QueryTree.Slab(box.Min, box.Max, Vector128<float>.Zero, vo, vinv, best) == float.PositiveInfinity) continue;
                    _mark[i] = _stamp;
                    float hit = test.Test(ref _entries[i]);
                    if (hit < best && !keepGoing) best = hit;
                }
            }
            if (!keepGoing && best <= tExit) return;
            if (tExit >= t1) return;
            if (nextX < nextZ)
            {
                cx += sx;
                if ((uint)cx >= (uint)_nx) return;
                tEnter = nextX;
                nextX += tdx;
            }
            else
            {
                cz += sz;
                if ((uint)cz >= (uint)_nz) return;
                tEnter = nextZ;
                nextZ += tdz;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
