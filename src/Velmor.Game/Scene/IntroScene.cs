using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;
using Velmor.Sound;
using LoadingType = Velmor.Resource.eLoadingType;

namespace Velmor.Scene;

/// <summary>The title scene: the enter button opens the tournament service, whose match start selects the first stage.</summary>
public sealed class IntroScene : Scene
{
    /// <summary>The stage every match starts on.</summary>
    public const int FirstStage = 101000000;

    public override SceneID GetSceneID() => SceneID.INTRO;

    public override bool OnEnter()
    {
        CommonData.Instance.GameScoreSend = false;
        SoundMgr.Instance.SoundPlayBGM(eSoundType.BGM_01_MainTheme);
        CommonData.Instance.GetOptionAll();
        return base.OnEnter();
    }

    public override bool OnEvent(uint uID, object? param1, object? param2)
    {
        switch ((SceneMsgID)uID)
        {
            case SceneMsgID.LOBBY_MSG_SELECT_STAGE:
                SelectFirstStage();
                return true;
            case SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT:
                OpenTournament();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Starts a game on the first stage through the loading scene (also used by the lobby).</summary>
    internal static void SelectFirstStage()
    {
        CommonData.Instance.SelectStageIdx = FirstStage;
        LoadingMgr.Instance.LoadingType = LoadingType.game;
        SceneMgr.Instance.SetScene(SceneID.LOADING, false);
    }

    private static void OpenTournament()
    {
        var bridge = GameSeams.Tournament;
        if (bridge == null)
        {
            Log.Warning("IntroScene - OnEvent - tournament service is not available");
            return;
        }
        bridge.OpenTournament();
    }
}
