/*
 * Follows one bullet hole and one target marker through a running game: the change to the next
 * stage hides them, and going back to the lobby destroys them.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Scene;
using Velmor.VDecal;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.VDecal;

public class DecalGameTests
{
    [Fact]
    public void The_game_scene_runs_the_decals_a_new_stage_starts_clean_and_leaving_destroys_them()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame(), game.LogText());
        var mgr = DecalMgr.Instance;
        Assert.Same(TheApp.GetGameApp()!.Transform, mgr.Transform.Parent);
        Assert.Equal(20, mgr.BulletHoles!.DecalObjects.Count);
        Assert.True(mgr.SetBulletHole("bullet_mark001", new Vector3(0, 1, 5), -Vector3.UnitZ, new Vector3(0.2f)));
        // The long lifetime keeps the marker from going off by itself, so the stage change must be
        // what hides it.
        Assert.True(mgr.SetTargetPoint("EvemyTargetPoint", Vector3.Zero, Vector3.UnitY, Vector3.One, 60f));
        // Kept by reference, so the same copy can be checked as hidden first and destroyed later.
        var hole = mgr.BulletHoles.DecalObjects[0]!;

        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        Assert.True(game.Host.RunUntil(() => WorldMgr.Instance.WorldRoot?.Name == "world_depot", 240));
        Assert.False(hole.ActiveSelf);
        Assert.False(mgr.TargetPoints!.DecalObjects[0]!.ActiveSelf);

        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY));
        Assert.False(hole.IsAlive);
        Assert.DoesNotContain(game.Log.Entries, e => e.Text.StartsWith("DecalMgr", StringComparison.Ordinal));
    }
}
