using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Xunit;

namespace Velmor.Game.Tests.Battle;

public sealed class TargetDummyTests
{
    [Fact]
    public void Configured_dummies_stand_facing_the_avatar_and_a_hit_lights_only_the_one_hit()
    {
        var options = new TargetDummyOptions();
        options.Positions.Add(new Vector3(2, 0, 12));
        options.Positions.Add(new Vector3(-2, 0, 12));
        using var game = new GameHarness(services: e => e.SetService(options));
        Assert.True(game.RunToGame(), game.LogText());
        var dummies = TargetDummyMgr.Current.Dummies;
        Assert.Equal(2, dummies.Count);
        var avatar = PlayerMgr.Instance.Avatar!;
        var a = dummies[0];
        var toAvatar = Vector3.Normalize((avatar.GetPosition() - a.GetPosition()) with { Y = 0 });
        Assert.True(Vector3.Dot(toAvatar, a.Root!.Transform.Forward) > 0.99f);
        Assert.Equal(eEntity_Type.eMob, a.EntityType);
        Assert.InRange(a.ID, TargetDummyMgr.FirstDummyID, (int)eGameObjIDs.MobMax);
        Assert.Same(a, GameSeams.Mobs!.FindMobByBodyPart(a.Head));

        var box = new BattleBox();
        var info = new DamageInfo { Distance = [10, 20] };
        info.BodyDamage[0, 0] = 10;
        box.AttackParam(new RayValue { hitDist = 5, hitPos = a.GetPosition() }, info, avatar, a, BattleBox.PlayerVsMob, 0, 0, 0, eAttacKind.bodyshot, a.Root, null, 0);
        BattleBoxProc.SwitchOn(ref box);
        game.Step(1);
        Assert.Equal(3f, a.MonoCallback!.LightingScale);
        Assert.Equal(1f, dummies[1].MonoCallback!.LightingScale);
        game.RunFor(0.1f);
        Assert.Equal(1f, a.MonoCallback.LightingScale);
    }
}
