/*
 * Resolves single hits on target dummies and checks damage, messages, events and score. The
 * constructor brings the game into play, registers a shooter and starts recording scene events. A
 * test then places a dummy, fills a BattleBox through Shot or AttackParam, and hands it to
 * BattleBoxProc, either to read the damage alone or to apply the hit with SwitchOn. The final test
 * starts from a drum instead and lets its blast find the dummies.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Item;
using Velmor.Scene;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.Battle;

/// <summary>Hits resolved on target dummies (the shipped soldier, 150 HP, scores 200/300) in world A.</summary>
public sealed class BattleBoxTests : IDisposable
{
    private const int Soldier = 400000004;
    private readonly GameHarness _game = new();
    /// <summary>
    /// A bare Player registered under its own id, so that hits and telegrams have an attacker that
    /// can be looked up.
    /// </summary>
    private readonly BaseEntity _shooter;
    private readonly List<(SceneMsgID Id, object? P1, object? P2)> _events = new();

    public BattleBoxTests()
    {
        Assert.True(_game.RunToGame(), _game.LogText());
        _shooter = new Player();
        _shooter.SetEntityType(eEntity_Type.ePlayer, 700000123);
        EntityMgr.Instance.RegisterEntity(_shooter);
        // Listening starts after the game is in play, so events from loading never enter the list
        // and tests can demand exact counts.
        SceneMgr.Instance.SceneEventSent += (id, p1, p2) => _events.Add(((SceneMsgID)id, p1, p2));
    }

    public void Dispose() => _game.Dispose();

    private TargetDummy Dummy(Vector3 at)
    {
        var d = TargetDummyMgr.Instance.CreateDummy(Soldier, at);
        Assert.NotNull(d);
        // The dummy looks towards -Z, back to the origin for the usual place at z = 10, and lives
        // through one frame before it is used.
        d!.Face(at - Vector3.UnitZ);
        _game.Step(1);
        return d!;
    }

    /// <summary>The damage grids of the shipped rifle row (34 damage, ranges 30/80, fall-off 0.01, head ×3, pierce 0.7).</summary>
    private static DamageInfo Rifle()
    {
        // The grids are computed by the inventory from the weapon row, so these tests also cover
        // that calculation and not just the lookup.
        var item = new WeaponItem();
        Assert.True(item.Init(200000001, null));
        var inventory = new Inventory();
        inventory.SetWeaponDamage(0, item);
        return inventory.GetDamageInfo(0)!;
    }

    private BattleBox Shot(TargetDummy target, eAttacKind kind, float dist, int row, DamageInfo info)
    {
        var box = new BattleBox();
        // The distance chooses the column and Penetrate the row of the grid. The hit point lies
        // one metre above the dummy's position.
        var ray = new RayValue { hitDist = dist, hitPos = target.GetPosition() + Vector3.UnitY, Penetrate = row };
        // A head shot names the head's object as the part hit; other kinds name the root.
        box.AttackParam(ray, info, _shooter, target, BattleBox.PlayerVsMob, 0, 0, 0, kind,
            kind == eAttacKind.headshot ? target.Head!.SceneObject : target.Root, null, 0);
        return box;
    }

    /// <summary>
    /// The expected values follow from 34 damage. A near head shot gives 34 * 3 = 102. At 50 m the
    /// body takes 34 * (1 - 0.01 * 20) = 27.2, and from 80 m on it stays at 17. Row 1 gives 34 *
    /// 0.7 = 23.8 and row 2 gives 34 * 0.49 = 16.66, which row 7 also uses because later rows fall
    /// back to the last.
    /// </summary>
    [Theory]
    [InlineData(eAttacKind.headshot, 10f, 0, 102f)]
    [InlineData(eAttacKind.bodyshot, 30f, 0, 34f)]
    [InlineData(eAttacKind.bodyshot, 50f, 0, 27.2f)]
    [InlineData(eAttacKind.bodyshot, 80f, 0, 17f)]
    [InlineData(eAttacKind.bodyshot, 90f, 0, 17f)]
    [InlineData(eAttacKind.bodyshot, 10f, 1, 23.8f)]
    [InlineData(eAttacKind.bodyshot, 10f, 2, 16.66f)]
    [InlineData(eAttacKind.bodyshot, 10f, 7, 16.66f)]
    [InlineData(eAttacKind.headshot, 90f, 1, 25.5f)]
    public void A_shot_takes_its_grid_cell_by_row_and_distance_with_a_fall_off_between_the_ranges(eAttacKind kind, float dist, int row, float expected)
    {
        var dummy = Dummy(new Vector3(0, 0, 10));
        var box = Shot(dummy, kind, dist, row, Rifle());
        Assert.Equal(expected, BattleBoxProc.GetPlayerDamage(ref box, false, false), 3);
        // With the last argument true the same box yields no damage at all, whatever its kind or
        // distance.
        Assert.Equal(0f, BattleBoxProc.GetPlayerDamage(ref box, false, true));
    }

    /// <summary>
    /// From 150 HP, 0.4 is raised to 1 and leaves 149, while 7.9 loses its fraction, takes 7 and
    /// leaves 143.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 149)]
    [InlineData(7.9f, 143)]
    public void Damage_is_at_least_one_and_taken_whole(float dealt, int hpAfter)
    {
        var dummy = Dummy(new Vector3(0, 0, 10));
        // A shot at 5 m lies inside the near range of 10, so cell [0, 0] is used without fall-off.
        var info = new DamageInfo { Distance = [10, 20] };
        info.BodyDamage[0, 0] = dealt;
        var box = Shot(dummy, eAttacKind.bodyshot, 5, 0, info);
        BattleBoxProc.SwitchOn(ref box);
        Assert.Equal(hpAfter, dummy.Info!.HP);
        Assert.Equal(1, dummy.DamageMessages);
        Assert.Contains(EffectMgr.Instance.PlayEffects, e => e.EffectName == "fx_Shot_Hit");
        Assert.DoesNotContain(_events, e => e.Id == SceneMsgID.GAME_MSG_MOB_DIE);
    }

    [Fact]
    public void A_kill_by_head_shot_sends_the_combo_bonus_and_the_score_and_drops_the_dummy_once()
    {
        var dummy = Dummy(new Vector3(0, 0, 10));
        // 100 HP is just under the 102 of a near head shot, so a single hit kills.
        dummy.Info!.SetHP(100, 150);
        int score = CommonData.Instance.Score;
        var box = Shot(dummy, eAttacKind.headshot, 5, 0, Rifle());
        BattleBoxProc.SwitchOn(ref box);
        // The same box is resolved again on the now dead dummy. The single combo, single kill
        // event and score below prove that it pays out only once.
        BattleBoxProc.SwitchOn(ref box);
        Assert.True(dummy.IsDeath);
        Assert.True(dummy.DieMessages > 0);
        // A killing hit sends the die message in place of the damage message, not in addition to
        // it.
        Assert.Equal(0, dummy.DamageMessages);
        var combo = Assert.Single(_events, e => e.Id == SceneMsgID.GAME_MSG_COMBO);
        // The bonus is the head-kill score less the plain one, 300 - 200 = 100; together with the
        // kill's 200 it makes the 300 added below.
        Assert.Equal(((int)eAttacKind.headshot, 100), (EventParam.ToInt(combo.P1), EventParam.ToInt(combo.P2)));
        var die = Assert.Single(_events, e => e.Id == SceneMsgID.GAME_MSG_MOB_DIE);
        Assert.Same(dummy, die.P2);
        Assert.Equal(score + 300, CommonData.Instance.Score);
        Assert.DoesNotContain(_events, e => e.Id == SceneMsgID.GAME_MSG_BOMBKILL_PUSH);
        // Falling: the bones are physics bodies now.
        Assert.False(dummy.HeadRigidbody!.Kinematic);
    }

    /// <summary>
    /// The push is the damage divided by 40, held between 30 and 50: 1000 / 40 = 25 becomes 30,
    /// 1600 / 40 = 40 stays, and 5000 / 40 = 125 becomes 50.
    /// </summary>
    [Theory]
    [InlineData(100f, 30f)]
    [InlineData(1000f, 30f)]
    [InlineData(1600f, 40f)]
    [InlineData(5000f, 50f)]
    public void The_head_of_a_shot_kill_is_pushed_within_thirty_to_fifty(float damage, float push) =>
        Assert.Equal(push, BattleBoxProc.HeadImpulse(damage));

    [Fact]
    public void A_blast_kill_pushes_the_body_and_sends_no_head_kill_voice()
    {
        var dummy = Dummy(new Vector3(0, 0, 10));
        dummy.Info!.SetHP(50, 150);
        var box = new BattleBox();
        // There is no DamageInfo, so the damage has to come from the attack kind rather than a
        // grid. The bullet type passed last returns as the first value of the push event. The head
        // is named as the part hit to show that a blast still does not count as a head shot.
        box.AttackParam(new RayValue { hitPos = dummy.GetPosition() }, null, _shooter, dummy, BattleBox.PlayerVsMob, 0, 0, 0,
            eAttacKind.drum, dummy.Head!.SceneObject, null, (int)eBulletType.basicbomb);
        BattleBoxProc.SwitchOn(ref box);
        Assert.True(dummy.DieMessages > 0);
        var push = Assert.Single(_events, e => e.Id == SceneMsgID.GAME_MSG_BOMBKILL_PUSH);
        Assert.Equal((int)eBulletType.basicbomb, EventParam.ToInt(push.P1));
        // The whole list of names belongs to the one pattern on the clip's name, so a clip is read
        // only from sources that are playing.
        Assert.DoesNotContain(Velmor.Sound.SoundMgr.Instance.SoundPool, p => p.audioSource!.IsPlaying &&
            p.audioSource.Clip!.Name is "Head_Shot" or "Nice_Shot" or "Perfect_Shot" or "FM_Head_Shot" or "FM_Nice_Shot" or "FM_Perfect_Shot");
    }

    [Fact]
    public void A_dead_dummy_gets_no_effect_and_no_telegram()
    {
        var dummy = Dummy(new Vector3(0, 0, 10));
        // The hit points are emptied directly, without a kill, so no die message or event exists
        // yet and those found later would come from the shot.
        dummy.Info!.SetHP(0, 150);
        int effects = EffectMgr.Instance.PlayEffects.Count;
        var box = Shot(dummy, eAttacKind.bodyshot, 5, 0, Rifle());
        BattleBoxProc.SwitchOn(ref box);
        Assert.Equal(effects, EffectMgr.Instance.PlayEffects.Count);
        Assert.Equal(0, dummy.DamageMessages);
        Assert.Equal(0, dummy.DieMessages);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_record_without_a_defender_is_logged_and_a_missing_bullet_row_gives_no_damage()
    {
        // Only the defender is missing. SwitchOn must log this and return instead of throwing.
        var box = new BattleBox { _Attacker = _shooter, _entityType = BattleBox.PlayerVsMob };
        BattleBoxProc.SwitchOn(ref box);
        Assert.True(_game.Log.Contains(LogLevel.Info, "attacker or defender is null"));
        Assert.Equal(120f, BattleBoxProc.GetPlayerBombDamage(eAttacKind.drum));
        Assert.Equal(150f, BattleBoxProc.GetPlayerBombDamage(eAttacKind.bomb));
        Assert.Equal(200f, BattleBoxProc.GetPlayerBombDamage(eAttacKind.rpg));
        Assert.Equal(0f, BattleBoxProc.GetMobDamage(null, eAttacKind.bodyshot));
        Assert.True(_game.Log.Contains(LogLevel.Error, "BattleBox - GetMobDamage - weapontable is null"));
    }

    [Fact]
    public void A_drum_blast_hurts_the_dummies_inside_its_sphere_once_each()
    {
        var drum = ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).FindDestroyObj("drum_1")!;
        var at = drum.GetPosition();
        // Along the open yard east of the drum: 2 m, 3.9 m and 4.5 m (its root collider outside the 4 m sphere).
        var near = Dummy(at + new Vector3(2, 0, 0));
        var edge = Dummy(at + new Vector3(3.9f, 0, 0));
        var outside = Dummy(at + new Vector3(4.5f, 0, 0));
        _game.Step(1);
        // The telegram is handled within this call: no frame is stepped before the checks. The
        // drum's 120 damage leaves 150 - 120 = 30 HP on the two dummies in reach.
        EventMgr.Instance.SendMsg(_shooter.ID, drum.ID, (uint)MsgType.GAMEOBJ_DAMAGE, new ObjectDamageInfo(_shooter.ID, 34, eEntity_Type.ePlayer));
        Assert.Equal((30, 30, 150), (near.Info!.HP, edge.Info!.HP, outside.Info!.HP));
        // A dummy has several colliders, so the message count shows that the blast hits it once
        // and not once per collider.
        Assert.Equal((1, 1, 0), (near.DamageMessages, edge.DamageMessages, outside.DamageMessages));
    }
}
