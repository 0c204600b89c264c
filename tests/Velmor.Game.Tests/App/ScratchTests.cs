/*
 * Boots the game, sends one scene event and steps 200 frames; the log is printed before the
 * assertion so a failed run shows it too.
 */
using Velmor.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.App;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Boot()
    {
        using var run = new GameRun();
        bool ok = run.RunUntilScene(SceneID.INTRO, 300);
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE);
        run.Host.Step(200);
        foreach (var e in run.Log.Entries) output.WriteLine($"{e.Frame} {e.Level} {e.Text}");
        Assert.True(ok);
    }
}
