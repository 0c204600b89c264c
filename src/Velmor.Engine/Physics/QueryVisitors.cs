using System.Numerics;

namespace Velmor.Engine.Physics;

// The broad-phase walks of the queries. Each is a struct so the walks are generic over it and
// allocate nothing. Ties in distance go to the collider registered first (smaller id), which keeps
// results repeatable from run to run.

internal struct FirstHitVisitor : IColliderRayVisitor
{
    public Vector3 Origin, Dir;
    public int Mask;
    public bool Triggers;
    public Collider? Best;
    public float Distance;
    public Vector3 Normal;

    public float Visit(Collider c, float maxT)
    {
        if (!Accept(c, Mask, Triggers)) return maxT;
        if (!c.RayTest(Origin, Dir, maxT, out float t, out var n)) return maxT;
        if (Best != null && (t > Distance || (t == Distance && c._id > Best._id))) return maxT;
        Best = c; Distance = t; Normal = n;
        return t;
    }

    public static bool Accept(Collider c, int mask, bool triggers) =>
        (triggers || !c.IsTrigger) && Layers.InMask(c._layer, mask);
}

internal struct AllHitsVisitor : IColliderRayVisitor
{
    public Vector3 Origin, Dir;
    public int Mask;
    public bool Triggers;
    public RayHit[] Hits;
    public int Capacity;
    public int Count;

    public float Visit(Collider c, float maxT)
    {
        if (!FirstHitVisitor.Accept(c, Mask, Triggers)) return maxT;
        if (!c.RayTest(Origin, Dir, maxT, out float t, out var n)) return maxT;
        // Insertion into the sorted list by (distance, id); when full, the farthest falls off.
        int pos = Count;
        while (pos > 0 && Later(Hits[pos - 1], t, c._id)) pos--;
        if (pos >= Capacity) return maxT;
        int end = Count < Capacity ? Count : Capacity - 1;
        for (int i = end; i > pos; i--) Hits[i] = Hits[i - 1];
        Hits[pos] = new RayHit { Distance = t, Normal = n, Collider = c };
        if (Count < Capacity) Count++;
        // A full list only needs hits nearer than its farthest entry.
        return Count == Capacity ? Hits[Count - 1].Distance : maxT;
    }

    private static bool Later(in RayHit h, float t, int id) => h.Distance > t || (h.Distance == t && h.Collider!._id > id);
}

internal struct OverlapVisitor : IColliderVisitor
{
    public Vector3 Center;
    public float Radius;
    public int Mask;
    public bool Triggers;
    public Collider[] Found;
    public int Capacity;
    public int Count;

    public bool Visit(Collider c)
    {
        if (!FirstHitVisitor.Accept(c, Mask, Triggers)) return true;
        if (!c.OverlapsSphere(Center, Radius)) return true;
        // Kept in registration order; when full, the latest registered falls off.
        int pos = Count;
        while (pos > 0 && Found[pos - 1]._id > c._id) pos--;
        if (pos >= Capacity) return true;
        int end = Count < Capacity ? Count : Capacity - 1;
        for (int i = end; i > pos; i--) Found[i] = Found[i - 1];
        Found[pos] = c;
        if (Count < Capacity) Count++;
        return true;
    }
}

/// <summary>Collects broad-phase candidates into a reusable list.</summary>
internal struct CollectVisitor : IColliderVisitor
{
    public List<Collider> Items;
    public bool Visit(Collider c) { Items.Add(c); return true; }
}
