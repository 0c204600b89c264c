using Velmor.Battle;
using System.Numerics;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Velmor.UI;
using Velmor.VCamera;
using Velmor.VInput;
using Velmor.VTime;
using Velmor.World;

namespace Velmor.Scene;

/// <summary>
/// The rule set of one game: it creates and places the player's avatar, starts the enemy AI,
/// keeps the score, watches for the end of the game and closes it. The modes derive from it.
/// <para>
/// The avatar, the enemies, the AI and the player's input come with their own managers; until
/// those run, the steps that need them find nothing and report it as the failure lines say, so a
/// mode runs exactly as it does without an avatar.
/// </para>
/// </summary>
public class BaseMode
{
    public const string UIGameID = "Velmor.UI.UIGame";
    /// <summary>Delay of the avatar's spawn telegram and of the AI start after the character is placed.</summary>
    public const float StartDelay = 0.2f;
    /// <summary>The player's telegrams that start it: run in from the start position, or hide at its waypoint.</summary>
    public const uint PLAYER_SPAWN = 18;
    public const uint PLAYER_HIDE = 22;

    protected SafeInt _gameScore = 0;
    protected bool _bFinish;
    protected UIGame? _UIGame;
    protected BaseCamera? _GameCamera;
    protected Actor? _Avatar;

    /// <summary>The full class name the mode was created under.</summary>
    public string Name { get; internal set; } = "";
    /// <summary>True between the manager's activation and deactivation of this mode.</summary>
    public bool IsActive { get; internal set; }
    public int Score => _gameScore;
    /// <summary>The game has ended (or has not started) and end checks are off.</summary>
    public bool IsFinished => _bFinish;
    public UIGame? HUD => _UIGame;
    public BaseCamera? GameCamera => _GameCamera;
    public Actor? Avatar => _Avatar;

    public virtual bool IsValid() => _UIGame != null && _GameCamera != null && !_bFinish;

    public virtual bool Initialize()
    {
        _UIGame = FindHUD();
        if (_UIGame == null)
        {
            Log.Error("BaseMode - Initialize - UIGame is null");
            return false;
        }
        OnEnterGame();
        return true;
    }

    public virtual void Terminate()
    {
        _UIGame = null;
        _GameCamera = null;
    }

    /// <summary>Every frame: the clock on the HUD and the end checks, while the game runs.</summary>
    public virtual void Update()
    {
        if (!IsValid()) return;
        _UIGame!.SetTime(TimeMgr.Instance.GetTime(eTimetype.gametime));
        IsGameEnd();
    }

    public virtual void CameraInCheck() { }

    public virtual bool StartCharacter()
    {
        var avatar = CreateAvatar();
        _Avatar = avatar;
        if (avatar == null)
        {
            Log.Error("BaseMode - StartCharacter - avatar is null");
            return false;
        }
        return PlaceCharacter(avatar);
    }

    /// <summary>
    /// The steps of the start after the avatar exists: the world's player route, its start
    /// position, its hit points on the HUD, its spawn telegram, the AI set-up and the AI start.
    /// </summary>
    protected bool PlaceCharacter(Actor avatar)
    {
        // A lone avatar is the red team's first slot.
        if (!SetWayPointList(avatar)) return false;
        if (!SetStartPos(avatar, 0, eGameTeam.TeamRed, out var waypoint, out var spawnType)) return false;
        // Standing at its start, the avatar's agent (held off while the world changed) takes the mesh there.
        HoldNavigation(avatar, false);
        if (avatar is Player player && player.PlayerInfo is { } info)
        {
            info.SpawnType = spawnType == SpawnType.run ? ePlayerSpawnType.run : ePlayerSpawnType.waypoint;
            if (waypoint == null || info.GetWayPointIndex(waypoint) < 0)
            {
                Log.Error("BaseMode - SetStartPos - the player start of world " + WorldLabel() + " names no waypoint of the player's route ("
                    + (waypoint == null ? "none" : waypoint.WayPointName ?? waypoint.SceneObject.Name) + ")");
                return false;
            }
        }
        _UIGame?.MyInfoSetting(avatar, false);
        if (spawnType == SpawnType.run)
            EventMgr.Instance.SendDelayedMsg(StartDelay, avatar.ID, avatar.ID, PLAYER_SPAWN, null);
        else
            EventMgr.Instance.SendDelayedMsg(StartDelay, avatar.ID, avatar.ID, PLAYER_HIDE, waypoint);
        SetAIInformation();
        if (TargetDummyMgr.HasInstance) TargetDummyMgr.Instance.StandPlanned(avatar);
        SceneMgr.Instance.SendDelaySceneEvent(StartDelay, SceneMsgID.GAME_MSG_AISTART);
        return true;
    }

    /// <summary>
    /// Switches the avatar's navigation agent off (<paramref name="hold"/>) while its world is taken
    /// away and the next one loads, so that it looks for no mesh under a place that is no longer
    /// there, and on again once the avatar stands at its start.
    /// </summary>
    protected static void HoldNavigation(Actor? avatar, bool hold)
    {
        var agent = (avatar as HumanActor)?.NavAgent;
        if (agent != null && agent.IsAlive && agent.Enabled == hold) agent.Enabled = !hold;
    }

    /// <summary>The avatar's route is the current world's player waypoint list; false (logged) when the world has none.</summary>
    public bool SetWayPointList(Actor avatar)
    {
        if (avatar is not Player player || player.PlayerInfo is not { } info) return true;
        var list = WorldMgr.Instance.GetWayPointList(eEntity_Type.ePlayer);
        if (list == null || list.Count == 0)
        {
            Log.Error("BaseMode - SetWayPointList - world " + WorldLabel() + " has no player waypoint");
            return false;
        }
        info.SetWayPointList(list);
        return true;
    }

    /// <summary>The current world's row and model, for error lines.</summary>
    protected static string WorldLabel()
    {
        var w = WorldMgr.Instance.WorldData;
        return w == null ? "(no world row)" : w.Index + " (" + w.Resname + ")";
    }

    /// <summary>
    /// A stage whose avatar cannot be made or placed ends at once through the result popup, so
    /// the run does not hang with its clock stopped.
    /// </summary>
    protected void EndUnstartableGame()
    {
        Log.Error("BaseMode - OnEnterGame - the game cannot start; it ends with the result popup");
        _bFinish = true;
        PlayerInputSwitch.IsOn = false;
        SceneMgr.Instance.SendDelaySceneEvent(StartDelay, SceneMsgID.GAME_MSG_SEND_RESULT);
    }

    /// <summary>Hands the stage to the AI manager's spawn set-up.</summary>
    public virtual bool SetAIInformation()
    {
        if (AIMgr.HasInstance) AIMgr.Instance.SetAIInfo(WorldMgr.Instance.StageData);
        return true;
    }

    public virtual bool OnEnterGame()
    {
        bool started = StartCharacter();
        started = SetGameModeInfos() && started;
        PlayerInputSwitch.IsOn = true;
        if (!started) EndUnstartableGame();
        TimeMgr.Instance.TimePause(eTimetype.gametime, false);
        var data = CommonData.Instance;
        data.GameScore = 0;
        data.GameScoreSend = false;
        return true;
    }

    public virtual void OnEndGame()
    {
        PlayerInputSwitch.IsOn = false;
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY);
    }

    /// <summary>The player manager's avatar, initialised as one of the two characters; none (logged) on failure.</summary>
    public Actor? CreateAvatar()
    {
        var players = GameSeams.Avatar;
        var avatar = players?.CreateAvatar();
        if (players == null || avatar == null)
        {
            Log.Error("BaseMode - CreateAvatar - avatar is null");
            return null;
        }
        // The character is a match-shaping choice: drawn from the tournament's shared source.
        int characterId = (int)ePlayerIdx.mplayer001 + PlatformMgr.RandomRange(0, 2);
        if (!players.InitAvatar(avatar, characterId))
        {
            Log.Error("BaseMode - CreateAvatar - init fail");
            return null;
        }
        return avatar;
    }

    /// <summary>True when there is an avatar and it has died.</summary>
    protected bool IsAvatarDead() => _Avatar is IAvatarState state && state.IsDie;

    /// <summary>
    /// Places <paramref name="player"/> at its team's start position for <paramref name="slotNum"/>.
    /// <paramref name="currentWaypoint"/> is the waypoint it starts towards (none when the start has
    /// none) and <paramref name="spawnType"/> how it enters.
    /// </summary>
    public bool SetStartPos(Actor player, int slotNum, eGameTeam team, out WayPoint? currentWaypoint, out SpawnType spawnType)
    {
        currentWaypoint = null;
        spawnType = SpawnType.run;
        var world = WorldMgr.Instance;
        var kind = StartKindOf(player);
        int n = world.GetStartPosNum(kind);
        if (n <= 0)
        {
            Log.Error("BaseMode - SetStartPos - StartPos is wrong");
            return false;
        }
        int index = team == eGameTeam.TeamRed ? slotNum : slotNum + n / 2;
        var pos = Vector3.Zero;
        var heading = Vector3.UnitZ;
        var start = world.GetStartPos(kind, index);
        var sp = start?.SceneObject.Get<StartPos>();
        if (start != null && sp != null)
        {
            var w = sp.WaypointTransform;
            var wp = w?.SceneObject.Get<WayPoint>();
            spawnType = sp._spawnType;
            if (sp._spawnType == SpawnType.run)
            {
                currentWaypoint = wp;
                pos = start.Position + new Vector3(0, 0.1f, 0);
                heading = Vector3.Transform(Vector3.UnitZ, start.Rotation);
            }
            else if (wp != null)
            {
                // A waypoint start needs a waypoint: a linked object without one leaves the player at
                // the zero position, heading forward.
                currentWaypoint = wp;
                pos = wp.Transform.Position + new Vector3(0, 0.1f, 0);
                heading = Vector3.Transform(Vector3.UnitZ, wp.Transform.Rotation);
            }
        }
        if (currentWaypoint != null && player is Player p && p.PlayerInfo is { } info)
        {
            info.CurWayPoint = currentWaypoint;
            info.SetWayPointListNum(currentWaypoint);
        }
        player.SetPosition(ref pos);
        if (player.Root != null) player.HeadingDir = heading;
        return true;
    }

    // The avatar (and an actor of no kind yet) starts from the player start positions.
    private static eEntity_Type StartKindOf(Actor player) =>
        player.EntityType is eEntity_Type.eAvatar or eEntity_Type.eUnDefined ? eEntity_Type.ePlayer : player.EntityType;

    public virtual bool SetGameModeInfos()
    {
        var hud = FindHUD();
        if (hud == null)
        {
            Log.Error("UIGame is null");
            return false;
        }
        var cameras = CameraMgr.Instance;
        if (!cameras.SetActiveCamera(eCameraType.eTPS, _Avatar, null))
        {
            Log.Error("SetGameMode - SetActiveCamera fail");
            return false;
        }
        _GameCamera = cameras.GetActiveCamera();
        if (_GameCamera == null)
        {
            Log.Error("PersonCamera is null");
            return false;
        }
        if (!cameras.SetUIIngame(hud))
        {
            Log.Error("GameMode - SetUIIngame is fail");
            return false;
        }
        if (SceneMgr.Instance.CurrentScene is not GameScene scene)
        {
            Log.Error("SetGameMode - GameScene casting fail");
            return false;
        }
        if (!scene.SetAvatar(_Avatar))
        {
            Log.Error("GameMode - Avatar set is fail");
            return false;
        }
        return true;
    }

    public virtual bool IsGameEnd()
    {
        if (_bFinish) return true;
        var time = TimeMgr.Instance;
        if (time.IsTimeEnd(eTimetype.gametime))
        {
            _bFinish = true;
            // The end type of a time-out is timeover (0 would read as a cleared game).
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, (int)eGameEndType.timeover, 1);
            return true;
        }
        if (IsAIFinished())
        {
            _bFinish = true;
            time.TimePause(eTimetype.gametime, true);
            SceneMgr.Instance.SendDelaySceneEvent(1f, SceneMsgID.GAME_MSG_GAMEEND);
            return true;
        }
        return false;
    }

    /// <summary>Whether the AI manager reports the stage's spawning and fighting finished.</summary>
    protected static bool IsAIFinished() => AIMgr.HasInstance && AIMgr.Instance.IsFinish();

    public virtual bool OnEvent(uint uID, object? param1, object? param2)
    {
        switch ((SceneMsgID)uID)
        {
            case SceneMsgID.GAME_MSG_RESET_ATTACK_TARGET:
                if (MobMgr.HasInstance) MobMgr.Instance.MobResetAttackTarget();
                return true;
            case SceneMsgID.GAME_MSG_AISTART:
                _bFinish = false;
                if (AIMgr.HasInstance) AIMgr.Instance.StartGameAI(true);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Counts a kill of <paramref name="mob"/> into the score, shows it and passes it to the tournament.</summary>
    public void SetScore(eAttacKind kind, IMobScoreSource? mob)
    {
        var row = mob?.PublicData;
        if (mob == null || row == null)
        {
            Log.Error("SetScore - Mob is null");
            return;
        }
        var data = CommonData.Instance;
        if (kind == eAttacKind.headshot)
        {
            _gameScore = _gameScore + row.Headdiescore;
            data.HeadShotNum += 1;
            data.HeadShotScore += row.Headdiescore - row.Diescore;
        }
        else
        {
            _gameScore = _gameScore + row.Diescore;
        }
        data.Score = _gameScore;
        _UIGame?.SetScore(_gameScore);
        PlatformMgr.UpdatePlayersCurrentScore(_gameScore);
    }

    protected static UIGame? FindHUD() => UIMgr.Instance.FindUI(UIGameID) as UIGame;
}
