/*
 * Checks what damage does to the avatar and to the bare hit point and aggro records. The first
 * test plays the whole game as far as the first cover, then works in pairs: it calls CalcHP itself
 * to take the hit points and sends the matching message for the visible effects, so the order
 * within each pair matters. The remaining tests build a HumanInfo with no game behind it and check
 * only its arithmetic.
 */
using Velmor.Common;
using Velmor.Scene;
using Velmor.UI;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Game.Tests.Players;

/// <summary>Hits and death of the avatar, and the run that ends with it.</summary>
public class PlayerDamageTests
{
    private const int Mob = 900000001;

    [Fact]
    public void A_hit_flashes_the_body_shakes_the_camera_sideways_and_updates_the_hud_and_death_drops_the_weapon_and_ends_the_run()
    {
        using var g = new PlayerGame();
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        var avatar = g.Avatar;
        var info = g.Info;
        var hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        Assert.Equal("HP 300", hud.Controls["txt_myhp"].Get<Label>()!.Text);

        // CalcHP answers whether the owner is dead: a damage of 10 costs a fifth, 2 of the 300 hit
        // points, so the HUD is expected to read 298 after the message.
        Assert.False(info.CalcHP(10, out int lost));
        Assert.Equal(2, lost);
        EventMgr.Instance.SendMsg(Mob, avatar.ID, (uint)MsgType.PLAYER_DAMAGE, new DamageData((int)eAttacKind.bodyshot, 10));
        Assert.Equal(3f, avatar.MonoCallback!.LightingScale);
        Assert.True(g.Tps!.IsBounceX);
        Assert.Equal("HP 298", hud.Controls["txt_myhp"].Get<Label>()!.Text);
        Assert.True(hud.Controls["img_hiteffect"].ActiveSelf);
        // Aggro counts the damage carried by the message, 10, and not the 2 hit points lost.
        Assert.Equal(10f, info.GetAgroPoint(Mob));
        Assert.Equal(info.GetAgroPoint(Mob) > 0 ? Mob : -1, info.GetHighAgroID());
        g.RunFor(0.1f);
        Assert.Equal(1f, avatar.MonoCallback.LightingScale);
        // A hit changes no action.
        Assert.True(avatar.IsSitdown);

        // Taken before the death, so that the checks below look at the very weapon that was in the
        // hand.
        var weapon = avatar.Inven!.Weapon!;
        // A fifth of 5000 is 1000, far more than the 298 left, so the hit points stop at 0.
        Assert.True(info.CalcHP(5000, out _));
        Assert.Equal(0, info.HP);
        EventMgr.Instance.SendMsg(Mob, avatar.ID, (uint)MsgType.PLAYER_DIE, null);
        Assert.True(avatar.IsDeath);
        Assert.Equal((uint)ActionID.ACTION_DIE, avatar.GlobalActionID);
        Assert.Equal("HP 0", hud.Controls["txt_myhp"].Get<Label>()!.Text);
        // The weapon leaves the hand and falls as a body.
        Assert.False(weapon.Body!.Kinematic);
        Assert.True(weapon.Body.UseGravity);
        Assert.True(weapon.Collider!.Enabled);
        Assert.Same(PlayerMgr.RootTransform, weapon.Root!.Transform.Parent);
        Assert.False(avatar.CanControl);
        Assert.True(g.Settle());
        Assert.True(avatar.CurAnimBaseState.IsName("Base.die"));

        var mode = Assert.IsType<InfinitChallengeMode>(GameModeMgr.Instance.ActiveGameMode);
        Assert.True(g.RunUntil(() => mode.EndType != null, 1f));
        Assert.Equal(eGameEndType.playerdeath, mode.EndType);
        Assert.True(g.RunUntil(() => UIMgr.Instance.PeekCurrentPopup() is UIPopupResult, 3f), g.LogText());
    }

    [Theory]
    // hit points 50: damage → hit points lost (a fifth, at least 1)
    [InlineData(eEntity_Type.ePlayer, 0, 10, 2, 48)]
    [InlineData(eEntity_Type.ePlayer, 0, 7, 2, 48)]
    [InlineData(eEntity_Type.ePlayer, 0, 3, 1, 49)]
    [InlineData(eEntity_Type.ePlayer, 0, 0, 1, 49)]
    // a mob loses the damage less its defence, at least 1; never below 0
    [InlineData(eEntity_Type.eMob, 0, 37, 37, 13)]
    [InlineData(eEntity_Type.eMob, 0, 0, 1, 49)]
    [InlineData(eEntity_Type.eMob, 0, 80, 80, 0)]
    public void CalcHP_turns_damage_into_hit_point_loss_by_the_owners_kind(eEntity_Type kind, int defence, int damage, int expectedLoss, int expectedHP)
    {
        var owner = new HumanActor();
        owner.SetEntityType(kind, 1);
        var info = new HumanInfo();
        info.Init(owner);
        info.SetHP(50, 50);
        Assert.Equal(defence, info.DefensePower);
        bool dead = info.CalcHP(damage, out int loss);
        // A player's fifth is rounded up: 7 gives 1.4 and costs 2, 3 gives 0.6 and costs 1, and 0
        // still costs the minimum of 1. Death is expected exactly when nothing is left.
        Assert.Equal((expectedLoss, expectedHP, expectedHP == 0), (loss, info.HP, dead));
    }

    [Theory]
    [InlineData(300, 300, 100)]
    [InlineData(298, 300, 99)]
    [InlineData(1, 300, 0)]
    [InlineData(0, 0, 0)]
    public void The_hit_point_percent_is_whole_percent_of_the_maximum(int hp, int max, int percent)
    {
        var info = new HumanInfo();
        info.SetHP(hp, max);
        // The fraction is cut off: 298 of 300 is 99.3 and gives 99, 1 of 300 gives 0. A maximum of
        // 0 gives 0 as well.
        Assert.Equal(percent, info.HPPercent);
    }

    [Fact]
    public void Aggro_adds_up_per_sender_and_the_highest_wins_with_the_lowest_id_on_ties()
    {
        var info = new HumanInfo();
        Assert.Equal(-1, info.GetHighAgroID());
        info.AddAgroPoint(7, 2);
        info.AddAgroPoint(7, 3);
        Assert.Equal((5f, 7), (info.GetAgroPoint(7), info.GetHighAgroID()));
        info.AddAgroPoint(9, 5);
        info.AddAgroPoint(3, 5);
        // Ids 7, 9 and 3 now all stand at 5, and 3 wins although it was added last. With 3
        // removed, 7 beats 9 by the same rule.
        Assert.Equal(3, info.GetHighAgroID());
        info.RemoveAgroPoint(3);
        Assert.Equal(7, info.GetHighAgroID());
    }
}
