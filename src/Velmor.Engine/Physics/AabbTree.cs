using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>Receives the leaves a tree walk reaches.</summary>
internal interface ITreeVisitor
{
    /// <summary>Called for each leaf whose box passed the walk's test. Returning false ends the walk.</summary>
    bool Visit(int item);
}

/// <summary>Receives the leaves a ray walk reaches; can shorten the ray as closer hits are found.</summary>
internal interface IRayVisitor
{
    /// <summary>Tests the item; returns the new ray length (unchanged when nothing nearer was hit).</summary>
    float Visit(int item, float maxT);
}

/// <summary>
/// Dynamic bounding-volume tree over integer items (a broad phase). Leaves hold enlarged boxes so
/// that small movements do not touch the tree; the tree is kept balanced by rotations.
/// All walks run without allocating.
/// </summary>
internal sealed class AabbTree
{
    private struct Node
    {
        public Aabb Box;
        public int Parent;
        public int Child1;
        public int Child2;
        public int Height; // leaf = 0, free = -1
        public int Item;
        public float Margin;
        public readonly bool IsLeaf => Child1 < 0;
    }

    private const int Null = -1;
    private Node[] _nodes = new Node[64];
    private int _root = Null;
    private int _free = Null;
    private int _count;
    private int[] _stack = new int[128];
    private float[] _stackT = new float[128];

    /// <summary>How much leaves are enlarged beyond their exact boxes.</summary>
    public float Margin { get; set; } = 0.1f;
    public int LeafCount { get; private set; }

    public AabbTree()
    {
        for (int i = 0; i < _nodes.Length; i++) { _nodes[i].Child1 = i + 1 < _nodes.Length ? i + 1 : Null; _nodes[i].Height = -1; }
        _free = 0;
    }

    public Aabb FatBox(int proxy) => _nodes[proxy].Box;

    private int Allocate()
    {
        if (_free == Null)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            for (int i = old; i < _nodes.Length; i++) { _nodes[i].Child1 = i + 1 < _nodes.Length ? i + 1 : Null; _nodes[i].Height = -1; }
            _free = old;
        }
        int id = _free;
        _free = _nodes[id].Child1;
        _nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0, Item = -1 };
        _count++;
        return id;
    }

    private void Release(int id)
    {
        _nodes[id].Child1 = _free;
        _nodes[id].Height = -1;
        _free = id;
        _count--;
    }

    /// <summary>Adds an item with its exact box; returns the proxy id used to move or remove it.</summary>
    public int Add(in Aabb box, int item, float margin = -1f)
    {
        int leaf = Allocate();
        _nodes[leaf].Margin = margin < 0 ? Margin : margin;
        _nodes[leaf].Box = box.Expanded(_nodes[leaf].Margin);
        _nodes[leaf].Item = item;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        LeafCount--;
    }

    /// <summary>Updates a proxy's box; the tree changes only when the box left its enlarged leaf box.</summary>
    public bool Move(int proxy, in Aabb box)
    {
        if (_nodes[proxy].Box.Contains(box))
        {
            // Shrink far too big leaves (an object that was large or moved fast) so queries stay tight.
            var fat = _nodes[proxy].Box;
            if (fat.HalfArea <= box.Expanded(_nodes[proxy].Margin * 4f + 1e-3f).HalfArea) return false;
        }
        RemoveLeaf(proxy);
        // A collider that has moved once is likely to move again: give it room from now on.
        _nodes[proxy].Margin = Margin;
        _nodes[proxy].Box = box.Expanded(Margin);
        InsertLeaf(proxy);
        return true;
    }

    public void SetItem(int proxy, int item) => _nodes[proxy].Item = item;

    // ----- walks -----

    /// <summary>Visits every item whose leaf box overlaps <paramref name="box"/>.</summary>
    public void Query<T>(in Aabb box, ref T visitor) where T : struct, ITreeVisitor
    {
        if (_root == Null) return;
        int sp = 0;
        _stack[sp++] = _root;
        while (sp > 0)
        {
            int id = _stack[--sp];
            ref Node n = ref _nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Item)) return;
            }
            else
            {
                EnsureStack(sp + 2);
                _stack[sp++] = n.Child1;
                _stack[sp++] = n.Child2;
            }
        }
    }

    /// <summary>Visits the items whose leaf boxes a ray crosses within <paramref name="maxT"/>, nearer subtrees first.</summary>
    public void Ray<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, IRayVisitor
    {
        if (_root == Null) return;
        var inv = InverseDirection(dir);
        var oinv = origin * inv;
        if (!Slab(_nodes[_root].Box, inv, oinv, maxT, out float t0)) return;
        int sp = 0;
        _stack[0] = _root;
        _stackT[0] = t0;
        sp = 1;
        while (sp > 0)
        {
            sp--;
            int id = _stack[sp];
            if (_stackT[sp] > maxT) continue; // a nearer hit was found since this was pushed
            ref Node n = ref _nodes[id];
            if (n.IsLeaf)
            {
                maxT = visitor.Visit(n.Item, maxT);
                continue;
            }
            int c1 = n.Child1, c2 = n.Child2;
            bool h1 = Slab(_nodes[c1].Box, inv, oinv, maxT, out float t1);
            bool h2 = Slab(_nodes[c2].Box, inv, oinv, maxT, out float t2);
            if (sp + 2 > _stack.Length) { Array.Resize(ref _stack, _stack.Length * 2); Array.Resize(ref _stackT, _stack.Length); }
            // The nearer child goes on top so it is walked first and can shorten the ray.
            if (h1 && h2)
            {
                if (t1 <= t2) { _stack[sp] = c2; _stackT[sp++] = t2; _stack[sp] = c1; _stackT[sp++] = t1; }
                else { _stack[sp] = c1; _stackT[sp++] = t1; _stack[sp] = c2; _stackT[sp++] = t2; }
            }
            else if (h1) { _stack[sp] = c1; _stackT[sp++] = t1; }
            else if (h2) { _stack[sp] = c2; _stackT[sp++] = t2; }
        }
    }

    /// <summary>1 / direction with zero components nudged to a tiny value, so slab tests never see 0 * infinity.</summary>
    internal static Vector3 InverseDirection(Vector3 d)
    {
        if (MathF.Abs(d.X) < 1e-20f) d.X = 1e-20f;
        if (MathF.Abs(d.Y) < 1e-20f) d.Y = 1e-20f;
        if (MathF.Abs(d.Z) < 1e-20f) d.Z = 1e-20f;
        return Vector3.One / d;
    }

    /// <summary>Ray/box slab test with precomputed inverse direction and origin * inverse direction.</summary>
    internal static bool Slab(in Aabb b, Vector3 inv, Vector3 oinv, float maxT, out float tEnter)
    {
        var t1 = b.Min * inv - oinv;
        var t2 = b.Max * inv - oinv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = lo.X > lo.Y ? lo.X : lo.Y;
        if (lo.Z > enter) enter = lo.Z;
        float exit = hi.X < hi.Y ? hi.X : hi.Y;
        if (hi.Z < exit) exit = hi.Z;
        tEnter = enter;
        return exit >= enter && exit >= 0f && enter <= maxT;
    }

    private void EnsureStack(int size)
    {
        if (size > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
    }

    // ----- insertion, removal, balance (classic dynamic-tree scheme) -----

    private void InsertLeaf(int leaf)
    {
        if (_root == Null) { _root = leaf; _nodes[leaf].Parent = Null; return; }
        var box = _nodes[leaf].Box;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            float area = _nodes[index].Box.HalfArea;
            float combined = Aabb.Union(_nodes[index].Box, box).HalfArea;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, box) + inherit;
            float cost2 = ChildCost(c2, box) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = Aabb.Union(box, _nodes[sibling].Box);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent != Null)
        {
            if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
            else _nodes[oldParent].Child2 = newParent;
        }
        else _root = newParent;

        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Aabb box)
    {
        var u = Aabb.Union(box, _nodes[child].Box);
        return _nodes[child].IsLeaf ? u.HalfArea : u.HalfArea - _nodes[child].Box.HalfArea;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root) { _root = Null; return; }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand != Null)
        {
            if (_nodes[grand].Child1 == parent) _nodes[grand].Child1 = sibling;
            else _nodes[grand].Child2 = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + System.Math.Max(_nodes[c1].Height, _nodes[c2].Height);
            _nodes[index].Box = Aabb.Union(_nodes[c1].Box, _nodes[c2].Box);
            index = _nodes[index].Parent;
        }
    }

    /// <summary>Rotates the subtree at <paramref name="a"/> when its children's heights differ by more than one.</summary>
    private int Balance(int a)
    {
        ref Node A = ref _nodes[a];
        if (A.IsLeaf || A.Height < 2) return a;
        int b = A.Child1, c = A.Child2;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    // Raises the taller child 'up' above 'a'; 'other' stays under 'a'.
    private int Rotate(int a, int up, int other, bool upIsChild2)
    {
        int f = _nodes[up].Child1, g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        int ap = _nodes[up].Parent;
        if (ap != Null)
        {
            if (_nodes[ap].Child1 == a) _nodes[ap].Child1 = up;
            else _nodes[ap].Child2 = up;
        }
        else _root = up;

        int keep, give;
        if (_nodes[f].Height > _nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }
        _nodes[up].Child2 = keep;
        if (upIsChild2) _nodes[a].Child2 = give; else _nodes[a].Child1 = give;
        _nodes[give].Parent = a;
        _nodes[a].Box = Aabb.Union(_nodes[other].Box, _nodes[give].Box);
        _nodes[up].Box = Aabb.Union(_nodes[a].Box, _nodes[keep].Box);
        _nodes[a].Height = 1 + System.Math.Max(_nodes[other].Height, _nodes[give].Height);
        _nodes[up].Height = 1 + System.Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return up;
    }

    /// <summary>Height of the tree (for checks).</summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;
}
