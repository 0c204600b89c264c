using System.Numerics;
using Velmor.Engine;

namespace Velmor.VCamera;

/// <summary>
/// Which actors a camera may still follow or look at. An actor whose object was destroyed or put
/// back into its pool (inactive) is gone and counts as none; the enemies come from the mob
/// manager's service.
/// </summary>
public static class CameraTargets
{
    /// <summary>The actor's object exists and is in the scene (not destroyed, not pooled).</summary>
    public static bool IsPresent(Actor? actor) => actor != null && actor.IsValid && actor.Root!.ActiveInTree;

    /// <summary>Present and not dead.</summary>
    public static bool IsLiving(Actor? actor) => IsPresent(actor) && !(actor is HumanActor h && h.IsDeath);

    /// <summary>The living enemy nearest to <paramref name="from"/>, or none.</summary>
    public static Actor? NearestLivingEnemy(Vector3 from)
    {
        var enemies = GameSeams.Enemies;
        if (enemies == null) return null;
        Actor? best = null;
        float bestDist = float.MaxValue;
        for (int i = 0; i < enemies.Count; i++)
        {
            var mob = enemies.GetMob(i);
            if (mob == null || mob.IsDie || mob is not Actor actor || !IsLiving(actor)) continue;
            float d = Vector3.DistanceSquared(actor.GetPosition(), from);
            if (d < bestDist)
            {
                bestDist = d;
                best = actor;
            }
        }
        return best;
    }

    /// <summary>The player manager's avatar while it lives, else none.</summary>
    public static Actor? LivingAvatar()
    {
        var avatar = PlayerMgr.HasInstance ? PlayerMgr.Instance.Avatar : null;
        return IsLiving(avatar) ? avatar : null;
    }
}
