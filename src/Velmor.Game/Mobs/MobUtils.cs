using System.Numerics;
using Velmor.AI;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Sound;

namespace Velmor.Mobs;

/// <summary>The mob operations the action states share: zombie attacks, gait and speed, attack points, voices.</summary>
public static class MobUtils
{
    public const float AcidDelay = 1.0f;

    // ----- zombie attacks -----

    /// <summary>The zombie attack state's hit: the bomber blows itself up, the others hit (a climber spends one long move).</summary>
    public static void ZombieAttack(Mob attacker, Player defender)
    {
        int kind = attacker.MobInfo?.MobType ?? 0;
        if (kind == 700)
        {
            // The bomber hurts once, through its own blast (its die state's self-destruct); no hit before it.
            ZombieAttack(attacker, defender, eAttacKind.bomb);
            attacker.SetGlobalActionID((uint)MobStateID.MOB_STATE_DIE, false, false);
        }
        else if (kind >= 701 && kind <= 705)
        {
            ZombieAttack(attacker, defender, eAttacKind.bodyshot);
            var info = attacker.MobInfo!;
            if (info.SubWeaponNum > 0) info.SubWeaponNum--;
        }
    }

    public static void ZombieAttack(Mob? attacker, Player? defender, eAttacKind kind)
    {
        if (attacker == null || defender == null) return;
        int mobType = attacker.MobInfo?.MobType ?? 0;
        if (mobType == 703)
        {
            AcidAttack(attacker, defender);
            return;
        }
        if (mobType == 702)
        {
            attacker.GetAnimator()?.SetInt(Mob.RandValueParam, 100);
            if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_Zombie_Attackfinger, SplashPoint(defender));
        }
        if (kind == eAttacKind.bomb) return;
        SendZombieDamage(attacker, defender, kind);
    }

    private static Vector3 SplashPoint(Player defender) =>
        defender.GetPosition() + new Vector3(0f, 1.1f, 0f) + 0.8f * (defender.Transform?.Forward ?? Vector3.UnitZ);

    /// <summary>
    /// The acid spit: a missile toward the player (its blast shows and may break props, never a
    /// second hit on the player), and one hit 1.0 s later whatever the missile did, even in cover.
    /// </summary>
    public static void AcidAttack(Mob mob, Player defender)
    {
        var target = defender.GetPosition();
        var muzzle = mob.GetPosition() + new Vector3(0f, 1.7f, 0f) + (mob.Transform?.Forward ?? Vector3.UnitZ);
        var splash = SplashPoint(defender);
        FireMobBullet(mob, muzzle, target, eMobBullet.acidmissile);
        var scheduler = Engine.Engine.Require.Scheduler;
        // The mob object may live again (a pooled mob is reused with a new id): the hit belongs to
        // the life that spat, and lands only while that life lasts.
        int life = mob.ID;
        scheduler.Delay(AcidDelay, () =>
        {
            if (mob.ID != life) return;
            if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_Zombie_Attack_Hit, splash);
            SendZombieDamage(mob, defender, eAttacKind.bodyshot);
        });
    }

    /// <summary>
    /// A zombie's hit on the player: entity type 2 (mob on player), kind <paramref name="kind"/>,
    /// the mob's attack power against the player's defence, on the player's root object.
    /// </summary>
    public static void SendZombieDamage(Mob attacker, Player defender, eAttacKind kind)
    {
        if (!attacker.IsValid || !defender.IsValid) return;
        Resolve(attacker, defender, kind, defender.Root);
    }

    /// <summary>
    /// A soldier's round on the player: as a zombie's hit (entity type 2, the mob's attack power),
    /// of kind head shot or body shot, on the hit part's object.
    /// </summary>
    public static void SendShotDamage(Mob attacker, Player defender, eAttacKind kind, SceneObject? hitObj)
    {
        if (!attacker.IsValid || !defender.IsValid) return;
        Resolve(attacker, defender, kind, hitObj ?? defender.Root);
    }

    private static void Resolve(Mob attacker, Player defender, eAttacKind kind, SceneObject? hitObj)
    {
        var box = new BattleBox();
        box.AttackParam(default, null, attacker, defender, BattleBox.MobVsPlayer, attacker.Info?.AttackPower ?? 0f,
            defender.Info?.DefensePower ?? 0, 0, kind, hitObj, attacker.Root, 0);
        BattleBoxProc.SwitchOn(ref box);
    }

    /// <summary>The bullets a zombie fires (the bullet manager's kinds).</summary>
    public enum eMobBullet { basicbomb = eBulletType.basicbomb, acidmissile = eBulletType.acidmissile }

    /// <summary>
    /// Fires a mob's bullet through the bullet manager, with damage on: a basic bomb blasts at
    /// once (the bomber's one hit on the player), an acid missile's blast skips players (the
    /// spit's one hit is the delayed one).
    /// </summary>
    public static void FireMobBullet(Mob mob, Vector3 from, Vector3 to, eMobBullet kind)
    {
        if (!BulletMgr.HasInstance)
        {
            Log.Error("MobUtils - FireMobBullet - mob " + mob.ID + " fires " + kind + ": no bullet manager is running, nothing flies");
            return;
        }
        BulletMgr.Instance.FireBullet(from, to, mob.ID, (eBulletType)kind, true);
    }

    /// <summary>The bomber's end: its blast at its feet, then it leaves at once (its body goes to the pool).</summary>
    public static void SelfDestruct(Mob attacker, bool bDie)
    {
        var pos = attacker.GetPosition();
        FireMobBullet(attacker, pos, pos, eMobBullet.basicbomb);
        if (MobMgr.HasInstance) MobMgr.Instance.DestroyMob(attacker.ID);
    }

    // ----- movement -----

    /// <summary>The gait of one zombie move: walk (r ≤ 50, feet matched to the walk speed) or run, on the shared source.</summary>
    public static void MobMoveSetting(Mob mob)
    {
        var info = mob.MobInfo;
        if (info == null) return;
        int r = PlatformMgr.RandomRange(0, 100);
        mob.GetAnimator()?.SetInt(Mob.RandValueParam, r);
        float speed, animSpeed;
        if (r <= 50)
        {
            speed = info.WalkSpeed;
            animSpeed = speed / GetZombieSpeed(info.MobType, 1);
        }
        else
        {
            speed = info.Speed;
            animSpeed = 1f;
        }
        mob.SetMoveSpeed(speed);
        if (info.MobType == 704) animSpeed = speed / GetZombieSpeed(704, 1);
        mob.SetAnimatorSpeed(animSpeed);
    }

    /// <summary>A zombie kind's own animation speed for a move type (walk 1, any other run), in metres per second.</summary>
    public static float GetZombieSpeed(int mobType, int moveType)
    {
        bool walk = moveType == 1;
        int n = mobType switch
        {
            700 => walk ? 46 : 28,
            701 => walk ? 32 : 24,
            702 => walk ? 40 : 24,
            703 => walk ? 40 : 22,
            704 => 54,
            705 => walk ? 40 : 28,
            _ => 30,
        };
        return n / 30.0f;
    }

    public static eMobStateObject findZombieMove(Mob mob)
    {
        var info = mob.MobInfo;
        int kind = info?.MobType ?? 0;
        return kind == 703 || (kind == 702 && (info?.SubWeaponNum ?? 0) > 0) ? eMobStateObject.ZombieLongMoveState : eMobStateObject.ZombieMoveState;
    }

    /// <summary>A random point of <paramref name="box"/> on its floor (two shared draws, x then z); false without a box.</summary>
    public static bool GetAttackPosition(BoxCollider? box, out Vector3 pos)
    {
        if (box == null)
        {
            pos = Vector3.Zero;
            return false;
        }
        // The box alone: a spawn's first target does not bring every moved bone collider up to date.
        var b = box.OwnBounds();
        float x = PlatformMgr.RandomRange(b.Min.X, b.Max.X);
        float z = PlatformMgr.RandomRange(b.Min.Z, b.Max.Z);
        pos = new Vector3(x, b.Min.Y, z);
        return true;
    }

    // ----- voices -----

    private static eSoundType IdleSound(int kind) => kind switch
    {
        700 => eSoundType.zmale_idle001,
        701 => eSoundType.zmale_move001,
        702 => eSoundType.zfemale_idle001,
        703 => eSoundType.zmale_idle003,
        704 => eSoundType.zmale_idle001,
        705 => eSoundType.zmale_idle002,
        _ => 0,
    };

    private static eSoundType AttackSound(int kind) => kind switch
    {
        700 => eSoundType.zmale_destruct001,
        701 => eSoundType.zmale_attack001,
        702 => eSoundType.zfemale_attack001,
        703 => eSoundType.zmale_attack001,
        704 => eSoundType.zmale_idle001,
        _ => 0,
    };

    public static void PlayZombieIdleSound(Mob mob, bool bPlay) => Voice(mob, bPlay, IdleSound(mob.MobInfo?.MobType ?? 0));
    public static void PlayZombieAttackSound(Mob mob, bool bPlay) => Voice(mob, bPlay, AttackSound(mob.MobInfo?.MobType ?? 0));

    private static void Voice(Mob mob, bool bPlay, eSoundType sound)
    {
        var node = mob.Transform;
        if (node == null) return;
        if (!bPlay)
        {
            node.SceneObject.Get<AudioSource>()?.Stop();
            return;
        }
        if (sound != 0 && SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(sound, node);
    }
}
