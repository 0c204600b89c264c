using Velmor.Common;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.Players;

/// <summary>Rising out of cover to aim and fire, and going back into it.</summary>
public class PlayerCoverTests
{
    private static PlayerGame InCover(int character = 100000000)
    {
        var g = new PlayerGame(character);
        if (!g.RunToCover("Player_WP_1")) throw new InvalidOperationException(g.LogText());
        return g;
    }

    [Fact]
    public void Fire_in_cover_aims_at_once_shoots_when_held_for_0_2_s_and_a_release_returns_to_aiming_past_85_percent()
    {
        using var g = InCover();
        var avatar = g.Avatar;
        avatar.OnInputFire(true);
        Assert.Equal((uint)ActionID.ACTION_SHOT_READY_RIFLE, avatar.GlobalActionID);
        g.RunFor(0.15f);
        Assert.True(avatar.IsAttackReady);
        g.RunFor(0.1f);
        Assert.Equal((uint)ActionID.ACTION_SHOT_RIFLE1, avatar.GlobalActionID);
        // Released during the first pass of the shot clip: the shot plays on to 85 %, then aiming.
        g.Step();
        avatar.OnInputFire(false);
        Assert.Equal(0f, g.Info.AttackEnterTime);
        Assert.False(g.Info.Attack);
        g.Step();
        Assert.True(avatar.IsAttack);
        Assert.True(avatar.GetAnimator()!.GetCurrentState(0).NormalizedTime < 0.85f);
        Assert.True(g.RunUntil(() => avatar.IsAttackReady, 0.5f));
        Assert.True(avatar.CurAnimBaseState.NormalizedTime >= 0.85f);
        // Aiming fires nothing more once the shot clip has faded out.
        g.RunFor(0.3f);
        int shots = avatar.FireRoutineCount;
        Assert.True(shots >= 1);
        g.RunFor(0.5f);
        Assert.Equal(shots, avatar.FireRoutineCount);

        // The up/down control goes back into cover.
        avatar.OnInputSitdown(true);
        Assert.Equal((uint)ActionID.ACTION_HIDE_DOWN, avatar.GlobalActionID);
    }

    [Fact]
    public void The_sniper_rifle_only_aims_while_fire_is_held_and_shoots_on_the_next_press()
    {
        using var g = InCover();
        var avatar = g.Avatar;
        avatar.OnInputChangeWeapon(2);
        Assert.True(g.RunUntil(() => avatar.IsIdle && g.Info.WeaponType == (int)eWeaponType.sniper, 3f), g.LogText());
        avatar.OnInputFire(true);
        g.RunFor(1f);
        Assert.Equal((uint)ActionID.ACTION_SHOT_READY_SNIPER, avatar.GlobalActionID);
        avatar.OnInputFire(false);
        avatar.OnInputFire(true);
        Assert.Equal((uint)ActionID.ACTION_SHOT_SNIPER1, avatar.GlobalActionID);
    }

    [Fact]
    public void The_aim_command_rises_without_firing_and_its_release_goes_back_into_cover()
    {
        using var g = InCover();
        var avatar = g.Avatar;
        avatar.OnInputAim(true);
        Assert.True(avatar.IsAttackReady);
        Assert.True(avatar.IsAiming);
        g.RunFor(1f);
        Assert.True(avatar.IsAttackReady);
        Assert.Equal(0, avatar.FireRoutineCount);
        // Fire while aiming shoots at once.
        avatar.OnInputFire(true);
        Assert.True(avatar.IsAttack);
        avatar.OnInputFire(false);
        avatar.OnInputAim(false);
        Assert.Equal((uint)ActionID.ACTION_HIDE_DOWN, avatar.GlobalActionID);
        // Released while in cover it sends nothing more.
        avatar.OnInputAim(false);
        Assert.True(avatar.IsSitdown);
        // Back in the cover it was at: the log tells of one cover reached, not two.
        g.RunFor(0.5f);
        Assert.Single(g.Game.Log.Entries, e => e.Text.StartsWith("MyAvatar - cover ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_player_input_off_the_controls_refuse_and_a_running_shot_returns_to_aiming()
    {
        using var g = InCover();
        var avatar = g.Avatar;
        avatar.OnInputFire(true);
        g.RunFor(0.3f);
        Assert.True(avatar.IsAttack);
        PlayerInputSwitch.IsOn = false;
        g.Step(2);
        Assert.True(avatar.IsAttackReady);
        avatar.OnInputSitdown(true);
        avatar.OnInputMove(1);
        avatar.OnInputReload(true);
        avatar.OnInputFire(true);
        g.Step();
        Assert.True(avatar.IsAttackReady);
        Assert.False(g.Info.Attack);
        Assert.False(avatar.IsMove || avatar.IsReload);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void Each_fire_event_of_the_shot_clip_starts_one_fire_routine(float speed)
    {
        using var g = InCover();
        var avatar = g.Avatar;
        avatar.OnInputFire(true);
        Assert.True(g.RunUntil(() => avatar.IsAttack, 1f));
        g.Step();
        avatar.SetAnimatorSpeed(speed);
        int events = 0;
        var animator = avatar.GetAnimator()!;
        // The magazine is kept full: shots now spend bullets, and a reload would pause the clip.
        void Count(string function, string parameter) { if (parameter == "fire") { events++; avatar.Inven!.Weapon!.ReloadBullet(); } }
        animator.EventFired += Count;
        int before = avatar.FireRoutineCount;
        g.RunFor(2f);
        animator.EventFired -= Count;
        // The rifle's shot clip holds one "fire" event a tenth into each of its 0.15 s passes.
        Assert.InRange(events, speed > 1f ? 100 : 12, speed > 1f ? 110 : 14);
        Assert.Equal(events, avatar.FireRoutineCount - before);
        Assert.Equal(0, avatar.FireShotgunRoutineCount);
    }
}
