/*
 * Turns a filled BattleBox into lost hit points and the sounds, telegrams and scene events that
 * follow. An attacker such as BulletBase's blast passes its box to SwitchOn, which picks a handler
 * by the direction of the fight. The handler works out the damage, takes it off the defender's HP,
 * writes it to the match journal, and then takes either the wounded or the dead path. The class
 * holds no state of its own: figures come from the box and the data tables, and most managers are
 * checked with HasInstance first, so a missing one drops only its own effect.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Replay;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.World;

namespace Velmor.Battle;

/// <summary>
/// The one place where a hit between the player and an enemy turns into hit-point loss: shots
/// and explosions of the player on mobs, and the mobs' attacks on the player. Kills send the
/// scoring events and push the body.
/// </summary>
public static class BattleBoxProc
{
    /// <summary>Bounds of the push given to a head on a killing shot.</summary>
    public const float HeadImpulseMin = 30f, HeadImpulseMax = 50f;
    /// <summary>
    /// A head shot kill of 1600 damage pushes with 1600 * 0.025 = 40; below 1200 the lower bound 30
    /// applies, above 2000 the upper bound 50. Blast kills use the same factor without the bounds.
    /// </summary>
    public const float ImpulsePerDamage = 0.025f;
    public const float BombPush = 500f;

    /// <summary>
    /// Checks both sides here because the handlers dereference the attacker without a test of their
    /// own. A box with any other direction value is ignored silently.
    /// </summary>
    public static void SwitchOn(ref BattleBox box)
    {
        if (box._Attacker == null || box._Defender == null)
        {
            Log.Info("attacker or defender is null");
            return;
        }
        if (box._entityType == BattleBox.MobVsPlayer) Process_MobVsPlayer(ref box);
        else if (box._entityType == BattleBox.PlayerVsMob) Process_PlayerVsMob(ref box);
    }

    /// <summary>The push on the head of a mob killed by a shot of <paramref name="damage"/>: 2.5 % of it, kept within [30, 50].</summary>
    public static float HeadImpulse(float damage) => MathF.Max(MathF.Min(damage * ImpulsePerDamage, HeadImpulseMax), HeadImpulseMin);

    /// <summary>
    /// Splits hits in two families: a shot takes its damage from the box, any other kind is handled
    /// as a blast with damage from a table, the world data or the attacker.
    /// </summary>
    public static bool IsAttackKindShot(eAttacKind kind) =>
        kind == eAttacKind.headshot || kind == eAttacKind.bodyshot || kind == eAttacKind.critical;

    /// <summary>A shot's damage from the weapon's grids by penetration row and distance (a linear fall-off between the two ranges).</summary>
    public static float GetPlayerDamage(ref BattleBox box, bool bCritical, bool isPvP)
    {
        var info = box._damageInfo;
        if (isPvP || info == null) return 0f;
        // The grids are read at rows 0 to 2, so a deeper penetration count keeps using the last
        // row.
        int row = Math.Clamp(box._rayinfo.Penetrate, 0, 2);
        float d = box._rayinfo.hitDist;
        var grid = box._attackKind == eAttacKind.headshot ? info.HeadDamage : info.BodyDamage;
        if (d <= info.Distance[0]) return grid[row, 0];
        if (d >= info.Distance[1]) return grid[row, 1];
        float b = grid[row, 0];
        // Between the ranges the near damage shrinks by Gradient per unit past the first range:
        // with 100 near damage, a first range of 10 and a gradient of 0.01, a hit at 20 gives 100
        // - 100 * 0.1 = 90.
        return b - b * (info.Gradient * (d - info.Distance[0]));
    }

    /// <summary>An explosion's damage from its bullet row (bombs 0, rockets 1, drums and object bombs 2).</summary>
    public static float GetPlayerBombDamage(eAttacKind kind)
    {
        int index = kind switch
        {
            eAttacKind.drum or eAttacKind.objbomb => 2,
            eAttacKind.rpg => 1,
            _ => 0,
        };
        var row = TableMgr.HasInstance ? TableMgr.Instance.GetBulletTableData(index) : null;
        if (row == null)
        {
            Log.Error("BattleBox - GetPlayerBombAtt - bullet table is null");
            return 0f;
        }
        return row.Damage;
    }

    /// <summary>A mob's damage from its weapon row (times the head factor for a head shot); 0 without the row.</summary>
    public static float GetMobDamage(HumanActor? attacker, eAttacKind kind)
    {
        var info = attacker?.Info;
        var row = info == null || !TableMgr.HasInstance ? null : TableMgr.Instance.GetWeaponTableData(info.WeaponID);
        if (row == null)
        {
            Log.Error("BattleBox - GetMobDamage - weapontable is null");
            return 0f;
        }
        return kind == eAttacKind.headshot ? row.Damage * row.Headdamage : row.Damage;
    }

    public static void Process_PlayerVsMob(ref BattleBox box)
    {
        if (box._Defender is not HumanActor mob)
        {
            Log.Error("BattleBox - BattleBoxProc - Process_PlayerVsMob - defenter is null");
            return;
        }
        var info = mob.Info;
        // A blast or shot reaching a dead mob stops here, before it could score a second kill.
        if (mob.IsDeath || info == null) return;
        var kind = box._attackKind;
        bool shot = IsAttackKindShot(kind);
        float raw = shot ? GetPlayerDamage(ref box, false, false)
            : kind == eAttacKind.objbomb ? ObjectDamage()
            : GetPlayerBombDamage(kind);
        var hitPos = box._rayinfo.hitPos;
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_Shot_Hit, hitPos);
        // Every hit costs at least 1, even when a missing table made the raw value 0. HP loses the
        // truncated value while the journal and telegram carry the full one: 57.9 takes 57.
        float damage = MathF.Max(raw, 1f);
        int attackerID = box._Attacker!.ID;
        bool dead = info.CalcHP((int)damage, out _);
        // Written after CalcHP, so the journal gets the HP that is left.
        MatchJournal.Damage(mob.ID, (int)kind, damage, info.HP);
        if (!dead)
        {
            if (EventMgr.HasInstance)
                EventMgr.Instance.SendMsg(attackerID, mob.ID, (uint)MsgType.MOB_DAMAGE, BattleMessages.Damage((int)kind, damage));
            if (SoundMgr.HasInstance) SoundUtils.EnemyHitSound((int)kind, hitPos);
            return;
        }

        MatchJournal.Kill(mob.ID, (int)kind);
        var scores = (mob as IMobScoreSource)?.PublicData;
        // The extra score of a head kill over a plain one, such as 150 - 100 = 50. It is sent for
        // every kind of kill, with the kind beside it.
        int bonus = scores == null ? 0 : scores.Headdiescore - scores.Diescore;
        if (SceneMgr.HasInstance)
        {
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_COMBO, EventParam.Box((int)kind), EventParam.Box(bonus));
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_MOB_DIE, EventParam.Box((int)kind), mob);
        }
        var head = mob.HeadRigidbody;
        if (shot)
        {
            if (kind == eAttacKind.headshot && box._Attacker is HumanActor shooter && shooter.Info != null && SoundMgr.HasInstance)
                SoundUtils.PlayerHeadKill((eSex)shooter.Info.Sex);
            var from = (box._Attacker as Actor)?.GetPosition() ?? Vector3.Zero;
            var to = box._hitObj != null ? box._hitObj.Transform.Position : hitPos;
            head?.AddImpulse(SafeNormalize(to - from) * HeadImpulse(damage));
        }
        else
        {
            if (SceneMgr.HasInstance) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_BOMBKILL_PUSH, EventParam.Box(box._bulletType));
            var source = box._AttackerObj != null ? box._AttackerObj.Transform.Position : hitPos;
            // The lift is added after normalising, so a mob standing exactly at the source is
            // still pushed upwards, by 0.1 * 500 = 50.
            var d = SafeNormalize(mob.GetPosition() - source) + new Vector3(0, 0.1f, 0);
            box._hitObj?.Get<RigidBody>()?.AddImpulse(d * BombPush);
            if (head != null && mob.Root != null) head.AddImpulse(mob.Root.Transform.Up * (damage * ImpulsePerDamage));
        }
        if (SoundMgr.HasInstance) SoundUtils.EnemyDeathSound((eSex)info.Sex, hitPos);
        // Telegrams are delivered at once, so this goes out after the mob's head, root and
        // position have been read.
        if (EventMgr.HasInstance) EventMgr.Instance.SendMsg(attackerID, mob.ID, (uint)MsgType.MOB_DIE, EventParam.Box(true));
    }

    public static void Process_MobVsPlayer(ref BattleBox box)
    {
        if (box._Defender is not Player player)
        {
            Log.Error("BattleBox - Process_MobVsPlayer - defender is null");
            return;
        }
        var info = player.Info;
        // A dead player takes nothing more: no damage, no death again, no voice, no hit event.
        if (info == null || player.IsDeath) return;
        float power;
        if (IsAttackKindShot(box._attackKind))
        {
            power = box._attackerPower;
            if (player.IsAvatar && SceneMgr.HasInstance) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_PLAYER_HIT);
        }
        else
        {
            // Blast boxes are filled with an attacker power of 0, so the power is read from the
            // attacker itself; one that is no HumanActor gives 0, raised to 1 below.
            power = (box._Attacker as HumanActor)?.Info?.AttackPower ?? 0f;
        }
        float damage = MathF.Max(power, 1f);
        int attackerID = box._Attacker!.ID;
        var sex = (eSex)info.Sex;
        bool died = info.CalcHP((int)damage, out _);
        MatchJournal.Damage(player.ID, (int)box._attackKind, damage, info.HP);
        if (died)
        {
            if (EventMgr.HasInstance) EventMgr.Instance.SendMsg(attackerID, player.ID, (uint)MsgType.PLAYER_DIE, null);
            if (player.IsAvatar && SoundMgr.HasInstance) SoundUtils.PlayerDeathSound(sex);
            // Returning here keeps a fatal hit from also sending PLAYER_DAMAGE or playing the hit
            // voice.
            return;
        }
        if (player.IsAvatar && SoundMgr.HasInstance) SoundUtils.PlayerHitSound(sex);
        if (EventMgr.HasInstance) EventMgr.Instance.SendMsg(attackerID, player.ID, (uint)MsgType.PLAYER_DAMAGE, null);
    }

    private static float ObjectDamage() => WorldMgr.HasInstance ? WorldMgr.Instance.WorldData?.Objdamage ?? 0 : 0;

    /// <summary>
    /// Dividing a zero vector by its length would give NaN and pass it into the impulse; a zero
    /// direction adds no push instead.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
