/*
 * Hands telegrams straight to a player's HandleMessage and checks the answer, which tells whether
 * the player took the message, along with the actions and states that follow. Each test first runs
 * the game to a cover, because the starting posture decides what a telegram does. The shotgun test
 * is the exception: it uses the fire control and compares clip events with the blasts started.
 */
using Velmor.Common;
using Xunit;

namespace Velmor.Game.Tests.Players;

/// <summary>Telegrams the player understands, and the ones it leaves to others.</summary>
public class PlayerMessageTests
{
    /// <summary>
    /// Names the player as both sender and receiver and calls the handler directly, so the result
    /// is the player's own answer and no input control is involved.
    /// </summary>
    private static bool Send(Player p, MsgType msg, object? extra = null)
    {
        var t = new Telegram(0f, p.ID, p.ID, (uint)msg, extra);
        return p.HandleMessage(ref t);
    }

    [Fact]
    public void A_reload_while_moving_is_upper_body_only_and_in_standing_cover_it_crouches_the_body()
    {
        using var g = new PlayerGame(100000000);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        var avatar = g.Avatar;
        avatar.OnInputMove(1);
        g.RunFor(0.3f);
        Assert.True(avatar.IsMove);
        Assert.True(Send(avatar, MsgType.PLAYER_RELOAD));
        // Two ids are kept side by side: the whole-body action stays the move while the current
        // action becomes the reload, so the legs keep walking.
        Assert.Equal(((uint)ActionID.ACTION_MOVE, (uint)ActionID.ACTION_RELOAD_RIFLE), (avatar.GlobalActionID, avatar.CurrentActionID));
        Assert.True(g.RunToCover("Player_WP_2"), g.LogText());
        // The reload begun on the walk may outlast it. Waiting for its end makes the next telegram
        // start a new reload, and the standing posture checked here is what the crouch below is
        // measured against.
        Assert.True(g.RunUntil(() => !avatar.IsReload, 3f));
        Assert.Equal((uint)ActionID.ACTION_HIDE_UP, avatar.GlobalActionID);
        Assert.True(Send(avatar, MsgType.PLAYER_RELOAD));
        Assert.Equal((uint)ActionID.ACTION_HIDE_DOWN, avatar.GlobalActionID);
        // Refused while it reloads, and still handled.
        Assert.True(Send(avatar, MsgType.PLAYER_RELOAD));
        // False means the player did not handle the telegram, unlike the refused reload above,
        // which still answers true.
        foreach (var other in new[] { MsgType.PLAYER_BOMB_FIRE, MsgType.PLAYER_RPG_FIRE, MsgType.PLAYER_ARRIVE_WAYPOINT, MsgType.PLAYER_WILL_ARRIVE_WAYPOINT, MsgType.MOB_DIE })
            Assert.False(Send(avatar, other));
    }

    [Fact]
    public void The_shotgun_fires_its_own_shot_action_and_each_of_its_clip_events_starts_one_shotgun_blast()
    {
        // This character carries the shotgun in its first slot; the other one starts with a rifle.
        using var g = new PlayerGame(100000001);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        var avatar = g.Avatar;
        Assert.Equal((int)eWeaponType.shotgun, g.Info.WeaponType);
        avatar.OnInputFire(true);
        Assert.Equal((uint)ActionID.ACTION_SHOT_READY_SHOTGUN, avatar.GlobalActionID);
        g.RunFor(0.3f);
        Assert.Equal((uint)ActionID.ACTION_SHOT_SHOTGUN1, avatar.GlobalActionID);
        int events = 0;
        void Count(string function, string parameter) { if (parameter == "fireshotgun") events++; }
        avatar.GetAnimator()!.EventFired += Count;
        // Read straight after subscribing, with no frame between, so the events and the counter
        // cover the same stretch of play. Shots fired before this point are left out of both.
        int before = avatar.FireShotgunRoutineCount;
        g.RunFor(3f);
        avatar.GetAnimator()!.EventFired -= Count;
        Assert.True(events >= 2, events.ToString());
        Assert.Equal(events, avatar.FireShotgunRoutineCount - before);
        Assert.Equal(0, avatar.FireRoutineCount);
    }
    /// <summary>
    /// Each row gets a game of its own, so no state carries over from one telegram to the next.
    /// </summary>
    public static TheoryData<MsgType, object?, ActionID, Type> ByMessageOnly => new()
    {
        // the telegram no control sends, its extra, the whole-body action it sets, the state that runs it
        { MsgType.PLAYER_IDLE, null, ActionID.ACTION_IDLE, typeof(IdleState) },
        { MsgType.PLAYER_TURN, 1, ActionID.ACTION_MOVE_TURN, typeof(Turn) },
        { MsgType.PLAYER_BOMB_READY, null, ActionID.ACTION_GRENADE_READY, typeof(GrenadeReadyState) },
        { MsgType.PLAYER_RPG_READY, null, ActionID.ACTION_RPG_READY, typeof(BazookaReadyState) },
        { MsgType.PLAYER_VICTORY, null, ActionID.ACTION_VICTORY, typeof(GestureState) },
    };

    [Theory]
    [MemberData(nameof(ByMessageOnly))]
    public void States_no_control_starts_are_reached_by_their_telegram(MsgType msg, object? extra, ActionID action, Type state)
    {
        using var g = new PlayerGame(100000000);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        var avatar = g.Avatar;
        Assert.True(Send(avatar, msg, extra));
        g.Step();
        Assert.Equal((uint)action, avatar.GlobalActionID);
        Assert.IsType(state, avatar.GlobalState);
        var grenade = avatar.Inven!.Grenade!;
        if (msg == MsgType.PLAYER_VICTORY) Assert.InRange(avatar.GetAnimator()!.GetInt(Player.CeremonyParam), 0, 1);
        // Holding a grenade ready puts its model in the weapon's hand; otherwise it stays put away.
        if (msg == MsgType.PLAYER_BOMB_READY) Assert.Same(avatar.Inven.WeaponTransform!.Parent, grenade.Transform.Parent);
        // Compares both ways: the model must show for the grenade telegram and stay hidden for the
        // other four.
        Assert.Equal(msg == MsgType.PLAYER_BOMB_READY, grenade.ActiveSelf);
        Assert.False(g.HasLog(Velmor.Engine.Diagnostics.LogLevel.Error, ""), g.LogText());
    }
}
