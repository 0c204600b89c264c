/*
 * Reached when loading finishes outside a game; it plays its music until left and turns two
 * messages into a return to the title or a new match, leaving others unhandled.
 */
using Velmor.Common;
using Velmor.Sound;

namespace Velmor.Scene;

/// <summary>The scene a match returns to; it reports the finished match's final score.</summary>
public sealed class LobbyScene : Scene
{
    public override SceneID GetSceneID() => SceneID.LOBBY;

    public override bool OnEnter()
    {
        base.OnEnter();
        SoundMgr.Instance.SoundPlayBGM(eSoundType.BGM_02_Lobby);
        var data = CommonData.Instance;
        // The infinite mode raises this flag once it has copied the run's total into GameScore;
        // with no tournament bridge the report is silently skipped.
        if (data.GameScoreSend) GameSeams.Tournament?.ReportFinalScore(data.GameScore);
        return true;
    }

    public override void OnLeave()
    {
        // Checking first avoids creating the sound manager just to stop it.
        if (SoundMgr.HasInstance) SoundMgr.Instance.PlayBGMStop();
        base.OnLeave();
    }

    public override bool OnEvent(uint uID, object? param1, object? param2)
    {
        switch ((SceneMsgID)uID)
        {
            case SceneMsgID.GAME_MSG_GOTO_INTRO:
                SceneMgr.Instance.SetScene(SceneID.INTRO, false);
                return true;
            case SceneMsgID.LOBBY_MSG_SELECT_STAGE:
                IntroScene.SelectFirstStage();
                return true;
            default:
                return false;
        }
    }
}
