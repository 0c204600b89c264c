using Velmor.Scene;
using Velmor.UI;
using Velmor.Engine.Diagnostics;
using Xunit;

namespace Velmor.Game.Tests.Players;

/// <summary>Magazines, the automatic reload with its gauge, and weapon switches, with the shipped tables.</summary>
public class PlayerWeaponTests
{
    [Theory]
    // character, first weapon: magazine, reload request delay, reload time; second weapon: the same
    [InlineData(100000000, 30, 0.1f, 2f, 5, 0.2f, 3f)]
    [InlineData(100000001, 7, 0.1f, 3f, 100, 0.1f, 4f)]
    public void An_empty_magazine_reloads_after_its_delay_and_a_switch_keeps_each_magazine(
        int character, int mag0, float delay0, float reload0, int mag1, float delay1, float reload1)
    {
        using var g = new PlayerGame(character);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        var avatar = g.Avatar;
        var inven = avatar.Inven!;
        var hud = (UIGame)Velmor.UI.UIMgr.Instance.FindUI(UIGame.UIID)!;
        Assert.Equal(mag0, inven.Weapon!.BulletNum);
        Assert.Equal(mag1, inven.GetItem(1)!.BulletNum);

        EmptyAndReload(g, delay0, reload0, mag0, hud);

        // Three shots' worth spent, then a switch: the HUD hears of it and each magazine keeps its count.
        for (int i = 0; i < 3; i++) inven.Weapon!.ConsumeBullet();
        avatar.OnInputChangeWeapon(1);
        g.Step();
        Assert.False(avatar.IsChangeWeapon);
        avatar.OnInputChangeWeapon(0);
        Assert.True(avatar.IsChangeWeapon);
        Assert.Equal(1, inven.WeaponSlot);
        Assert.Equal(1, hud.CurWeaponSlot);
        Assert.True(g.HasLog(LogLevel.Info, "MyAvatar - weapon slot 1 (weapon row " + inven.Weapon!.ItemIndex + ")"));
        Assert.Equal(inven.Weapon!.Table!.Weapontype, g.Info.WeaponType);
        Assert.True(g.RunUntil(() => avatar.IsSitdown, 2f));
        Assert.Equal(mag1, inven.Weapon.BulletNum);

        EmptyAndReload(g, delay1, reload1, mag1, hud);

        avatar.OnInputChangeWeapon(1);
        Assert.True(g.RunUntil(() => avatar.IsSitdown, 2f));
        Assert.Equal(0, inven.WeaponSlot);
        // The sniper scope's coming up hides the held weapon; its going down shows it again.
        var scenes = SceneMgr.Instance;
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_HIDE_WEAPON, false);
        Assert.False(inven.Weapon!.Root!.ActiveSelf);
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_HIDE_WEAPON, true);
        Assert.True(inven.Weapon!.Root!.ActiveSelf);
        Assert.Equal(mag0 - 3, inven.Weapon!.BulletNum);
        Assert.Equal(0, hud.CurWeaponSlot);
    }

    private static void EmptyAndReload(PlayerGame g, float delay, float reload, int full, UIGame hud)
    {
        var avatar = g.Avatar;
        var weapon = avatar.Inven!.Weapon!;
        Assert.True(g.Settle());
        while (weapon.ConsumeBullet()) { }
        g.Step();
        g.RunFor(delay - 0.04f);
        Assert.False(avatar.IsReload);
        g.RunFor(0.08f);
        Assert.True(avatar.IsReload, g.LogText());
        // Full at once; the body crouches and cannot fire while the arms reload; the gauge runs.
        Assert.Equal(full, weapon.BulletNum);
        Assert.True(avatar.IsSitdown);
        Assert.True(ActorUtil.IsReloading);
        Assert.True(hud.Controls["img_reloadtime"].ActiveSelf);
        avatar.OnInputFire(true);
        Assert.False(avatar.IsAttackReady);
        avatar.OnInputFire(false);
        g.RunFor(reload - 0.2f);
        Assert.True(avatar.IsReload);
        float fill = hud.Controls["img_reloadtime"].Get<Velmor.Engine.UI.Image>()!.FillAmount;
        Assert.InRange(fill, 0.85f, 1f);
        g.RunFor(0.35f);
        Assert.False(avatar.IsReload);
        Assert.False(ActorUtil.IsReloading);
        Assert.False(hud.Controls["img_reloadtime"].ActiveSelf);
        avatar.OnInputFire(true);
        Assert.True(avatar.IsAttackReady);
        avatar.OnInputFire(false);
        avatar.OnInputSitdown(true);
        Assert.True(avatar.IsSitdown);
    }
}
