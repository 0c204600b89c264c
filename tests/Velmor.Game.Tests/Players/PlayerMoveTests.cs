using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using System.Text.Json.Nodes;
using Velmor.Game.Testing;
using Velmor.Game.Tests.GameShell;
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

        // Backward at the first waypoint is refused, and so is a direction that is neither 0 nor 1.
        avatar.OnInputMove(2);
        avatar.OnInputMove(-1);
        g.Step();
        Assert.False(avatar.IsMove);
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

/// <summary>Covers the shipped worlds lack, on a copy of the first world.</summary>
public class PlayerRouteFixtureTests
{
    private static ContentFolder Yard(Action<JsonObject> editWaypoints)
    {
        var content = new ContentFolder();
        content.EditWorld("world_yard", root => editWaypoints(ContentFolder.Child(root, "PlayerWaypoints")));
        return content;
    }

    private static JsonObject Wp(JsonObject holder, string name) => ContentFolder.Child(holder, name)["components"]![0]!.AsObject();

    [Fact]
    public void A_two_stair_cover_reverses_the_move_and_a_middle_cover_at_yaw_270_keeps_the_right_hand_with_its_limits()
    {
        using var g = new PlayerGame(content: Yard(h =>
        {
            var wp1 = ContentFolder.Child(h, "Player_WP_1");
            wp1["transform"] = JsonNode.Parse("{\"position\": [-3.5, 0, 4], \"euler\": [0, 270, 0]}");
            Wp(h, "Player_WP_1")["WayPointDir"] = "middle";
            Wp(h, "Player_WP_1")["LimitedAngle_Hori"] = 30;
            Wp(h, "Player_WP_1")["LimitedAngle_Vert"] = 10;
            Wp(h, "Player_WP_2")["FloorState"] = "TwoStair";
        }));
        var avatar = g.Avatar;
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        // A middle cover holds the weapon in the right hand, where the camera looks over the right shoulder.
        Assert.False(avatar.Inven!.IsLeftHandle);
        Assert.Equal(eHandType.right, g.Tps!.HandType);
        Assert.Equal(0f, avatar.GetAnimator()!.GetFloat(Player.LeftParam));
        Assert.Equal(-90f, g.Tps.Pivot, 3);
        Assert.Equal((30f, 10f), g.Tps.Limits);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), avatar.HeadingDir) < 1e-3f, avatar.HeadingDir.ToString());

        avatar.OnInputMove(1);
        Assert.True(g.RunToCover("Player_WP_2"), g.LogText());
        // On the two-stair waypoint "forward" walks back down the route.
        avatar.OnInputMove(1);
        Assert.Same(g.Waypoint("Player_WP_1"), g.Info.ArriveWayPoint);
        Assert.Equal(eMoveDir.backward, g.Info.MoveDir);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
    }

    [Fact]
    public void A_walk_the_navigation_refuses_is_logged_and_the_avatar_takes_cover_where_it_was_with_the_controls_free()
    {
        using var g = new PlayerGame(content: Yard(h =>
            ContentFolder.Child(h, "Player_WP_2")["transform"] = JsonNode.Parse("{\"position\": [400, 30, 8]}")));
        var avatar = g.Avatar;
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        avatar.OnInputMove(1);
        g.RunFor(0.2f);
        Assert.True(g.HasLog(LogLevel.Error, "PlayerNavMove - the navigation refuses the walk to Player_WP_2"), g.LogText());
        Assert.True(g.RunToCover("Player_WP_1", 1f));
        Assert.True(avatar.CanControl);
        avatar.OnInputFire(true);
        Assert.True(avatar.IsAttackReady);
    }

    [Fact]
    public void A_walk_that_makes_no_progress_for_five_seconds_ends_in_cover_at_its_waypoint()
    {
        var content = new ContentFolder();
        // A runner that cannot move: its agent has no speed.
        foreach (var who in new[] { "m_player001_meca", "f_player001_meca" })
            content.Replace($"streaming/Desktop/player/{who}.json", "\"Speed\": 3.5", "\"Speed\": 0");
        content.BuildManifest();
        using var g = new PlayerGame(content: content);
        g.RunFor(4.5f);
        Assert.True(g.Avatar.IsSpawn);
        g.RunFor(1.5f);
        Assert.True(g.HasLog(LogLevel.Error, "PlayerNavMove - the walk to Player_WP_1 has made no progress for 5 s"), g.LogText());
        Assert.True(g.RunToCover("Player_WP_1", 0.5f));
        Assert.True(g.Avatar.CanControl);
    }
}

/// <summary>The first stage with the real third-person camera: what the game shell waited for.</summary>
public class PlayerStageStartTests
{
    [Fact]
    public void With_the_avatar_placed_the_third_person_camera_runs_the_hud_clock_down_from_the_limit_and_the_score_shows_0()
    {
        using var g = new PlayerGame(realCamera: true);
        var hud = (Velmor.UI.UIGame)Velmor.UI.UIMgr.Instance.FindUI(Velmor.UI.UIGame.UIID)!;
        Assert.Equal(eCameraType.eTPS, Velmor.VCamera.CameraMgr.Instance.GetActiveCameraType());
        Assert.True(Vector3.Distance(new Vector3(0, 0.1f, -2), g.Avatar.GetPosition()) < 0.2f);
        // The end checks and the clock on the HUD start with the AI start, 0.2 s into the stage.
        g.RunFor(0.25f);
        Assert.Equal((0, 2, 5, 9), hud.ClockDigits);
        Assert.Equal("02 : 59", Clock(hud));
        Assert.Equal(0, hud.ScoreNum);
        Assert.True(hud.Controls["img_1"].ActiveSelf);
        g.RunFor(2f);
        Assert.Equal("02 : 57", Clock(hud));
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
    }

    [Fact]
    public void After_a_cleared_stage_the_same_avatar_starts_again_in_the_next_world_and_runs_to_its_first_cover()
    {
        using var g = new PlayerGame();
        var avatar = g.Avatar;
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        avatar.OnInputMove(1);
        g.RunFor(0.3f);
        Velmor.Scene.SceneMgr.Instance.SendSceneEvent(Velmor.Scene.SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        Assert.True(g.RunUntil(() => Velmor.World.WorldMgr.Instance.WorldRoot?.Name == "world_depot", 10f), g.LogText());
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        Assert.Same(avatar, g.Avatar);
        Assert.Same(g.Waypoint("Player_WP_1"), g.Info.CurWayPoint);
        Assert.Equal(5, g.Info.GetWayPointList().Count);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 2.2f), avatar.GetPosition()) < 0.2f, avatar.GetPosition().ToString());
        Assert.True(avatar.CanControl);
    }

    private static string? Clock(Velmor.UI.UIGame hud) => hud.Controls["txt_gametime"].Get<Velmor.Engine.UI.Label>()?.Text;
}
