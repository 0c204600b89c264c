/*
 * Sends enemy hits and blasts at the avatar of a running match and checks its HP and the hit
 * events. The constructor waits for the match, keeps the avatar and records each scene event
 * together with the avatar's HP at that moment. Hit builds a mob-against-player battle box and
 * resolves it directly, while the missile and drum tests go through the bullet and event managers.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Scene;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.Battle;

/// <summary>Enemy hits and blasts on the avatar of a running match in world A.</summary>
public sealed class MobVsPlayerTests : IDisposable
{
    private const int AcidZombie = 400000002;
    private readonly GameHarness _game = new();
    private readonly List<(SceneMsgID Id, int Hp)> _events = new();
    private readonly MyAvatar _avatar;

    public MobVsPlayerTests()
    {
        Assert.True(_game.RunToGame(), _game.LogText());
        _game.RunFor(0.5f);
        _avatar = PlayerMgr.Instance.Avatar!;
        Assert.NotNull(_avatar);
        // Storing the HP as the event arrives is what lets a test tell whether it came before or
        // after the damage. Events sent during the start are not recorded.
        SceneMgr.Instance.SceneEventSent += (id, _, _) => _events.Add(((SceneMsgID)id, _avatar.Info!.HP));
    }

    public void Dispose() => _game.Dispose();

    private TargetDummy Spitter(Vector3 at)
    {
        var d = TargetDummyMgr.Instance.CreateDummy(AcidZombie, at)!;
        Assert.NotNull(d);
        // Turns the dummy towards -Z, where the avatar stands in the tests that place it 8 units
        // further along +Z.
        d.Face(at - Vector3.UnitZ);
        return d;
    }

    private void Hit(TargetDummy attacker, eAttacKind kind, float power)
    {
        var box = new BattleBox();
        // No weapon damage information is passed, so a shot's strength comes from the power
        // argument.
        box.AttackParam(new RayValue { hitPos = _avatar.GetPosition() }, null, attacker, _avatar, BattleBox.MobVsPlayer, power, 0, 0, kind, _avatar.Root, null, 0);
        BattleBoxProc.SwitchOn(ref box);
    }

    [Fact]
    public void A_shot_on_the_avatar_sends_the_hit_event_before_the_damage_and_a_blast_sends_none()
    {
        var mob = Spitter(_avatar.GetPosition() + new Vector3(0, 0, 8));
        int hp = _avatar.Info!.HP;
        Hit(mob, eAttacKind.bodyshot, 50);
        var hit = Assert.Single(_events, e => e.Id == SceneMsgID.GAME_MSG_PLAYER_HIT);
        // The event must carry the full HP; if damage came first, it would show 10 less.
        Assert.Equal(hp, hit.Hp);
        // A player loses a fifth of the power (the defence rate takes the rest).
        Assert.Equal(hp - 10, _avatar.Info.HP);
        _events.Clear();
        Hit(mob, eAttacKind.bomb, 0);
        Assert.Empty(_events);
        // A blast uses the attacker's own power (40 for the acid zombie): 8 lost.
        Assert.Equal(hp - 18, _avatar.Info.HP);
    }

    [Fact]
    public void A_dead_avatar_takes_nothing_more()
    {
        var mob = Spitter(_avatar.GetPosition() + new Vector3(0, 0, 8));
        // Sets HP to 0 directly, so no earlier damage has left an event or a scream that could
        // blur the checks below.
        _avatar.Info!.SetHP(0, _avatar.Info.MaxHP);
        Hit(mob, eAttacKind.bodyshot, 50);
        Hit(mob, eAttacKind.bomb, 0);
        Assert.Empty(_events);
        Assert.Equal(0, _avatar.Info.HP);
        Assert.DoesNotContain(Velmor.Sound.SoundMgr.Instance.SoundPool, p => p.audioSource!.IsPlaying && p.audioSource.Clip!.Name.Contains("scream", StringComparison.Ordinal));
    }

    [Fact]
    public void An_acid_missile_bursting_on_the_avatar_spares_it()
    {
        var target = _avatar.GetPosition();
        var mob = Spitter(target + new Vector3(0, 0, 8));
        int hp = _avatar.Info!.HP;
        Assert.True(BulletMgr.Instance.FireBullet(target + new Vector3(0, 1.5f, 6), target, mob.ID, eBulletType.acidmissile, true));
        // Waits until the missile has left the bullet list, with a limit in case it does not
        // burst.
        Assert.True(_game.Host.RunUntil(() => BulletMgr.Instance.Bullets.Count == 0, 80));
        // The spit hurts once, through its delayed hit; the missile's own blast takes nothing.
        Assert.True(_game.Log.Contains(Velmor.Engine.Diagnostics.LogLevel.Info, "== Acid == Explode"));
        Assert.Equal(hp, _avatar.Info.HP);
        Assert.DoesNotContain(_events, e => e.Id == SceneMsgID.GAME_MSG_PLAYER_HIT);
    }

    [Fact]
    public void A_drum_blast_next_to_the_avatar_spares_it()
    {
        var drum = ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).FindDestroyObj("drum_1")!;
        // 1.5 units beside the drum, so that distance is not what spares the avatar.
        var at = drum.GetPosition() + new Vector3(1.5f, 0, 0);
        _avatar.SetPosition(ref at);
        _game.Step(1);
        int hp = _avatar.Info!.HP;
        // 34 exceeds the drum's 30 HP, so one hit sets it off, and the blast has run by the time
        // the HP is read.
        EventMgr.Instance.SendMsg(_avatar.ID, drum.ID, (uint)MsgType.GAMEOBJ_DAMAGE, new ObjectDamageInfo(_avatar.ID, 34, eEntity_Type.ePlayer));
        Assert.True(drum.Boom);
        Assert.Equal(hp, _avatar.Info.HP);
    }
}
