using Velmor.Common;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VInput;

/// <summary>A command source beside the devices reaches the avatar as the keys and the mouse do.</summary>
public sealed class CommandSourceTests
{
    /// <summary>Plays the commands a test sets for the next frame, then clears them.</summary>
    private sealed class Script : IPlayerCommandSource
    {
        public PlayerCommands Next;
        public int Asked;

        public void Produce(ref PlayerCommands commands)
        {
            Asked++;
            commands = Next;
            Next = default;
        }
    }

    [Fact]
    public void Sourced_commands_turn_raise_fire_switch_and_move_the_avatar()
    {
        var script = new Script();
        using var game = new GameHarness(services: e => e.SetService<IPlayerCommandSource>(script));
        Assert.True(game.RunToGame(), game.LogText());
        var avatar = PlayerMgr.Instance.Avatar!;
        Assert.True(game.Host.RunUntil(() => AtCover(avatar, "Player_WP_1"), 900), game.LogText());
        game.RunFor(2f);
        Assert.True(script.Asked > 0);

        // 100 px to the right turn the view 20° at the default sensitivity, as the mouse does.
        float before = Velmor.VCamera.BaseCamera.AngleHori;
        script.Next.Look = new System.Numerics.Vector2(100f, 0f);
        game.Step();
        Assert.Equal(before + 20f, Velmor.VCamera.BaseCamera.AngleHori, 0.01f);

        script.Next.AimPress = true;
        Assert.True(game.Host.RunUntil(() => avatar.IsAttackReady, 120), game.LogText());
        int shots = avatar.FireRoutineCount;
        script.Next.FirePress = true;
        Assert.True(game.Host.RunUntil(() => avatar.FireRoutineCount > shots, 120), game.LogText());
        script.Next.FireRelease = true;
        game.Step();
        script.Next.AimRelease = true;
        Assert.True(game.Host.RunUntil(() => AtCover(avatar, "Player_WP_1"), 300), game.LogText());

        script.Next.Weapon = 2;
        Assert.True(game.Host.RunUntil(() => avatar.Inven!.WeaponSlot == 1 && avatar.IsIdle, 300), game.LogText());

        script.Next.Move = 1;
        Assert.True(game.Host.RunUntil(() => AtCover(avatar, "Player_WP_2"), 900), game.LogText());
    }

    private static bool AtCover(MyAvatar a, string wp) =>
        a.IsIdle && a.PlayerInfo!.MovingState == eMoveState.arrive && a.PlayerInfo.CurWayPoint?.WayPointName == wp;
}
