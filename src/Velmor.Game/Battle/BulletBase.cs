using System.Numerics;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Sound;
using Velmor.World;

namespace Velmor.Battle;

/// <summary>
/// A bullet in flight: the actor of one description. Its explosion damages every enemy, the
/// player and every destroyable object in its blast sphere once each, then the description goes
/// back to its pool.
/// </summary>
public class BulletBase : GameActor
{
    protected BulletInfo? _bulletInfo;
    protected Vector3 _target;
    protected Vector3 _start;
    protected readonly List<int> _targetIDs = new();

    public BulletInfo? Bullet => _bulletInfo;
    /// <summary>Ids of the entities the current explosion has damaged.</summary>
    public IReadOnlyList<int> TargetIDs => _targetIDs;

    public virtual bool Init(BulletInfo info)
    {
        _bulletInfo = info;
        _sceneObject = info.mainObj;
        // A pooled model keeps the one link component it got on its first flight.
        _monoCallback = _sceneObject?.Get<GameActorMono>() ?? _sceneObject?.Add<GameActorMono>();
        _monoCallback?.SetGameActorMonoCallback(this);
        return true;
    }

    /// <summary>Unlinks the model's callbacks and forgets the description.</summary>
    public virtual void Destroy()
    {
        _monoCallback?.SetGameActorMonoCallback(null);
        _monoCallback = null;
        _bulletInfo = null;
        _sceneObject = null;
        _targetIDs.Clear();
    }

    public virtual void Explode(eAttacKind kind)
    {
        var info = _bulletInfo;
        if (info == null) return;
        CheckDamage(kind);
        var pos = GetPosition();
        if (info.table != null && EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect((eEffectType)info.table.Bursteffect, pos);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Drum_Explosion1, pos);
        BulletMgr.Instance.RestoreEffectSource(this);
    }

    public virtual void Update() { }

    /// <summary>Whether this bullet's blast damages players (an enemy's acid missile does not: its spit hurts through the delayed hit).</summary>
    protected virtual bool HurtsPlayers => true;

    public virtual void Fire() { }

    /// <summary>
    /// Damages what the blast sphere holds on the targets' layer and the destroyable objects, once
    /// per entity (an object of several colliders takes one message). Each nesting level (a drum
    /// set off by this blast explodes inside it) walks an overlap buffer of its own.
    /// </summary>
    public virtual bool CheckDamage(eAttacKind kind)
    {
        var info = _bulletInfo;
        if (info == null || !info.DoDamage || info.table == null) return true;
        _targetIDs.Clear();
        var mgr = BulletMgr.Instance;
        var buffer = mgr.RentOverlapBuffer();
        try
        {
            int mask = CommonData.Instance.PhysXLayerMask[(int)eLayerType.Test];
            int n = Physics.OverlapSphere(GetPosition(), info.table.Burstrange, mask, buffer);
            for (int i = 0; i < n; i++)
            {
                var collider = buffer[i];
                buffer[i] = null!;
                if (collider == null || !collider.IsAlive) continue;
                var obj = collider.SceneObject;
                int layer = obj.Layer;
                if (layer == info.LayerIndex && layer == BulletLayers.Mob) DamageMob(info, kind, collider, obj);
                else if (layer == info.LayerIndex && layer == BulletLayers.Player && HurtsPlayers) DamagePlayer(info, kind, collider, obj);
                else if (layer == BulletLayers.DestroyObject) DamageObject(info, obj);
            }
        }
        finally { mgr.ReturnOverlapBuffer(); }
        return true;
    }

    private void DamageMob(BulletInfo info, eAttacKind kind, Collider collider, SceneObject obj)
    {
        var mob = GameSeams.Mobs?.FindMobByObj(obj);
        if (mob == null || _targetIDs.Contains(mob.ID)) return;
        _targetIDs.Add(mob.ID);
        // Credited to the player who set it off; a blast of anyone else hurts no enemy.
        var attacker = EntityMgr.HasInstance ? EntityMgr.Instance.GetEntityFromID(info.OwnerID) as Player : null;
        var box = BlastBox(info, kind, collider, attacker, mob, BattleBox.PlayerVsMob, mob.Head?.SceneObject);
        BattleBoxProc.SwitchOn(ref box);
    }

    private void DamagePlayer(BulletInfo info, eAttacKind kind, Collider collider, SceneObject obj)
    {
        var player = PlayerMgr.HasInstance ? PlayerMgr.Instance.FindPlayerByObj(obj) : null;
        if (player == null || _targetIDs.Contains(player.ID)) return;
        _targetIDs.Add(player.ID);
        var attacker = EntityMgr.HasInstance ? EntityMgr.Instance.GetEntityFromID(info.OwnerID) : null;
        var box = BlastBox(info, kind, collider, attacker, player, BattleBox.MobVsPlayer, player.Root);
        BattleBoxProc.SwitchOn(ref box);
    }

    private void DamageObject(BulletInfo info, SceneObject obj)
    {
        if (!WorldMgr.HasInstance || WorldMgr.Instance.FindDestroyObj(obj) is not DestroyObj target) return;
        if (target.Root == null || target.Root.Name == info.IDText || _targetIDs.Contains(target.ID)) return;
        _targetIDs.Add(target.ID);
        if (!EventMgr.HasInstance) return;
        EventMgr.Instance.SendMsg(info.OwnerID, target.ID, (uint)MsgType.GAMEOBJ_DAMAGE,
            BattleMessages.ObjectDamage(info.OwnerID, info.table!.Damage, eEntity_Type.ePlayer));
    }

    private BattleBox BlastBox(BulletInfo info, eAttacKind kind, Collider collider, BaseEntity? attacker, BaseEntity defender, int direction, SceneObject? hitObj)
    {
        var at = collider.Transform.Position;
        var ray = new RayValue { hitDist = 0f, hitPos = at, hitNormal = at.LengthSquared() > 0 ? Vector3.Normalize(at) : Vector3.Zero, Penetrate = 0 };
        var box = new BattleBox();
        box.AttackParam(ray, null, attacker, defender, direction, 0f, 0, 0, kind, hitObj, _sceneObject, info.table!.Bullettype);
        return box;
    }

    public override Vector3 GetPosition() => _sceneObject != null ? _sceneObject.Transform.Position : Vector3.Zero;
}

/// <summary>Layer numbers bullets read, looked up once (after the game's layers are registered).</summary>
internal static class BulletLayers
{
    public static readonly int[] AcidContacts;
    public static readonly int Mob, Player, DestroyObject;

    static BulletLayers()
    {
        GameLayers.Register();
        AcidContacts = [Layers.IndexOf("P_Body"), Layers.IndexOf("P_Head"), Layers.IndexOf("DestroyObject"), Layers.IndexOf("col")];
        Mob = Layers.IndexOf("Mob");
        Player = Layers.IndexOf("Player");
        DestroyObject = Layers.IndexOf("DestroyObject");
    }
}
