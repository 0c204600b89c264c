using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Rendering;
using Velmor.Mobs;

namespace Velmor.Autoplay;

/// <summary>One enemy the bot can see this frame: where its head and chest are and which of them is in clear sight.</summary>
public struct SeenEnemy
{
    public int Id;
    public Mob Mob;
    public Vector3 Head;
    public Vector3 Body;
    public bool HeadClear;
    public bool BodyClear;
    /// <summary>Metres from the eye to the chest.</summary>
    public float Distance;
}

/// <summary>
/// What the bot sees: the enemies drawn inside the main camera's view whose head or chest a ray
/// from the camera reaches before anything else. It only reads where bodies stand and casts query
/// rays (the shots' own mask, so cover that stops a bullet also hides); nothing is changed and no
/// random source is drawn.
/// </summary>
public sealed class AutoplayEyes
{
    public const int MaxSeen = 32;

    private readonly SeenEnemy[] _seen = new SeenEnemy[MaxSeen];
    private int _count;

    public int Count => _count;
    public ref SeenEnemy this[int i] => ref _seen[i];

    /// <summary>Looks through <paramref name="camera"/> from <paramref name="eye"/>; returns how many enemies are in sight.</summary>
    public int Look(Camera camera, Vector3 eye)
    {
        _count = 0;
        if (!MobMgr.HasInstance) return 0;
        var mobs = MobMgr.Instance;
        int mask = ShotMask;
        var size = camera.PixelSize;
        var origin = camera.PixelOrigin;
        for (int i = 0; i < mobs.GetMobCount() && _count < MaxSeen; i++)
        {
            var mob = mobs.GetMobAt(i);
            if (mob == null || ((IHudEnemy)mob).IsDie || mob.Head == null || mob.Spine == null) continue;
            var head = PartCentre(mob.Head);
            var body = PartCentre(mob.Spine);
            bool headIn = InView(camera, head, size, origin), bodyIn = InView(camera, body, size, origin);
            if (!headIn && !bodyIn) continue;
            bool headClear = headIn && Clear(eye, head, mob, mask);
            bool bodyClear = bodyIn && Clear(eye, body, mob, mask);
            if (!headClear && !bodyClear) continue;
            ref var s = ref _seen[_count++];
            s.Id = mob.ID;
            s.Mob = mob;
            s.Head = head;
            s.Body = body;
            s.HeadClear = headClear;
            s.BodyClear = bodyClear;
            s.Distance = Vector3.Distance(eye, body);
        }
        return _count;
    }

    /// <summary>Whether the first thing a ray from <paramref name="eye"/> along <paramref name="dir"/> meets is a part of <paramref name="mob"/>.</summary>
    public static bool RayMeets(Vector3 eye, Vector3 dir, Mob mob)
    {
        if (!Physics.Ray(eye, dir, float.PositiveInfinity, ShotMask, out var hit)) return false;
        return hit.Transform != null && mob.IsBodyPart(hit.Transform);
    }

    /// <summary>What a shot's aim ray stops at (everything but the player's own layers).</summary>
    private static int ShotMask => CommonData.HasInstance ? CommonData.Instance.PhysXLayerMask[(int)eLayerType.ExcludePlayer] : Layers.All;

    /// <summary>The middle of a body part's collider where the part stands now (read from its transform; the physics world is left alone).</summary>
    private static Vector3 PartCentre(Transform part)
    {
        var collider = part.SceneObject.Get<Collider>();
        return collider != null ? Vector3.Transform(collider.Center, part.WorldMatrix) : part.Position;
    }

    private static bool InView(Camera camera, Vector3 p, Vector2 size, Vector2 origin)
    {
        var s = camera.WorldToScreen(p);
        return s.Z > camera.Near && s.X >= origin.X && s.X <= origin.X + size.X && s.Y >= origin.Y && s.Y <= origin.Y + size.Y;
    }

    private static bool Clear(Vector3 eye, Vector3 p, Mob mob, int mask)
    {
        var d = p - eye;
        float len = d.Length();
        if (len < 1e-3f) return true;
        if (!Physics.Ray(eye, d, len + 0.5f, mask, out var hit)) return false;
        return hit.Transform != null && mob.IsBodyPart(hit.Transform);
    }
}
