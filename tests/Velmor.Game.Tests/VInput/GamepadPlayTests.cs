using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.UI;
using Velmor.VCamera;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VInput;

/// <summary>A match played by a scripted gamepad with the default binding, the pad plugged in mid-game.</summary>
public sealed class GamepadPlayTests : IDisposable
{
    private readonly DeviceGame _game = new(touch: false);

    public void Dispose() => _game.Dispose();

    private void Frame(Action<ScriptedInputBackend> act) => _game.Frame(act);
    private bool RunUntil(Func<bool> condition, float seconds = 5f) => _game.RunUntil(condition, seconds);
    private void Press(GamepadButton b) { Frame(d => d.GamepadButtonDown(0, b)); Frame(d => d.GamepadButtonUp(0, b)); }

    private static bool AtCover(MyAvatar a, string wp) =>
        a.IsIdle && a.PlayerInfo!.MovingState == eMoveState.arrive && a.PlayerInfo.CurWayPoint?.WayPointName == wp;

    [Fact]
    public void A_pad_plugged_in_mid_game_aims_fires_into_a_target_reloads_takes_cover_moves_on_and_its_loss_opens_the_pause_menu()
    {
        var avatar = PlayerMgr.Instance.Avatar!;
        Assert.True(RunUntil(() => AtCover(avatar, "Player_WP_1"), 15f), _game.Game.LogText());
        _game.Game.RunFor(2f);
        Frame(d => d.ConnectGamepad(0, "Test Pad"));
        Assert.True(_game.Game.Log.Contains(LogLevel.Info, "Gamepad 0 connected: Test Pad"));

        // The right stick: nothing inside the dead zone; at half tilt (0.5 - 0.15) / 0.85 squared
        // of 180°/s, here for 10 frames of 1/60 s.
        float before = BaseCamera.AngleHori;
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightX, 0.12f));
        _game.Game.Step(5);
        Assert.Equal(before, BaseCamera.AngleHori);
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightX, 0.5f));
        _game.Game.Step(9);
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightX, 0f));
        float r = (0.5f - 0.15f) / 0.85f;
        Assert.Equal(before + 180f * r * r * 10f / 60f, BaseCamera.AngleHori, 0.05f);
        // Back to the middle before the shot.
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightX, -0.5f));
        _game.Game.Step(9);
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightX, 0f));
        Assert.Equal(before, BaseCamera.AngleHori, 0.05f);
        // Down a little, to the chest of a target standing 6 m off.
        float pitch = BaseCamera.AngleVert;
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightY, -0.5f));
        _game.Game.Step(9);
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightY, 0f));
        Assert.True(BaseCamera.AngleVert < pitch - 1f);

        // LT held rises to aim; a dummy stands on the line of sight; RT fires into it.
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 1f));
        Assert.True(RunUntil(() => avatar.IsAttackReady, 2f), _game.Game.LogText());
        _game.Game.RunFor(0.5f);
        var eye = CameraMgr.Instance.GetActiveCameraObj()!.Transform;
        var dummy = TargetDummyMgr.Instance.CreateDummy(TargetDummy.DefaultPublicID, eye.Position + eye.Forward * 6f - new Vector3(0, 1.3f, 0))!;
        _game.Game.Step(2);
        int shots = avatar.FireRoutineCount;
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f));
        Assert.True(RunUntil(() => dummy.Info!.HP < dummy.Info.MaxHP, 3f), _game.Game.LogText());
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0f));
        Assert.True(avatar.FireRoutineCount > shots);
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 0f));
        Assert.True(RunUntil(() => AtCover(avatar, "Player_WP_1"), 3f), _game.Game.LogText());

        // X reloads.
        Press(GamepadButton.X);
        Assert.True(RunUntil(() => avatar.IsReload, 1f), _game.Game.LogText());
        Assert.True(RunUntil(() => !avatar.IsReload && avatar.IsIdle, 5f), _game.Game.LogText());

        // A takes cover again after a shot left the avatar up and aiming.
        Press(GamepadButton.RightTrigger);
        Assert.True(RunUntil(() => avatar.IsAiming, 2f), _game.Game.LogText());
        _game.Game.RunFor(1f);
        Assert.True(avatar.IsAiming);
        Press(GamepadButton.A);
        Assert.True(RunUntil(() => avatar.IsSitdown && AtCover(avatar, "Player_WP_1"), 3f), _game.Game.LogText());

        // Y switches the weapon; RB moves on to the next cover.
        Press(GamepadButton.Y);
        Assert.True(RunUntil(() => avatar.Inven!.WeaponSlot == 1 && avatar.IsIdle, 5f), _game.Game.LogText());
        Press(GamepadButton.RightBumper);
        Assert.True(RunUntil(() => AtCover(avatar, "Player_WP_2"), 15f), _game.Game.LogText());

        // The pad that was used last is unplugged: the pause menu opens.
        Frame(d => d.DisconnectGamepad(0));
        Assert.IsType<UIPopupPause>(UIMgr.Instance.PeekCurrentPopup());
        Assert.True(_game.Game.Log.Contains(LogLevel.Info, "Pause menu opened (the gamepad was disconnected)"));
    }
}
