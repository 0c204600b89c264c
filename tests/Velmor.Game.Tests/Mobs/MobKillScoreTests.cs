/*
 * Shoots a mob that has one hit point left through the player's own fire call, then checks the
 * score gained and the combo event that the shot raises. The scene event handler fills a list
 * during the shot, and the assertions read that list afterwards.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Scene;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class MobKillScoreTests
{
    [Theory]
    [InlineData(eAttacKind.headshot, 150)]
    [InlineData(eAttacKind.bodyshot, 100)]
    public void The_players_killing_shot_on_a_mob_scores_its_row_and_the_combo_carries_the_head_shot_bonus(eAttacKind kind, int score)
    {
        using var g = MobGame.Quiet();
        var combos = new List<(int Kind, int Bonus)>();
        // Subscribed before the shot because a combo event raised earlier would be missed; other
        // scene messages are filtered out by id.
        SceneMgr.Instance.SceneEventSent += (id, p1, p2) =>
        {
            if ((SceneMsgID)id == SceneMsgID.GAME_MSG_COMBO) combos.Add((EventParam.ToInt(p1!), EventParam.ToInt(p2!)));
        };
        var mob = g.Create(MobGame.Melee);
        g.Step(2);
        mob.Info!.SetHP(1, mob.Info.MaxHP);
        var avatar = PlayerMgr.Instance.Avatar!;
        int before = CommonData.Instance.Score;
        var part = kind == eAttacKind.headshot ? mob.Head! : mob.Spine!;
        var rays = new[] { new RayValue { hitTransform = part, hitDist = 10f, hitPos = part.Position, hitNormal = -System.Numerics.Vector3.UnitZ } };
        Assert.True(avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false));

        Assert.True(mob.IsDeath);
        // The melee zombie's row: 100 for a kill, 150 for a head-shot kill; the combo carries the difference either way.
        Assert.Equal(before + score, CommonData.Instance.Score);
        // The bonus is 150 - 100 = 50 even for the body shot, and a second combo event would fail
        // the test.
        Assert.Equal(((int)kind, 50), Assert.Single(combos));
    }
}
