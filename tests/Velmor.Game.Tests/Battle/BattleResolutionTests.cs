/*
 * Checks how hits between the avatar and target dummies become lost hit points, events and score.
 * FiringFixture supplies the running game, the avatar, the rifle's damage and the list of recorded
 * events. Shoot builds a ray and a BattleBox and resolves it for the avatar's shots; blasts and
 * hits on the avatar fill their box directly. SwitchOn does its work within the call, so results
 * are read straight afterwards without stepping a frame.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Scene;
using Xunit;
using static Velmor.Game.Tests.Battle.FiringFixture;

namespace Velmor.Game.Tests.Battle;

/// <summary>Hits between the avatar and target dummies turned into hit-point loss, kill events and scores.</summary>
public sealed class BattleResolutionTests : IDisposable
{
    private readonly FiringFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fires one resolved shot at a body part, with the rifle's grids unless others are given. The
    /// default distance of 1 lies in the near range, and penetrate 0 uses the first row.
    /// </summary>
    private void Shoot(TargetDummy d, Transform part, eAttacKind kind, DamageInfo? info = null, float dist = 1f, int penetrate = 0)
    {
        var ray = Hit(part, dist);
        ray.Penetrate = penetrate;
        var box = new BattleBox();
        box.AttackParam(ray, info ?? _f.Rifle, _f.Avatar, d, BattleBox.PlayerVsMob, 0f, 0, 0, kind, part.SceneObject, null, 0);
        BattleBoxProc.SwitchOn(ref box);
    }

    [Theory]
    [InlineData("head in effective range", eAttacKind.headshot, 5f, 0)]
    [InlineData("body in the fall-off", eAttacKind.bodyshot, 55f, 0)]
    [InlineData("body at maximum range", eAttacKind.bodyshot, 80f, 0)]
    [InlineData("body beyond maximum range", eAttacKind.bodyshot, 200f, 0)]
    [InlineData("second entry", eAttacKind.bodyshot, 5f, 1)]
    [InlineData("fifth entry uses the last row", eAttacKind.headshot, 5f, 4)]
    public void A_shot_takes_its_damage_from_the_grid_row_and_distance(string _, eAttacKind kind, float dist, int penetrate)
    {
        var info = _f.Rifle;
        var grid = kind == eAttacKind.headshot ? info.HeadDamage : info.BodyDamage;
        // The grids are read down to row 2, so the fifth entry, with penetrate 4, uses the same
        // row as the third.
        int row = Math.Min(penetrate, 2);
        // The expected value is worked out from the weapon's own data, so the test survives a
        // change of balance. Both range limits belong to the fixed values, and only distances
        // strictly between them fall off. With a near range of 30 and a gradient of 0.01, for
        // example, 55 m gives 1 - 0.01 * 25 = 0.75 of the near damage.
        float expected = dist <= info.Distance[0] ? grid[row, 0]
            : dist >= info.Distance[1] ? grid[row, 1]
            : grid[row, 0] * (1f - info.Gradient * (dist - info.Distance[0]));
        var box = new BattleBox();
        // Attacker, defender and part may be null because only the damage is asked for; nothing is
        // applied.
        box.AttackParam(new RayValue { hitDist = dist, Penetrate = penetrate }, info, null, null, 1, 0f, 0, 0, kind, null, null, 0);
        Assert.Equal(expected, BattleBoxProc.GetPlayerDamage(ref box, false, false), 3);
        Assert.Equal(0f, BattleBoxProc.GetPlayerDamage(ref box, false, true));
    }

    /// <summary>
    /// 0.4 would truncate to nothing and is raised to 1, while 7.9 becomes 7 and is not rounded to
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(7.9f, 7)]
    public void Damage_is_raised_to_one_and_truncated(float computed, int lost)
    {
        var info = new DamageInfo { Distance = [10f, 30f] };
        info.BodyDamage[0, 0] = computed;
        var d = _f.Dummy();
        Shoot(d, Spine(d), eAttacKind.bodyshot, info);
        Assert.Equal(lost, Lost(d));
        Assert.Equal(1, d.DamageMessages);
        Assert.Equal((int)eAttacKind.bodyshot, d.LastDamage.AttackKind);
    }

    [Fact]
    public void A_killing_head_shot_sends_the_combo_bonus_and_the_kill_moves_the_score_and_drops_the_dummy()
    {
        // One hit point makes any hit deadly, since damage is at least one.
        var d = _f.Dummy(hp: 1);
        int heads = CommonData.Instance.HeadShotNum;
        Shoot(d, d.Head!, eAttacKind.headshot);

        var combo = Assert.Single(_f.Events, e => e.Id == SceneMsgID.GAME_MSG_COMBO);
        Assert.Equal((int)eAttacKind.headshot, EventParam.ToInt(combo.P1!));
        // The combo carries only the extra for the head; the plain kill score is paid through the
        // kill event.
        Assert.Equal(d.PublicData!.Headdiescore - d.PublicData.Diescore, EventParam.ToInt(combo.P2!));
        var die = Assert.Single(_f.Events, e => e.Id == SceneMsgID.GAME_MSG_MOB_DIE);
        Assert.Same(d, die.P2);
        Assert.Equal(heads + 1, CommonData.Instance.HeadShotNum);
        Assert.Equal(0, _f.Count(SceneMsgID.GAME_MSG_BOMBKILL_PUSH));
        Assert.Equal(1, d.DieMessages);
        Assert.True(d.IsDeath);
        // The animator has to be off after the death, or it would keep posing the bones that
        // physics now moves.
        Assert.False(d.GetAnimator()!.Enabled);

        // A dead dummy takes nothing more: no effect, no telegram, no event.
        int effects = Playing(eEffectType.fx_Shot_Hit), events = _f.Events.Count;
        Shoot(d, Spine(d), eAttacKind.bodyshot);
        Assert.Equal(effects, Playing(eEffectType.fx_Shot_Hit));
        Assert.Equal(events, _f.Events.Count);
        // Still no damage message and one die message, both counted over the two shots together.
        Assert.Equal((0, 1), (d.DamageMessages, d.DieMessages));
    }

    /// <summary>
    /// A fortieth of 1000 is 25 and is raised to 30, a fortieth of 1600 is 40, and a fortieth of
    /// 4000 is 100 and is cut to 50.
    /// </summary>
    [Theory]
    [InlineData(1000f, 30f)]
    [InlineData(1600f, 40f)]
    [InlineData(4000f, 50f)]
    public void The_head_of_a_shot_kill_is_pushed_along_the_shot_by_a_fortieth_of_the_damage_within_30_to_50(float damage, float impulse)
    {
        // The damage is written into the near head cell, and the default distance of 1 is inside
        // the range of 10, so exactly this value reaches the impulse.
        var info = new DamageInfo { Distance = [10f, 30f] };
        info.HeadDamage[0, 0] = damage;
        var d = _f.Dummy(hp: 1);
        var head = d.HeadRigidbody!;
        Shoot(d, d.Head!, eAttacKind.headshot, info);
        // Given in the hit's frame, it acts at the next physics step, once the kill has made the body slack.
        Assert.Equal(impulse, head.PendingImpulse.Length(), 2);
        Assert.False(head.Kinematic);
    }

    [Fact]
    public void An_explosion_kill_sends_the_bomb_push_and_no_head_kill_voice()
    {
        var d = _f.Dummy(hp: 1);
        var box = new BattleBox();
        // The 2 is the bullet type, and the push event below must hand it on unchanged.
        box.AttackParam(Hit(d.Head!), null, _f.Avatar, d, BattleBox.PlayerVsMob, 0f, 0, 0, eAttacKind.drum, d.Head!.SceneObject, null, 2);
        BattleBoxProc.SwitchOn(ref box);
        var push = Assert.Single(_f.Events, e => e.Id == SceneMsgID.GAME_MSG_BOMBKILL_PUSH);
        Assert.Equal(2, EventParam.ToInt(push.P1!));
        Assert.Equal(1, _f.Count(SceneMsgID.GAME_MSG_MOB_DIE));
    }

    [Theory]
    [InlineData(eAttacKind.bodyshot, true)]
    [InlineData(eAttacKind.bomb, false)]
    public void A_dummys_hit_on_the_avatar_announces_shots_before_the_damage_and_never_bombs(eAttacKind kind, bool announced)
    {
        var d = _f.Dummy();
        var info = _f.Avatar.PlayerInfo!;
        // -1 stands for an event that never came, a value the hit points cannot be mistaken for.
        int before = info.HP, hpAtEvent = -1;
        // The handler notes the avatar's hit points at the moment of the event. If the damage were
        // taken first, this would be lower than before.
        Velmor.Scene.SceneMgr.Instance.SceneEventSent += (id, _, _) => { if (id == (uint)SceneMsgID.GAME_MSG_PLAYER_HIT) hpAtEvent = info.HP; };
        var box = new BattleBox();
        box.AttackParam(default, null, d, _f.Avatar, BattleBox.MobVsPlayer, 50f, info.DefensePower, 0, kind, _f.Avatar.Root, null, 0);
        BattleBoxProc.SwitchOn(ref box);
        Assert.True(info.HP < before);
        // A shot must be announced while the hit points are still full; for a bomb the -1 must
        // remain, although the line above shows that it did hurt.
        Assert.Equal(announced ? before : -1, hpAtEvent);
    }

    [Fact]
    public void A_hit_on_a_dead_avatar_does_nothing()
    {
        var d = _f.Dummy();
        var info = _f.Avatar.PlayerInfo!;
        // The avatar is emptied directly and not killed by a hit, and the list is cleared next, so
        // an event found later can only come from the hit under test.
        info.SetHP(0, info.MaxHP);
        _f.Events.Clear();
        var box = new BattleBox();
        box.AttackParam(default, null, d, _f.Avatar, BattleBox.MobVsPlayer, 50f, 0, 0, eAttacKind.bodyshot, _f.Avatar.Root, null, 0);
        BattleBoxProc.SwitchOn(ref box);
        Assert.Empty(_f.Events);
        Assert.False(_f.Avatar.IsCurGloalAnimState((uint)ActionID.ACTION_DIE) || _f.Avatar.GlobalActionID == (uint)ActionID.ACTION_DIE);
    }
}
