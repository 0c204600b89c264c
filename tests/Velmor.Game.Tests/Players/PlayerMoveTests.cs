using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Xunit;

namespace Velmor.Game.Tests.Players;

/// <summary>The avatar's walks along its route: from its start to the first cover, then cover to cover.</summary>
public class PlayerMoveTests
{
    [Fact]
    public void The_avatar_runs_from_its_start_to_the_first_cover_and_moves_on_from_crouched_and_from_standing_cover()
    {
        using var g = new PlayerGame();
        var avatar = g.Avatar;
        // Placed at its start, 0.1 above it, facing the start's forward.
        Assert.True(Vector3.Distance(new Vector3(0, 0.1f, -2), avatar.GetPosition()) < 0.2f, avatar.GetPosition().ToString());
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        Assert.Equal((uint)ActionID.ACTION_HIDE_DOWN, avatar.GlobalActionID);
        Assert.True(Vector3.Distance(g.Waypoint("Player_WP_1").Transform.Position, avatar.GetPosition()) < 0.15f);
        Assert.True(g.Game.Log.Contains(LogLevel.Info, "MyAvatar - cover Player_WP_1 (sitdown)"));

        // Backward at the first waypoint is refused: no walk starts.
        avatar.OnInputMove(0);
        g.Step();
        Assert.False(avatar.IsMove);

        // Forward from crouched cover to the standing one: the posture is the reached waypoint's.
        avatar.OnInputMove(1);
        g.Step();
        Assert.True(avatar.IsMove);
        Assert.True(g.RunToCover("Player_WP_2"), g.LogText());
        Assert.Equal((uint)ActionID.ACTION_HIDE_UP, avatar.GlobalActionID);
        Assert.Equal(1f, avatar.GetAnimator()!.GetFloat(Player.StandParam));
        Assert.Equal(0f, avatar.GetAnimator()!.GetFloat(Player.LeftParam));
        Assert.False(avatar.Inven!.IsLeftHandle);

        // From standing cover the next waypoint is chosen too: the walk goes on to the third.
        avatar.OnInputMove(1);
        Assert.Same(g.Waypoint("Player_WP_3"), g.Info.ArriveWayPoint);
        Assert.True(g.RunToCover("Player_WP_3"), g.LogText());
        Assert.Equal((uint)ActionID.ACTION_HIDE_DOWN, avatar.GlobalActionID);
        Assert.Equal(0f, avatar.GetAnimator()!.GetFloat(Player.StandParam));
        // A "left" cover: the weapon in the left hand and the camera over the left shoulder.
        Assert.Equal(1f, avatar.GetAnimator()!.GetFloat(Player.LeftParam));
        Assert.True(avatar.Inven!.IsLeftHandle);
        Assert.Equal(eHandType.left, g.Tps!.HandType);
        Assert.Equal(2, g.Info.CurWayPointIdx);

        // The last waypoint refuses forward; backward walks back to the second.
        avatar.OnInputMove(1);
        g.Step();
        Assert.False(avatar.IsMove);
        avatar.OnInputMove(0);
        Assert.True(g.RunToCover("Player_WP_2"), g.LogText());
    }
}
