using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.UI;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VInput;

/// <summary>
/// The real avatar driven through the devices, both ways: keys and the mouse with the
/// keyboard-and-mouse command, and the mouse as a finger on the HUD's buttons with the touch
/// command. Both reach the same avatar operations.
/// </summary>
public sealed class AvatarInputTests : IDisposable
{
    private DeviceGame? _game;

    public void Dispose() => _game?.Dispose();

    private MyAvatar Start(bool touch)
    {
        _game = new DeviceGame(touch);
        var avatar = PlayerMgr.Instance.Avatar!;
        Assert.True(RunUntil(() => AtCover(avatar, "Player_WP_1")), _game.Game.LogText());
        // The stage banner's dimmer is gone before the HUD is clicked.
        _game.Game.RunFor(2f);
        return avatar;
    }

    private bool RunUntil(Func<bool> condition, float seconds = 15f) => _game!.RunUntil(condition, seconds);

    private static bool AtCover(MyAvatar a, string wp) =>
        a.IsIdle && a.PlayerInfo!.MovingState == eMoveState.arrive && a.PlayerInfo.CurWayPoint?.WayPointName == wp;

    private void Frame(Action<ScriptedInputBackend> act) => _game!.Frame(act);

    private void Click(string control, bool hold = false) => _game!.Click(control, hold);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keys_and_hud_clicks_move_the_avatar_switch_its_weapon_and_raise_it_to_aim(bool touch)
    {
        var avatar = Start(touch);
        // Move on to the next cover: D, or the right button of the HUD.
        if (touch) Click("btn_right");
        else Frame(d => d.Tap(KeyCode.D));
        _game!.Game.Host.Step();
        Assert.True(avatar.IsMove);
        Assert.True(RunUntil(() => AtCover(avatar, "Player_WP_2")), _game.Game.LogText());

        // Switch weapons: 2, or the HUD's switch button.
        if (touch) Click("btn_changeweapon");
        else Frame(d => d.Tap(KeyCode.Alpha2));
        Assert.True(RunUntil(() => avatar.Inven!.WeaponSlot == 1 && avatar.IsIdle, 5f), _game.Game.LogText());
        // 1 takes the first weapon back; 1 again does nothing.
        if (!touch)
        {
            Frame(d => d.Tap(KeyCode.Alpha1));
            Assert.True(RunUntil(() => avatar.Inven!.WeaponSlot == 0 && avatar.IsIdle, 5f), _game.Game.LogText());
            Frame(d => d.Tap(KeyCode.Alpha1));
            _game.Game.RunFor(1f);
            Assert.Equal(0, avatar.Inven!.WeaponSlot);
        }

        // Rise to aim: the right mouse button held, or the fire button pressed (which aims first).
        if (touch) Click("btn_shot", hold: true);
        else Frame(d => d.MouseDown(1));
        Assert.True(RunUntil(() => avatar.IsAiming, 2f), _game.Game.LogText());
        if (touch) Frame(d => d.MouseUp(0));
        else Frame(d => d.MouseUp(1));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_move_other_than_back_or_forward_changes_nothing(int direction)
    {
        var avatar = Start(touch: false);
        var info = avatar.PlayerInfo!;
        var arrival = info.ArriveWayPoint;
        avatar.OnInputMove(direction);
        _game!.Game.Host.Step(5);
        Assert.False(avatar.IsMove);
        Assert.Same(arrival, info.ArriveWayPoint);
        Assert.Equal("Player_WP_1", info.CurWayPoint?.WayPointName);
    }

    [Fact]
    public void Space_toggles_the_rise_to_aim_and_a_popup_keeps_the_click_on_ok_from_firing()
    {
        var avatar = Start(touch: false);
        Frame(d => d.Tap(KeyCode.Space));
        Assert.True(RunUntil(() => avatar.IsAiming, 2f), _game!.Game.LogText());
        Assert.False(avatar.IsAttack);
        Frame(d => d.Tap(KeyCode.Space));
        Assert.True(RunUntil(() => !avatar.IsAiming && avatar.IsIdle, 3f), _game.Game.LogText());

        // With the pause menu open, a press of the left button does not reach the avatar.
        Frame(d => d.Tap(KeyCode.Escape));
        Assert.IsType<UIPopupPause>(UIMgr.Instance.PeekCurrentPopup());
        Frame(d => d.MouseDown(0));
        _game.Game.Host.Step(10);
        Frame(d => d.MouseUp(0));
        Assert.False(avatar.IsAiming || avatar.IsAttack);
        Frame(d => d.Tap(KeyCode.Escape));
        Assert.Null(UIMgr.Instance.PeekCurrentPopup());
        _game.Game.RunFor(0.5f);
        Assert.False(avatar.IsAiming || avatar.IsAttack);
    }
}
