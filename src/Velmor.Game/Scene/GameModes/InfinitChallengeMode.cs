using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;
using Velmor.Sound;
using Velmor.UI;
using Velmor.VInput;
using Velmor.VTime;
using Velmor.VDecal;
using Velmor.World;

namespace Velmor.Scene;

/// <summary>
/// The mode the game scene always plays: a run from stage to stage. Each stage has a time limit;
/// clearing one loads the world of the stage its row names next while the same avatar carries on;
/// running out of time, dying or having no valid next stage ends the run with the result popup.
/// Score and combos add up over the whole run; the shown stage number is the cleared count + 1.
/// </summary>
public sealed class InfinitChallengeMode : BaseMode
{
    /// <summary>Delay of the stage-start banner after a stage begins.</summary>
    public const float StageStartDelay = 1f;
    /// <summary>Delay of the end event after the end of a stage is seen.</summary>
    public const float GameEndDelay = 2f;
    public const float StageFadeTime = 1f;
    /// <summary>Stage keys start here; a next stage below it ends the run.</summary>
    public const int FirstStageIndex = 101000000;

    /// <summary>How the last stage of the run ended (none while it runs).</summary>
    public eGameEndType? EndType { get; private set; }

    public override bool Initialize()
    {
        EndType = null;
        if (!base.Initialize()) return false;
        _gameScore = 0;
        _bFinish = true;
        var data = CommonData.Instance;
        data.GameScore = 0;
        data.GameScoreSend = false;
        data.Score = 0;
        data.HeadShotNum = 0;
        data.HeadShotScore = 0;
        data.ComboNum = 0;
        data.Total = 0;
        return true;
    }

    /// <summary>The start of every stage of the run.</summary>
    public override bool OnEnterGame()
    {
        bool started = StartCharacter();
        started = SetGameModeInfos() && started;
        PlayerInputSwitch.IsOn = true;
        if (!started)
        {
            EndUnstartableGame();
            return false;
        }
        var stage = WorldMgr.Instance.StageData;
        if (stage == null) return false;
        var time = TimeMgr.Instance;
        time.ResetTime();
        time.SetTime(eTimetype.gametime, stage.Timelimit);
        time.TimePause(eTimetype.gametime, false);
        var data = CommonData.Instance;
        data.GameScoreSend = false;
        if (data.InfiniteChallengeCount == 0) data.GameScore = 0;
        var world = WorldMgr.Instance.WorldData;
        if (world != null) SoundMgr.Instance.SoundPlayBGM((eSoundType)world.Bgm);
        SceneMgr.Instance.SendDelaySceneEvent(StageStartDelay, SceneMsgID.GAME_MSG_INFINITECHALLENGE_START, data.InfiniteChallengeCount + 1);
        return true;
    }

    /// <summary>The first stage creates the avatar; later stages keep the one that carries on.</summary>
    public override bool StartCharacter()
    {
        if (CommonData.Instance.InfiniteChallengeCount == 0) _Avatar = CreateAvatar();
        if (_Avatar == null)
        {
            Log.Error("BaseMode - StartCharacter - avatar is null");
            return false;
        }
        return PlaceCharacter(_Avatar);
    }

    /// <summary>The first stage sets the spawners up; later stages reset them (clearing the last stage's).</summary>
    public override bool SetAIInformation()
    {
        if (!AIMgr.HasInstance) return true;
        var stage = WorldMgr.Instance.StageData;
        if (CommonData.Instance.InfiniteChallengeCount == 0) AIMgr.Instance.SetAIInfo(stage);
        else AIMgr.Instance.ResetAIInfo(stage);
        return true;
    }

    /// <summary>
    /// Polled every frame by the mode's update and by the person camera. Running out of time wins
    /// over the avatar's death, and the death over a cleared stage.
    /// </summary>
    public override bool IsGameEnd()
    {
        if (_Avatar == null || _bFinish) return false;
        eGameEndType end;
        if (TimeMgr.Instance.IsTimeEnd(eTimetype.gametime)) end = eGameEndType.timeover;
        else if (IsAvatarDead()) end = eGameEndType.playerdeath;
        else if (IsAIFinished()) end = eGameEndType.clear;
        else return false;
        _bFinish = true;
        EndType = end;
        var scenes = SceneMgr.Instance;
        scenes.SendDelaySceneEvent(GameEndDelay, SceneMsgID.GAME_MSG_GAMEEND, end);
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_INFINITECHALLENGE_CLEAR, CommonData.Instance.InfiniteChallengeCount + 1, end);
        return true;
    }

    public override bool OnEvent(uint uID, object? param1, object? param2)
    {
        switch ((SceneMsgID)uID)
        {
            case SceneMsgID.GAME_MSG_AISTART:
                _UIGame?.SetScore(_gameScore);
                base.OnEvent(uID, param1, param2);
                return true;
            case SceneMsgID.GAME_MSG_GAMEEND:
                SoundMgr.Instance.PlayBGMStop();
                if (param1 != null)
                {
                    if ((eGameEndType)EventParam.ToInt(param1) == eGameEndType.clear)
                    {
                        NextChallengeStage();
                    }
                    else
                    {
                        _bFinish = true;
                        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_SEND_RESULT);
                    }
                }
                return true;
            case SceneMsgID.GAME_MSG_MOB_DIE:
                if (param1 != null && param2 != null) SetScore((eAttacKind)EventParam.ToInt(param1), param2 as IMobScoreSource);
                return true;
            case SceneMsgID.GAME_MSG_WORLDLOAD_COMPLETE:
                SetNextStage();
                return true;
            case SceneMsgID.GAME_MSG_SEND_RESULT:
                UIMgr.Instance.AddUIPopup("UIPopupResult", false);
                return true;
            case SceneMsgID.GAME_MSG_SEND_ONGAMEEND:
            {
                var data = CommonData.Instance;
                data.GameScoreSend = true;
                data.GameScore = data.Total;
                OnEndGame();
                return true;
            }
            default:
                return base.OnEvent(uID, param1, param2);
        }
    }

    /// <summary>Moves the run on to the next stage (a routine on the game-mode manager).</summary>
    public void NextChallengeStage() => GameModeMgr.Instance.StartRoutine(NextStage());

    private IEnumerator<object?> NextStage()
    {
        UIMgr.Instance.FadeEffect(eFadeType.fadeout, StageFadeTime);
        var data = CommonData.Instance;
        data.InfiniteChallengeCount += 1;
        TimeMgr.Instance.TimePause(eTimetype.gametime, true);
        if (DecalMgr.HasInstance) DecalMgr.Instance.DeactiveDecals();
        var stage = WorldMgr.Instance.StageData;
        if (stage == null)
        {
            Log.Error("InfinitChallengeMode - NextStage - StageTable is null");
        }
        else if (stage.Nextstage < FirstStageIndex)
        {
            Log.Error("Next Stage Index is wrong !!!!!!!!!!!!");
        }
        else if (TableMgr.Instance.GetStageTableData(stage.Nextstage) == null)
        {
            Log.Error("Next Stage Table is null !!!!!!!!!!!!");
        }
        else
        {
            ResourceMgr.Instance.Clear();
            data.SelectStageIdx = stage.Nextstage;
            HoldNavigation(_Avatar, true);
            yield return WorldMgr.Instance.ChangeWorld();
            if (WorldMgr.Instance.LoadError != null)
            {
                // The next stage's world is missing: the match ends here, back to the tournament.
                WorldMgr.AbandonMatch(WorldMgr.Instance.LoadError);
                SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY);
                yield break;
            }
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_WORLDLOAD_COMPLETE);
            yield break;
        }
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_SEND_RESULT);
    }

    /// <summary>
    /// The new world is in: the next stage begins (same avatar, new start, new clock and music, the
    /// stage-start banner) and the screen fades back in. The banner is sent once, by the stage start.
    /// </summary>
    public void SetNextStage()
    {
        EndType = null;
        OnEnterGame();
        UIMgr.Instance.FadeEffect(eFadeType.fadein, StageFadeTime);
    }
}
