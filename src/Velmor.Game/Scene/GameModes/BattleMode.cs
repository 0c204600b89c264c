using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.VTime;
using Velmor.World;

namespace Velmor.Scene;

/// <summary>
/// One stage played until the avatar dies: the clock is set from the stage but its running out
/// does not end the battle, and the stage's groups keep coming until then. The game scene plays it
/// when the tournament's match is a battle ("Play battle", <c>--mode battle</c>).
/// </summary>
public sealed class BattleMode : BaseMode
{
    public const float GameEndDelay = 2f;

    public override bool Initialize()
    {
        if (!base.Initialize()) return false;
        var stage = WorldMgr.Instance.StageData;
        if (stage == null)
        {
            Log.Error("BattleMode - Initialize - StageTable is null");
            return false;
        }
        TimeMgr.Instance.SetTime(eTimetype.gametime, stage.Timelimit);
        _gameScore = 0;
        // The run's counters start afresh, as a challenge's do: a battle after another match
        // would otherwise show and store that match's head shots and combos.
        var data = CommonData.Instance;
        data.Score = 0;
        data.HeadShotNum = 0;
        data.HeadShotScore = 0;
        data.ComboNum = 0;
        data.Total = 0;
        return true;
    }

    /// <summary>The battle ends when the avatar dies; the clock and the AI play no part.</summary>
    public override bool IsGameEnd() => _Avatar != null && IsAvatarDead();

    /// <summary>
    /// Announces the end once (being finished makes the mode invalid), as a player death: a
    /// battle ends no other way. The spawner, which never runs out in a battle, stops with it.
    /// </summary>
    public override void Update()
    {
        if (!IsValid() || !IsGameEnd()) return;
        _bFinish = true;
        if (AIMgr.HasInstance) AIMgr.Instance.StartGameAI(false);
        Log.Info("Battle Mode GAME_MSG_GAMEEND update() send ---------");
        SceneMgr.Instance.SendDelaySceneEvent(GameEndDelay, SceneMsgID.GAME_MSG_GAMEEND, (int)eGameEndType.playerdeath);
    }

    /// <summary>The score goes to the lobby for the tournament, and the game leaves for it.</summary>
    private void EndBattle()
    {
        var data = CommonData.Instance;
        data.GameScoreSend = true;
        data.GameScore = _gameScore;
        OnEndGame();
    }

    public override bool OnEvent(uint uID, object? param1, object? param2)
    {
        switch ((SceneMsgID)uID)
        {
            case SceneMsgID.GAME_MSG_MOB_DIE:
                if (param1 != null && param2 != null) SetScore((eAttacKind)EventParam.ToInt(param1), param2 as IMobScoreSource);
                return true;
            case SceneMsgID.GAME_MSG_GAMEEND:
                Log.Info("BattleMode ---- SceneMsgID.GAME_MSG_GAMEEND");
                EndBattle();
                return true;
            case SceneMsgID.GAME_MSG_SEND_RESULT:
                // Sent when the avatar could not be made or placed. A battle has no result popup:
                // without this the game would stay on a field with nobody in it.
                Log.Warning("BattleMode - the battle could not start; it ends at once");
                EndBattle();
                return true;
            case SceneMsgID.GAME_MSG_AISTART:
                _UIGame?.SetScore(0);
                base.OnEvent(uID, param1, param2);
                return true;
            default:
                return base.OnEvent(uID, param1, param2);
        }
    }
}
