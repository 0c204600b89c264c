/*
 * Checks how target dummies are created, found and lit when hit. A plan holding positions is
 * registered as a service while the game is set up, and the stage start then stands one dummy for
 * each position. The tests read them from TargetDummyMgr and look them up again through EntityMgr
 * and the mob seam, which firing code can use to turn a body part into its owner. The last test
 * also sends one hit through a BattleBox to follow the flash on the struck dummy.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Xunit;

namespace Velmor.Game.Tests.Battle;

/// <summary>Dummies stood from the development plan at the stage start, and the enemy lookups that find them.</summary>
public sealed class TargetDummyTests
{
    [Fact]
    public void Planned_dummies_stand_at_the_stage_start_facing_the_avatar_with_the_soldiers_rows_and_top_range_ids()
    {
        var plan = new TargetDummyPlan();
        plan.Positions.Add(new Vector3(-3f, 0f, 12f));
        plan.Positions.Add(new Vector3(2f, 0f, 12.5f));
        // The plan is filled before the fixture is built, because the dummies are already standing
        // when the fixture is handed back.
        using var f = new FiringFixture(e => e.SetService(plan));

        var dummies = TargetDummyMgr.Instance.Dummies;
        // IDs count down from 999999999 in the order of the planned positions.
        Assert.Equal([999999999, 999999998], dummies.Select(d => d.ID));
        Assert.All(dummies, d =>
        {
            Assert.Equal(eEntity_Type.eMob, d.EntityType);
            Assert.Same(d, EntityMgr.Instance.GetEntityFromID(d.ID));
            Assert.Equal((150, 150, 20f, 0), (d.Info!.HP, d.Info.MaxHP, d.Info.AttackPower, d.Info.Sex));
            // Height is dropped so that only the heading on the ground is compared; a dot product
            // above 0.99 allows about 8 degrees of error.
            var toAvatar = f.Avatar.GetPosition() - d.GetPosition();
            toAvatar.Y = 0;
            Assert.True(Vector3.Dot(Vector3.Normalize(toAvatar), d.Transform!.Forward) > 0.99f);
        });
        Assert.Equal(new Vector3(-3f, 0f, 12f).X, dummies[0].GetPosition().X, 2);

        var mobs = GameSeams.Mobs!;
        Assert.Same(dummies[1], mobs.FindMobByBodyPart(dummies[1].Head));
        Assert.Same(dummies[1], mobs.FindMobByBodyPart(dummies[1].Spine));
        Assert.Same(dummies[0], mobs.FindMobByObj(dummies[0].Root));
        Assert.Same(dummies[0], mobs.FindMob(999999999));
        // A body part or ID that belongs to no dummy gives null rather than a nearest match.
        Assert.Null(mobs.FindMobByBodyPart(f.Avatar.Head));
        Assert.Null(mobs.FindMob(900000001));
    }

    [Fact]
    public void A_dummy_of_a_missing_enemy_row_is_refused_with_its_row_named()
    {
        using var f = new FiringFixture();
        // A missing row gives null and a log entry, and nothing is left in the dummy list.
        Assert.Null(TargetDummyMgr.Instance.CreateDummy(123, Vector3.Zero));
        Assert.Contains(f.Game.Log.Entries, e => e.Text == "TargetDummy - SetActorInfo - MobPublic row 123 is missing");
        Assert.Empty(TargetDummyMgr.Instance.Dummies);
    }

    [Fact]
    public void Configured_dummies_stand_facing_the_avatar_and_a_hit_lights_only_the_one_hit()
    {
        var options = new TargetDummyPlan();
        options.Positions.Add(new Vector3(2, 0, 12));
        options.Positions.Add(new Vector3(-2, 0, 12));
        using var game = new GameHarness(services: e => e.SetService(options));
        Assert.True(game.RunToGame(), game.LogText());
        var dummies = TargetDummyMgr.Instance.Dummies;
        Assert.Equal(2, dummies.Count);
        var avatar = PlayerMgr.Instance.Avatar!;
        var a = dummies[0];
        var toAvatar = Vector3.Normalize((avatar.GetPosition() - a.GetPosition()) with { Y = 0 });
        Assert.True(Vector3.Dot(toAvatar, a.Root!.Transform.Forward) > 0.99f);
        Assert.Equal(eEntity_Type.eMob, a.EntityType);
        Assert.InRange(a.ID, 990000000, (int)eGameObjIDs.MobMax);
        Assert.Same(a, GameSeams.Mobs!.FindMobByBodyPart(a.Head));

        var box = new BattleBox();
        // The hit at distance 5 lies under the first limit of 10, and only the first body damage
        // cell is filled.
        var info = new DamageInfo { Distance = [10, 20] };
        info.BodyDamage[0, 0] = 10;
        box.AttackParam(new RayValue { hitDist = 5, hitPos = a.GetPosition() }, info, avatar, a, BattleBox.PlayerVsMob, 0, 0, 0, eAttacKind.bodyshot, a.Root, null, 0);
        // AttackParam only fills the box; SwitchOn acts on it, so the order matters.
        BattleBoxProc.SwitchOn(ref box);
        game.Step(1);
        // One frame after the hit the struck dummy is lit at 3 while its neighbour stays at 1; a
        // further 0.1 seconds brings it back to 1.
        Assert.Equal(3f, a.MonoCallback!.LightingScale);
        Assert.Equal(1f, dummies[1].MonoCallback!.LightingScale);
        game.RunFor(0.1f);
        Assert.Equal(1f, a.MonoCallback.LightingScale);
    }
}
