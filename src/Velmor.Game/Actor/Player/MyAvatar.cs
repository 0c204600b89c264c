using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Item;
using Velmor.VCamera;
using Velmor.VInput;
using Velmor.World;

namespace Velmor;

/// <summary>
/// The player the user controls: each input command is checked against the current action and
/// becomes a telegram to itself; after every frame's updates it bends its spine and turns its body
/// to follow the camera's aim.
/// </summary>
public sealed class MyAvatar : Player, IAvatarState
{
    /// <summary>Spine bend limits up and down, degrees.</summary>
    public const float SpineLimit = 60f;
    /// <summary>The body turns this much past the camera yaw, towards the weapon's side.</summary>
    public const float BodyYawOffset = 8f;

    public override bool IsAvatar => true;

    // ----- what the modes and the HUD read -----

    public int HP => _actorInfo?.HP ?? 0;
    public int MaxHP => _actorInfo?.MaxHP ?? 0;
    public bool IsDie => IsDeath;

    // ----- permissions -----

    public bool CanControl => PlayerInputSwitch.IsOn && !(IsDeath || IsGesture || IsSpawn);
    public bool CanFire => !(IsArrive || IsDeath || IsSpawn || IsAttack || IsReload || IsChangeWeapon || IsBomb || IsRPG || IsBombReady || IsRPGReady || IsMove);
    public override bool CanReload => !(IsBomb || IsRPG || IsDeath || IsReload);
    public bool CanWeaponChange => !(IsDeath || IsArrive || IsAttack || IsBomb || IsRPG);
    public bool CanSitdown => !(IsArrive || IsDeath || IsMove);
    public bool CanRPG => !(IsBomb || IsRPG || IsDeath || IsAttack || IsMove || IsArrive);
    public bool CanBomb => !(IsRPG || IsMove || IsAttack || IsDeath || IsArrive || IsBomb);

    /// <summary>Risen out of cover: aiming or firing.</summary>
    public bool IsAiming => IsAttackReady || IsAttack;

    private void SendSelf(MsgType msg, object? extra = null) => EventMgr.Instance.SendMsg(ID, ID, (uint)msg, extra);

    // ----- input handlers -----

    public void SetKeyInput(eMoveDir moveDir, float hori, float vert)
    {
        if (!CanControl || PlayerInfo is not { } info) return;
        info.MoveDir = moveDir;
        info.Hori = hori;
        info.Vert = vert;
    }

    public void OnInputFire(bool bFire)
    {
        if (PlayerInfo is not { } info) return;
        info.Attack = false;
        if (!CanControl) return;
        info.Attack = bFire;
        if (!bFire)
        {
            info.AttackEnterTime = 0f;
            return;
        }
        if (CanFire) SendSelf(IsAttackReady ? MsgType.PLAYER_SHOT : MsgType.PLAYER_SHOT_READY);
    }

    /// <summary>
    /// The desktop's rise-and-aim control: pressed, the avatar rises out of cover to aim (nothing is
    /// fired) when it may fire and is not aiming yet; released, it goes back into cover by the
    /// up/down control's own checks.
    /// </summary>
    public void OnInputAim(bool bAim)
    {
        if (bAim)
        {
            if (CanControl && CanFire && !IsAttackReady) SendSelf(MsgType.PLAYER_SHOT_READY);
            return;
        }
        if (IsAiming) OnInputSitdown(true);
    }

    public void OnInputSitdown(bool bSitdown)
    {
        var wp = PlayerInfo?.CurWayPoint;
        if (CanControl && !IsBomb && !IsRPG && CanSitdown && wp != null) SendSelf(MsgType.PLAYER_HIDE, wp);
    }

    /// <summary>The item controls have no effect.</summary>
    public void OnInputFunc(int iFuncNum) { }

    /// <summary>0 moves back along the route, 1 forward; other values are ignored.</summary>
    public void OnInputMove(int iRight)
    {
        if (iRight != 0 && iRight != 1) return;
        if (!CanControl || IsArrive || IsBomb || IsRPG || IsChangeWeapon || IsAttack) return;
        if (PlayerInfo is not { } info) return;
        // In cover (crouched or standing), aiming or reloading the next waypoint is chosen here.
        if (IsIdle || IsAttackReady || IsReload)
        {
            var cur = info.CurWayPoint;
            if (cur == null) return;
            if (info.MovingState == eMoveState.arrive)
            {
                if (cur.FloorState == FloorState.TwoStair) iRight = 1 - iRight;
                var next = info.GetNextWayPoint((eMoveDir)iRight);
                if (next == null) return;
                info.ArriveWayPoint = next;
            }
        }
        if (IsMove) return;
        info.MoveDir = (eMoveDir)iRight;
        SendSelf(MsgType.PLAYER_MOVE, iRight);
    }

    public void OnInputRotation(float hori, float vert)
    {
        if (!CanControl || IsDeath || IsGesture || PlayerInfo is not { } info) return;
        SetKeyInput(info.MoveDir, hori, vert);
    }

    /// <summary>
    /// 0 toggles between the two main weapons; 1 and 2 select the first and second weapon and do
    /// nothing while that weapon is already held.
    /// </summary>
    public void OnInputChangeWeapon(int iWeapon)
    {
        if (!CanControl || IsMove || IsArrive || IsRPG || IsBomb || IsChangeWeapon || !CanWeaponChange) return;
        if (iWeapon > 0 && Inven != null && Inven.WeaponSlot == iWeapon - 1) return;
        SendSelf(MsgType.PLAYER_CHANGEWEAPON, iWeapon);
    }

    public void OnInputReload(bool bReload)
    {
        if (CanControl && !IsDeath && !IsGesture && !IsMove && !IsArrive && CanReload && bReload) SendSelf(MsgType.PLAYER_RELOAD);
    }

    // ----- operations no control calls -----

    public void SendMove(int iRight)
    {
        if (PlayerInfo is { } info) info.MoveDir = (eMoveDir)iRight;
        SendSelf(MsgType.PLAYER_TURN, iRight);
    }

    public static void ChangeMoveDir(ref int iRight) => iRight = iRight == 1 ? 0 : 1;

    public bool IsSecondFloor()
    {
        var info = PlayerInfo;
        if (info?.CurWayPoint == null || info.ArriveWayPoint == null) return false;
        return info.CurWayPoint.FloorState == FloorState.TwoStair || info.ArriveWayPoint.FloorState == FloorState.TwoStair;
    }

    // ----- follow the aim -----

    public override void OnLateTick()
    {
        if (!CameraMgr.HasInstance || _sceneObject == null) return;
        var cameras = CameraMgr.Instance;
        var cam = cameras.GetActiveCamera();
        var camObj = cameras.GetActiveCameraObj();
        if (cam == null || camObj == null || cam.ShotType == eShotType.eNone) return;
        var euler = MathX.ToEuler(camObj.Transform.Rotation);
        float p = Wrap360(euler.X);
        float y = euler.Y;
        var rotVert = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -p * MathX.Deg2Rad);
        SetUpperRotation(_spine, rotVert, p, SpineLimit, SpineLimit, true, false);
        bool left = Inven?.IsLeftHandle ?? false;
        _sceneObject.Transform.Rotation = MathX.Euler(new Vector3(0f, left ? y - BodyYawOffset : y + BodyYawOffset, 0f));
        _HeadingDir = _sceneObject.Transform.Forward;
    }

    private static float Wrap360(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }

    // ----- what the log follows -----

    public override void OnReachCover(WayPoint wp) =>
        Log.Info("MyAvatar - cover " + (wp.WayPointName ?? wp.SceneObject.Name) + " (" + wp.PosType + ")");

    protected override void OnWeaponChanged(int slot, WeaponItem weapon) =>
        Log.Info("MyAvatar - weapon slot " + slot + " (weapon row " + weapon.ItemIndex + ")");
}
