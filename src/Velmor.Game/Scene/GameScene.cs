using Velmor.AI;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Routines;
using Velmor.Mobs;
using Velmor.Resource;
using Velmor.Sound;
using Velmor.UI;
using Velmor.VCamera;
using Velmor.VDecal;
using Velmor.VInput;
using Velmor.VTime;
using LoadingType = Velmor.Resource.eLoadingType;

namespace Velmor.Scene;

/// <summary>
/// The scene of play. Loading it starts the per-game managers in a fixed order; entering it
/// activates the match's mode (the infinite challenge, or a battle); while current it offers every scene event to the active
/// mode first and acts on the rest (mostly on the HUD); it receives the player's input and passes
/// it to the avatar. It loads no engine scene: the world the world manager loaded is the field.
/// </summary>
public sealed class GameScene : Scene, InputEventCallBack, InputAimCallBack
{
    /// <summary>One per-game manager: how it starts and stops, and the line logged when it does not start.</summary>
    public sealed record ManagerStep(string Manager, Func<Transform?, bool> Initialize, Action Terminate, string FailureLine);

    /// <summary>Delay between a zoom-out and the hiding of the sniper scope.</summary>
    public const float ZoomHideDelay = 0.2f;

    /// <summary>
    /// The per-game managers, in start order; each logs its own line when it does not start
    /// ("GameScene - OnLoad - MobMgr init fail!!!", "… AIMgr init fail!!!!", …).
    /// </summary>
    public static IReadOnlyList<ManagerStep> Managers { get; } =
    [
        new("PlayerMgr", t => PlayerMgr.Instance.Initialize(t!), () => { if (PlayerMgr.HasInstance) PlayerMgr.Instance.Terminate(); },
            "GameScene - OnLoad - PlayerMgr init fail!!!"),
        new("MobMgr", t => MobMgr.Instance.Initialize(t!), () => { if (MobMgr.HasInstance) MobMgr.Instance.Terminate(); },
            "GameScene - OnLoad - MobMgr init fail!!!"),
        new("BulletMgr", t => BulletMgr.Instance.Initialize(t), () => { if (BulletMgr.HasInstance) BulletMgr.Instance.Terminate(); },
            "GameScene - OnLoad - BulletMgr init fail!!!"),
        new("TargetDummyMgr", t => TargetDummyMgr.Instance.Initialize(t), () => { if (TargetDummyMgr.HasInstance) TargetDummyMgr.Instance.Terminate(); },
            "GameScene - OnLoad - TargetDummyMgr init fail"),
        new("InputMgr", t => InputMgr.Instance.Initialize(t), () => { if (InputMgr.HasInstance) InputMgr.Instance.Terminate(); },
            "GameScene - OnLoad - InputMgr init fail!!!"),
        new("AIMgr", t => AIMgr.Instance.Initialize(t!), () => { if (AIMgr.HasInstance) AIMgr.Instance.Terminate(); },
            "GameScene - OnLoad - AIMgr init fail!!!!"),
        new("CameraMgr", t => CameraMgr.Instance.Initialize(t), () => { if (CameraMgr.HasInstance) CameraMgr.Instance.Terminate(); },
            "GameScene - OnLoad - CameraMgr init fail"),
        new("DecalMgr", t => DecalMgr.Instance.Initialize(t), () => { if (DecalMgr.HasInstance) DecalMgr.Instance.Terminate(); },
            "GameScene - OnLoad - DecalMgr init fail"),
        new("TimeMgr", t => TimeMgr.Instance.Initialize(t), () => { if (TimeMgr.HasInstance) TimeMgr.Instance.Terminate(); },
            "GameScene - OnLoad - TimeMgr init fail!!!"),
    ];

    private Actor? _Avatar;
    private ScheduleHandle? _zoomHide;

    public override SceneID GetSceneID() => SceneID.GAME;

    /// <summary>The avatar the mode handed over, or none.</summary>
    public Actor? Avatar => _Avatar;

    public override bool Initialize() => GameModeMgr.Instance.Initialize(AppTransform);

    public override void Terminate()
    {
        if (GameModeMgr.HasInstance) GameModeMgr.Instance.Terminate();
    }

    public override void OnUpdate() { }

    private static Transform? AppTransform => TheApp.GetGameApp()?.Transform;

    public override bool OnLoad()
    {
        if (!base.OnLoad()) return false;
        ResourceMgr.Instance.Clear();
        var parent = AppTransform;
        foreach (var step in Managers)
        {
            if (!step.Initialize(parent))
            {
                Log.Error(step.FailureLine);
                return false;
            }
        }
        EventMgr.Instance.Initialize(parent!);
        InputMgr.Instance.GetCurrentInput()?.SetEventCallBack(this);
        return true;
    }

    public override bool OnEnter()
    {
        base.OnEnter();
        var data = CommonData.Instance;
        data.InfiniteChallengeCount = 0;
        var mode = ModeOfMatch(data.SelectGameMode);
        Log.Info("Game mode of the match: " + mode);
        return GameModeMgr.Instance.SetActiveGameMode(mode);
    }

    /// <summary>
    /// The mode a match plays: a battle when the match asked for one, otherwise the infinite
    /// challenge. The classic mode has no spawner and would end a second after it starts, so it is
    /// reached only through <see cref="GameModeMgr.SetActiveGameMode"/>.
    /// </summary>
    public static eGameMode ModeOfMatch(eGameMode selected) => selected == eGameMode.battle ? eGameMode.battle : eGameMode.infinite;

    public override void OnLeave()
    {
        if (SoundMgr.HasInstance) SoundMgr.Instance.PlayBGMStop();
        if (GameModeMgr.HasInstance) GameModeMgr.Instance.DeactiveGameMode();
        base.OnLeave();
    }

    public override void OnUnLoad()
    {
        CancelZoomHide();
        if (SoundMgr.HasInstance) SoundMgr.Instance.LoopSoundStop();
        if (EventMgr.HasInstance) EventMgr.Instance.Terminate();
        if (EffectMgr.HasInstance) EffectMgr.Instance.ResetEffectSourcePool();
        // Stopped in this order: the clock, the decals, the cameras, the AI, the players, the mobs
        // and the bullets; then the pools; then the input.
        for (int i = Managers.Count - 1; i >= 0; i--) Managers[i].Terminate();
        if (ResourceMgr.HasInstance) ResourceMgr.Instance.Clear();
        _Avatar = null;
        base.OnUnLoad();
        // The match is over: what it used is handed back once its objects are gone.
        Engine.Engine.Require.ReleaseMemoryAtFrameEnd();
    }

    /// <summary>Called by the game mode; refuses none.</summary>
    public bool SetAvatar(Actor? avatar)
    {
        if (avatar == null) return false;
        _Avatar = avatar;
        return true;
    }

    public override bool OnEvent(uint uID, object? param1, object? param2)
    {
        var mode = GameModeMgr.HasInstance ? GameModeMgr.Instance.ActiveGameMode : null;
        if (mode != null && mode.OnEvent(uID, param1, param2)) return true;

        switch ((SceneMsgID)uID)
        {
            case SceneMsgID.GAME_MSG_COMBO:
                if (param1 != null && param2 != null) HUD()?.Combo((eAttacKind)EventParam.ToInt(param1), EventParam.ToInt(param2));
                return true;
            case SceneMsgID.GAME_MSG_MOVE_CHECK:
                if (param1 != null && param2 != null) HUD()?.SetMoveButton(EventParam.ToBool(param1), EventParam.ToBool(param2));
                return true;
            case SceneMsgID.GAME_MSG_WEAPON_CHANGE:
                if (param1 != null) HUD()?.ChangeWeapon(EventParam.ToInt(param1));
                return true;
            case SceneMsgID.GAME_MSG_GOTO_LOBBY:
                Log.Info("GameScene GO TO LOBBY");
                LoadingMgr.Instance.LoadingType = LoadingType.gameend;
                SceneMgr.Instance.SetScene(SceneID.LOADING, true);
                return true;
            case SceneMsgID.GAME_MSG_SNIPER_EFFECT:
                HUD()?.SetSniperZoomShot();
                return true;
            case SceneMsgID.GAME_MSG_ZOOM:
                if (param1 != null) OnZoom(EventParam.ToBool(param1));
                return true;
            case SceneMsgID.GAME_MSG_HIDE_WEAPON:
                // True when the scope comes down shows the weapon again; false hides it while the scope is up.
                if (param1 != null && _Avatar is Player player) player.Inven?.HideWeapon(EventParam.ToBool(param1));
                return true;
            case SceneMsgID.GAME_MSG_PAUSE:
                return true;
            case SceneMsgID.GAME_MSG_AIMSCALE:
                HUD()?.ActiveAimRecoil();
                return true;
            case SceneMsgID.GAME_MSG_INFINITECHALLENGE_START:
                HUD()?.ShowStageEffect(true, EventParam.ToInt(param1), (int)eGameEndType.clear);
                return true;
            case SceneMsgID.GAME_MSG_INFINITECHALLENGE_CLEAR:
                HUD()?.ShowStageEffect(false, EventParam.ToInt(param1), EventParam.ToInt(param2));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Zooming in shows the scope at once; zooming out hides it a moment later. A zoom-in in
    /// between cancels that pending hide, so the scope never vanishes while zoomed.
    /// </summary>
    private void OnZoom(bool zoom)
    {
        var hud = HUD();
        if (hud == null) return;
        CameraMgr.Instance.IS_ZOOM = zoom;
        CancelZoomHide();
        if (zoom)
        {
            hud.SetSniperZoom(true);
            return;
        }
        _zoomHide = Engine.Engine.Require.Scheduler.Delay(ZoomHideDelay, HideSniperZoom);
    }

    private void HideSniperZoom()
    {
        _zoomHide = null;
        HUD()?.SetSniperZoom(false);
    }

    private void CancelZoomHide()
    {
        _zoomHide?.Kill();
        _zoomHide = null;
    }

    // Also reached by the delayed scope hide and by events that arrive while the game stops: look, do not create.
    private static UIGame? HUD() => UIMgr.HasInstance ? UIMgr.Instance.FindUI(BaseMode.UIGameID) as UIGame : null;

    // ----- input, passed to the avatar; the turn also reaches the cameras -----

    private MyAvatar? InputAvatar => _Avatar as MyAvatar;

    public void OnInputFire(bool bFire) => InputAvatar?.OnInputFire(bFire);

    /// <summary>The desktop's rise-and-aim control (beside the seven command events).</summary>
    public void OnInputAim(bool bAim) => InputAvatar?.OnInputAim(bAim);

    public void OnInputSitdown(bool bSitdown) => InputAvatar?.OnInputSitdown(bSitdown);

    public void OnInputFunc(int iFuncNum) => InputAvatar?.OnInputFunc(iFuncNum);

    public void OnInputReload(bool bClick) => InputAvatar?.OnInputReload(bClick);

    public void OnInputChangeWeapon(int iWeapon) => InputAvatar?.OnInputChangeWeapon(iWeapon);

    public void OnInputMove(bool iRight) => InputAvatar?.OnInputMove(iRight ? 1 : 0);

    /// <summary>True while the avatar is risen to aim (Space toggles from it).</summary>
    public bool IsAiming => InputAvatar?.IsAiming ?? false;

    /// <summary>Turns the camera in every case, with or without an avatar.</summary>
    public void OnInputRotation(float hori, float vert)
    {
        if (CameraMgr.HasInstance) CameraMgr.Instance.SetCameraHorizental(hori, vert);
        InputAvatar?.OnInputRotation(hori, vert);
    }
}
