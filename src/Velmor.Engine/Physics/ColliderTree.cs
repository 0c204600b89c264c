using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Velmor.Engine.Physics;

/// <summary>Receives the colliders a box walk reaches. Returning false ends the walk.</summary>
internal interface IColliderVisitor
{
    bool Visit(Collider collider);
}

/// <summary>Receives the colliders a ray walk reaches; can shorten the ray as nearer hits are found.</summary>
internal interface IColliderRayVisitor
{
    /// <summary>Tests the collider; returns the new ray length (unchanged when nothing nearer was hit).</summary>
    float Visit(Collider collider, float maxT);
}

/// <summary>
/// The broad phase of the queries: a four-wide bounding-volume hierarchy over colliders with
/// tight (not enlarged) boxes, built top-down by the surface-area heuristic. A change in the set
/// of colliders rebuilds it; a change in their boxes only refits it in place, and it is rebuilt
/// once refitting has made it clearly worse than it was when built (bodies that wandered apart).
/// The four child boxes of a node sit side by side, one vector per coordinate, so a ray or box
/// is tested against all four at once; rays walk children nearest first and skip anything
/// beyond the nearest hit found so far. Nothing here allocates once the arrays have grown to
/// the number of colliders.
/// </summary>
internal sealed class ColliderTree
{
    private struct Node
    {
        // Lane i holds child i's box; unused lanes hold an empty box (+inf .. -inf).
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        // >= 0: index of a child node (always after this node); < 0: ~slot of a collider.
        public int Child0, Child1, Child2, Child3;
        public int Count;
    }

    private const int Bins = 16;
    /// <summary>A refitted tree whose cost has grown by this factor since it was built is rebuilt.</summary>
    private const float RebuildRatio = 1.4f;

    private Node[] _nodes = new Node[16];
    private Aabb[] _nodeBoxes = new Aabb[16];
    private int _nodeCount;
    private Collider[] _items = new Collider[16];
    private int _count;
    private bool _membersChanged;
    private bool _moved;
    private float _builtCost;
    private int[] _stack = new int[64];
    private float[] _stackT = new float[64];

    // Build scratch (kept between builds).
    private Aabb[] _boxes = new Aabb[16];
    private Vector3[] _centers = new Vector3[16];
    private readonly int[] _binCount = new int[Bins];
    private readonly Aabb[] _binBox = new Aabb[Bins];
    private readonly float[] _rightCost = new float[Bins];
    private readonly Aabb[] _rightBox = new Aabb[Bins];

    public int Count => _count;
    /// <summary>Full builds so far (for checks and benchmarks).</summary>
    public int Builds { get; private set; }
    /// <summary>Levels of nodes below the root, the root included.</summary>
    public int Depth { get; private set; }
    public int NodeCount => _nodeCount;

    private static Aabb Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    // ----- membership -----

    public void Add(Collider c)
    {
        Debug.Assert(c._tree == null);
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c._tree = this;
        c._slot = _count;
        _items[_count++] = c;
        _membersChanged = true;
    }

    public void Remove(Collider c)
    {
        Debug.Assert(c._tree == this);
        int i = c._slot, last = _count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _items[i]._slot = i;
        }
        _items[last] = null!;
        _count--;
        c._tree = null;
        c._slot = -1;
        _membersChanged = true;
    }

    /// <summary>Notes that some member's box changed; the next <see cref="Update"/> refits.</summary>
    public void MarkMoved() => _moved = true;

    /// <summary>Makes the tree match its members' current boxes. Walks are only valid after this.</summary>
    public void Update()
    {
        if (_membersChanged) { Build(); return; }
        if (!_moved) return;
        _moved = false;
        float cost = Refit();
        if (cost > _builtCost * RebuildRatio) Build();
    }

    // ----- walks -----

    /// <summary>Visits the colliders whose boxes a ray crosses within <paramref name="maxT"/>, nearer boxes first.</summary>
    public void Ray<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, IColliderRayVisitor
    {
        Debug.Assert(!_membersChanged);
        if (_count == 0) return;
        var inv = Aabb.InverseDirection(dir);
        var ix = Vector128.Create(inv.X);
        var iy = Vector128.Create(inv.Y);
        var iz = Vector128.Create(inv.Z);
        var ox = Vector128.Create(origin.X * inv.X);
        var oy = Vector128.Create(origin.Y * inv.Y);
        var oz = Vector128.Create(origin.Z * inv.Z);
        var items = _items;
        // The stacks were sized for the tree's depth when it was built, so the walk indexes them unchecked.
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref int stack = ref MemoryMarshal.GetArrayDataReference(_stack);
        ref float stackT = ref MemoryMarshal.GetArrayDataReference(_stackT);
        int sp = 1;
        stack = 0;
        stackT = float.NegativeInfinity;
        while (sp > 0)
        {
            sp--;
            if (Unsafe.Add(ref stackT, sp) > maxT) continue; // a nearer hit was found since this was pushed
            int id = Unsafe.Add(ref stack, sp);
            if (id < 0)
            {
                maxT = visitor.Visit(items[~id], maxT);
                continue;
            }
            ref Node n = ref Unsafe.Add(ref nodes, id);
            var x1 = n.MinX * ix - ox; var x2 = n.MaxX * ix - ox;
            var y1 = n.MinY * iy - oy; var y2 = n.MaxY * iy - oy;
            var z1 = n.MinZ * iz - oz; var z2 = n.MaxZ * iz - oz;
            // Native min/max: no lane is ever a NaN here (finite boxes, nudged inverse direction).
            var enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)), Vector128.MinNative(z1, z2));
            var exit = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)), Vector128.MaxNative(z1, z2));
            var hit = Vector128.GreaterThanOrEqual(exit, Vector128.MaxNative(enter, Vector128<float>.Zero))
                    & Vector128.LessThanOrEqual(enter, Vector128.Create(maxT));
            uint bits = hit.ExtractMostSignificantBits() & ((1u << n.Count) - 1u);
            if (bits == 0) continue;
            // Push the children hit, keeping the pushed run sorted so the nearest is on top.
            int bottom = sp;
            do
            {
                int lane = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                float t = enter.GetElement(lane);
                int child = Unsafe.Add(ref n.Child0, lane);
                int pos = sp++;
                while (pos > bottom && Unsafe.Add(ref stackT, pos - 1) < t)
                {
                    Unsafe.Add(ref stack, pos) = Unsafe.Add(ref stack, pos - 1);
                    Unsafe.Add(ref stackT, pos) = Unsafe.Add(ref stackT, pos - 1);
                    pos--;
                }
                Unsafe.Add(ref stack, pos) = child;
                Unsafe.Add(ref stackT, pos) = t;
            }
            while (bits != 0);
        }
    }

    /// <summary>Visits every collider whose box overlaps <paramref name="box"/>.</summary>
    public void Query<T>(in Aabb box, ref T visitor) where T : struct, IColliderVisitor
    {
        Debug.Assert(!_membersChanged);
        if (_count == 0) return;
        var bMinX = Vector128.Create(box.Min.X); var bMaxX = Vector128.Create(box.Max.X);
        var bMinY = Vector128.Create(box.Min.Y); var bMaxY = Vector128.Create(box.Max.Y);
        var bMinZ = Vector128.Create(box.Min.Z); var bMaxZ = Vector128.Create(box.Max.Z);
        var stack = _stack;
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node n = ref _nodes[stack[--sp]];
            var overlap = Vector128.LessThanOrEqual(n.MinX, bMaxX) & Vector128.GreaterThanOrEqual(n.MaxX, bMinX)
                        & Vector128.LessThanOrEqual(n.MinY, bMaxY) & Vector128.GreaterThanOrEqual(n.MaxY, bMinY)
                        & Vector128.LessThanOrEqual(n.MinZ, bMaxZ) & Vector128.GreaterThanOrEqual(n.MaxZ, bMinZ);
            uint bits = overlap.ExtractMostSignificantBits() & ((1u << n.Count) - 1u);
            while (bits != 0)
            {
                int lane = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int child = Unsafe.Add(ref n.Child0, lane);
                if (child < 0) { if (!visitor.Visit(_items[~child])) return; }
                else stack[sp++] = child;
            }
        }
    }

    // ----- refit -----

    /// <summary>Recomputes every box from the members' bounds, children before parents; returns the tree's cost.</summary>
    private float Refit()
    {
        var nodes = _nodes;
        var boxes = _nodeBoxes;
        float area = 0f;
        for (int id = _nodeCount - 1; id >= 0; id--)
        {
            ref Node n = ref nodes[id];
            var total = Empty;
            for (int lane = 0; lane < n.Count; lane++)
            {
                int child = Unsafe.Add(ref n.Child0, lane);
                var b = child < 0 ? _items[~child]._bounds : boxes[child];
                SetLane(ref n, lane, b);
                total.Min = Vector3.Min(total.Min, b.Min);
                total.Max = Vector3.Max(total.Max, b.Max);
            }
            boxes[id] = total;
            area += total.HalfArea;
        }
        // Cost relative to the root's area: it grows when subtrees spread out, not when the whole scene does.
        float root = boxes[0].HalfArea;
        return root > 1e-12f ? area / root : area;
    }

    private static void SetLane(ref Node n, int lane, in Aabb b)
    {
        Lane(ref n.MinX, lane) = b.Min.X; Lane(ref n.MinY, lane) = b.Min.Y; Lane(ref n.MinZ, lane) = b.Min.Z;
        Lane(ref n.MaxX, lane) = b.Max.X; Lane(ref n.MaxY, lane) = b.Max.Y; Lane(ref n.MaxZ, lane) = b.Max.Z;
    }

    private static ref float Lane(ref Vector128<float> v, int lane) => ref Unsafe.Add(ref Unsafe.As<Vector128<float>, float>(ref v), lane);

    // ----- top-down build -----

    private void Build()
    {
        _membersChanged = false;
        _moved = false;
        Builds++;
        _nodeCount = 0;
        Depth = 0;
        int n = _count;
        if (n == 0) return;
        if (_boxes.Length < n) { _boxes = new Aabb[_items.Length]; _centers = new Vector3[_items.Length]; }
        if (_nodes.Length < n) { _nodes = new Node[_items.Length]; _nodeBoxes = new Aabb[_items.Length]; }
        for (int i = 0; i < n; i++)
        {
            var b = _items[i]._bounds;
            _boxes[i] = b;
            _centers[i] = (b.Min + b.Max) * 0.5f;
        }
        BuildNode(0, n, RangeBox(0, n), 1);
        for (int i = 0; i < n; i++) _items[i]._slot = i;
        int need = 3 * Depth + 8;
        if (_stack.Length < need) { _stack = new int[need * 2]; _stackT = new float[need * 2]; }
        _builtCost = Refit();
    }

    /// <summary>Builds the node for items [start, start+count) with bounds <paramref name="box"/>: splits the range up to three times into at most four children.</summary>
    private int BuildNode(int start, int count, Aabb box, int depth)
    {
        if (depth > Depth) Depth = depth;
        int id = _nodeCount++;
        // Up to four ranges; the widest splittable one is split until there are four.
        Span<int> rs = stackalloc int[4];
        Span<int> rc = stackalloc int[4];
        Span<Aabb> rb = stackalloc Aabb[4];
        rs[0] = start; rc[0] = count; rb[0] = box;
        int ranges = 1;
        while (ranges < 4)
        {
            int pick = -1; float best = -1f;
            for (int r = 0; r < ranges; r++)
            {
                if (rc[r] < 2) continue;
                float a = rb[r].HalfArea + rc[r] * 1e-6f; // prefer the larger range on equal areas
                if (a > best) { best = a; pick = r; }
            }
            if (pick < 0) break;
            int mid = Split(rs[pick], rc[pick], out var leftBox, out var rightBox);
            int total = rc[pick];
            rc[pick] = mid - rs[pick];
            rb[pick] = leftBox;
            rs[ranges] = mid; rc[ranges] = total - rc[pick]; rb[ranges] = rightBox;
            ranges++;
        }

        ref Node node = ref _nodes[id];
        node.Count = ranges;
        var empty = Empty;
        for (int lane = 0; lane < 4; lane++) SetLane(ref node, lane, empty);
        node.Child0 = node.Child1 = node.Child2 = node.Child3 = 0;
        // Children are built after this node, so they always come later in the array.
        for (int r = 0; r < ranges; r++)
        {
            int child = rc[r] == 1 ? ~rs[r] : BuildNode(rs[r], rc[r], rb[r], depth + 1);
            Unsafe.Add(ref _nodes[id].Child0, r) = child;
        }
        return id;
    }

    private Aabb RangeBox(int start, int count)
    {
        var b = Empty;
        for (int i = start; i < start + count; i++) { b.Min = Vector3.Min(b.Min, _boxes[i].Min); b.Max = Vector3.Max(b.Max, _boxes[i].Max); }
        return b;
    }

    /// <summary>
    /// Splits items [start, start+count) in two by binned surface-area cost along the axis on which
    /// their centres spread most; returns the first index of the right part and both parts' bounds.
    /// </summary>
    private int Split(int start, int count, out Aabb leftBox, out Aabb rightBox)
    {
        int end = start + count;
        var cmin = _centers[start];
        var cmax = cmin;
        for (int i = start + 1; i < end; i++) { cmin = Vector3.Min(cmin, _centers[i]); cmax = Vector3.Max(cmax, _centers[i]); }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float ext = Component(extent, axis);
        if (!(ext > 1e-6f))
        {
            // All centres in one spot: an even split by position in the list.
            int half = start + count / 2;
            leftBox = RangeBox(start, half - start);
            rightBox = RangeBox(half, end - half);
            return half;
        }

        float lo = Component(cmin, axis);
        float scale = Bins * 0.9999f / ext;
        for (int b = 0; b < Bins; b++) { _binCount[b] = 0; _binBox[b] = Empty; }
        for (int i = start; i < end; i++)
        {
            int b = (int)((Component(_centers[i], axis) - lo) * scale);
            b = b < 0 ? 0 : b >= Bins ? Bins - 1 : b;
            _binCount[b]++;
            ref var bin = ref _binBox[b];
            bin.Min = Vector3.Min(bin.Min, _boxes[i].Min);
            bin.Max = Vector3.Max(bin.Max, _boxes[i].Max);
        }
        // Cost of the right side of every plane, then sweep from the left.
        var right = Empty; int rightN = 0;
        for (int b = Bins - 1; b > 0; b--)
        {
            rightN += _binCount[b];
            if (_binCount[b] > 0) right = Aabb.Union(right, _binBox[b]);
            _rightCost[b] = rightN == 0 ? 0f : right.HalfArea * rightN;
            _rightBox[b] = right;
        }
        var left = Empty; int leftN = 0;
        int bestBin = -1;
        float bestCost = float.PositiveInfinity;
        leftBox = Empty;
        for (int b = 0; b < Bins - 1; b++)
        {
            leftN += _binCount[b];
            if (_binCount[b] > 0) left = Aabb.Union(left, _binBox[b]);
            if (leftN == 0 || leftN == count) continue;
            float cost = left.HalfArea * leftN + _rightCost[b + 1];
            if (cost < bestCost) { bestCost = cost; bestBin = b; leftBox = left; }
        }
        // The centres spread along the axis, so the first and the last bin both hold some: a plane always exists.
        rightBox = _rightBox[bestBin + 1];
        int m = start;
        for (int i = start; i < end; i++)
        {
            int b = (int)((Component(_centers[i], axis) - lo) * scale);
            if (b <= bestBin) { Swap(i, m); m++; }
        }
        return m;
    }

    private void Swap(int i, int j)
    {
        if (i == j) return;
        (_items[i], _items[j]) = (_items[j], _items[i]);
        (_boxes[i], _boxes[j]) = (_boxes[j], _boxes[i]);
        (_centers[i], _centers[j]) = (_centers[j], _centers[i]);
    }

    private static float Component(Vector3 v, int axis) => Unsafe.Add(ref Unsafe.As<Vector3, float>(ref v), axis);
}
