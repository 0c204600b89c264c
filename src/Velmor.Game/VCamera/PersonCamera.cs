using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Scene;

namespace Velmor.VCamera;

/// <summary>
/// Base of every camera that follows the player from behind. It holds the aiming model: the
/// stance (back offset and field of view per <see cref="eShotType"/>, blended over half a second),
/// the turn from input within the cover's limits, bullet spread and aim forces with their
/// recovery, the aim rays cast through the aim point, the two camera shakes and the
/// auto-targeting aid (off unless switched on).
/// </summary>
public partial class PersonCamera : BaseCamera
{
    /// <summary>Frequency of the sideways shake; recomputed from the owner's defence.</summary>
    protected float bouncevalue = 10f;
    /// <summary>Focus point of the rig (made and placed by the rig).</summary>
    protected SceneObject? _cameraDummy;
    protected RayHit hit;
    protected Vector3 _rayDir;
    protected Vector3[] _dicShotPos = new Vector3[(int)eShotType.eMax];
    protected float[] _dicCamFov = new float[(int)eShotType.eMax];

    protected Vector3 _nonePosZ = new(0, 0, -2.5f);
    protected Vector3 _humveeNonePosZ = new(0, 0, -1.5f);
    protected Vector3 _normalShotPosZ = new(0, 0, -2f);
    protected Vector3 _sniperShotPosZ = new(0, 0, -2f);
    protected Vector3 _humveeShotPosZ = new(0, 0, -2.5f);
    protected Vector3 _escapeActionPosZ = new(0, 0, -4.5f);
    protected Vector3 _camBackPos = new(0, 0, -2f);

    protected float _limitedVertAngle = 25f;
    protected float _limitedHoriAngle = 60f;
    protected float _noneFov = 60f;
    protected float _normalFov = 20f;
    protected float _SniperFov = 5f;
    protected float _humveeFov = 20f;
    protected float _pivotRotY = 180f;
    protected float _aimTargetDist;
    protected float _dampSpeed = 2f;
    protected const float _rayDirValue = 5f;
    protected float _prevHitDist;
    protected float _saveDistValue;

    protected float _addAimForceVert;
    protected float _addAimForceHori;
    protected float _resetAimValue = 0.1f;
    protected const float _addAimMaxValue = 10f;
    protected float _bulletSpreadValue;
    protected float _bulletSpreadWeightValue;
    protected float _spreadMaxValue = 0.5f;
    protected float _recoilVert;
    protected float _recoilHori;
    protected float _recoilRecoverSpeed;
    protected float _firingRecoilRecoverSpeed;
    protected float _bulletSpread;
    protected float _bulletSpreadRecoverSpeed;

    /// <summary>The next single aim ray goes without spread.</summary>
    public bool IsFirstFire;
    /// <summary>Weapon kind (<see cref="eWeaponType"/>) the spread rules use.</summary>
    public int CurrentWeapontType;

    /// <summary>Weapon row whose values are loaded (0: none); a different current weapon reloads them.</summary>
    private int _loadedWeaponIndex;

    /// <summary>Zoom kind the input layer is told per stance, indexed by <see cref="eShotType"/>.</summary>
    public static readonly eZoomType[] StanceZoomTypes =
    {
        eZoomType.Base, eZoomType.Base, eZoomType.Targeting, eZoomType.Base, eZoomType.ZoomIn, eZoomType.Targeting, eZoomType.Base,
    };

    // The zoom flag travels as an object parameter; boxed once so a stance change allocates nothing.
    private static readonly object ZoomOn = true;
    private static readonly object ZoomOff = false;

    // ----- read-outs (the rig and tests) -----

    public float PivotRotY => _pivotRotY;
    public float LimitedHoriAngle => _limitedHoriAngle;
    public float LimitedVertAngle => _limitedVertAngle;
    public Vector3 CamBackPos => _camBackPos;
    public float AddAimForceVert => _addAimForceVert;
    public float AddAimForceHori => _addAimForceHori;
    public float BulletSpreadValue => _bulletSpreadValue;
    public float SpreadMaxValue => _spreadMaxValue;
    public float BulletSpread => _bulletSpread;
    public float RecoilVert => _recoilVert;
    public float BounceResult => _bounceResult;
    public float BounceResultX => _bounceResultX;
    public Vector3 RayDir => _rayDir;
    public SceneObject? CameraDummy => _cameraDummy;

    // ----- start and stop -----

    public override bool Initialize(Actor? owner)
    {
        if (!base.Initialize(owner)) return false;
        SetWeaponInfoValue(owner);
        BuildStanceTable();
        // Another controller may have left the main camera elsewhere (a close-up zooms to 10°): the
        // rig starts at its stance's own view, not blended from what it finds.
        if ((uint)ShotType < (uint)eShotType.eMax)
        {
            CameraFov = _dicCamFov[(int)ShotType];
            _camBackPos = _dicShotPos[(int)ShotType];
        }
        _limitedVertAngle = 25f;
        _limitedHoriAngle = 60f;
        // A new run starts facing the cover: the shared aim angles of an earlier game would
        // otherwise turn the view up to the old limits away from it.
        _angleHori = 0f;
        _angleVert = 0f;
        DestroyObject(ref _tempObj);
        _tempObj = new SceneObject("AutoTarget_Object", ManagerTransform);
        return true;
    }

    public override void Terminate()
    {
        DestroyObject(ref _cameraDummy);
        DestroyObject(ref _tempObj);
        base.Terminate();
    }

    private void BuildStanceTable()
    {
        _dicShotPos = new Vector3[(int)eShotType.eMax];
        _dicCamFov = new float[(int)eShotType.eMax];
        Row(eShotType.eNone, _nonePosZ, _noneFov);
        Row(eShotType.eHumveeOne, _humveeNonePosZ, _noneFov);
        Row(eShotType.eRifle, _normalShotPosZ, _normalFov);
        Row(eShotType.eShotgun, _normalShotPosZ, _normalFov);
        Row(eShotType.eSniper, _sniperShotPosZ, _SniperFov);
        Row(eShotType.eHumvee, _humveeShotPosZ, _humveeFov);
        Row(eShotType.eEscapeAction, _escapeActionPosZ, _noneFov);

        void Row(eShotType type, Vector3 back, float fov)
        {
            _dicShotPos[(int)type] = back;
            _dicCamFov[(int)type] = fov;
        }
    }

    /// <summary>The camera manager's object, under which the main camera hangs.</summary>
    protected Transform? ManagerTransform => _cameraObj?.Transform.Parent;

    protected static void DestroyObject(ref SceneObject? obj)
    {
        if (obj != null && obj.IsAlive) SceneObject.Destroy(obj);
        obj = null;
    }

    // ----- weapon values -----

    /// <summary>Loads spread, recoil and weapon kind from the avatar's current weapon.</summary>
    public virtual bool SetWeaponInfoValue(Actor? owner)
    {
        if (!OwnerIsAvatar(owner)) return false;
        var row = OwnerWeaponRow(owner);
        if (row == null)
        {
            Log.Error("PersonCamera - Initialize - SetWeaponInfoValue - have not Weapon Table!!!!!!!");
            return false;
        }
        SetWeaponValues(row);
        float d = OwnerDefensePower(owner);
        bouncevalue = (1f - d / (d + 1000f)) * 12f;
        return true;
    }

    /// <summary>
    /// The spread and recoil rules of a weapon row. The current spread is kept, capped to the new
    /// weapon's spread, so a switch never carries one weapon's spread past another's cap.
    /// </summary>
    public void SetWeaponValues(WeaponTableData row)
    {
        _recoilVert = row.Recoilvertical * row.Recoil;
        _recoilHori = row.Recoilhorizontal * row.Recoil * 0.5f;
        _recoilRecoverSpeed = row.Recoilrecover;
        _firingRecoilRecoverSpeed = row.Recoilrecover;
        _bulletSpread = (10f - 0.01f * row.Accuracy) * 1.11f;
        _bulletSpreadRecoverSpeed = row.Spreadrecover;
        _bulletSpreadWeightValue = 1f;
        _spreadMaxValue = row.Spread;
        CurrentWeapontType = row.Weapontype;
        _bulletSpreadValue = MathF.Min(_bulletSpreadValue, _spreadMaxValue);
        _loadedWeaponIndex = row.Index;
    }

    /// <summary>Reloads the weapon values when the avatar now holds another weapon than the one loaded.</summary>
    private void FollowWeaponChange()
    {
        if (!OwnerIsAvatar(_Owner)) return;
        var row = OwnerWeaponRow(_Owner);
        if (row != null && row.Index != _loadedWeaponIndex) SetWeaponInfoValue(_Owner);
    }

    // ----- every frame -----

    public override void Tick()
    {
        if (IsValid) ProcessCamera();
        if (_changingShotType) ChangingPosCamera();
    }

    /// <summary>The owner is in a non-battle action (no stance raised).</summary>
    public virtual bool IsPeace => OwnerIsPeace(_Owner);

    public virtual void ProcessCamera()
    {
        if (_Owner == null) return;
        if (IsGameEnd)
        {
            if (ShotType != eShotType.eNone) ChangeShotType(eShotType.eNone, false);
            return;
        }
        var wp = OwnerWayPoint(_Owner);
        if (wp != null) HandType = HandTypeOf(wp);
        FollowWeaponChange();
        AutoTargetUpdate();
        RecoverStep(Time.Delta);
        if (_isBounce) BounceStep(Time.Delta);
        if (_isBounceX) BounceXStep(Time.Delta);
    }

    /// <summary>The game has ended: the stance goes back to none and stays there.</summary>
    protected virtual bool IsGameEnd => GameModeMgr.HasInstance && GameModeMgr.Instance.IsGameEnd();

    public virtual void ShotTypeCheck() { }
    public virtual void HandTypeCheck() { }

    // ----- stance -----

    /// <summary>Switches the stance (blended by <see cref="ChangingPosCamera"/>), tells the HUD the zoom and the input layer the zoom kind.</summary>
    public void ChangeShotType(eShotType type, bool zoomEnable)
    {
        if ((uint)type >= (uint)eShotType.eMax)
        {
            Log.Error("PersonCamera - ChangeShotType - no stance " + type);
            return;
        }
        if (type != ShotType)
        {
            _changingShotType = true;
            ShotType = type;
            _dampTime = 0f;
        }
        if (SceneMgr.HasInstance) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_ZOOM, zoomEnable ? ZoomOn : ZoomOff);
        SetInputZoomType(StanceZoomTypes[(int)type]);
        if (type == eShotType.eNone) _bulletSpreadValue = 0f;
    }

    /// <summary>One step of the stance blend: eases the back offset and the field of view to the stance's, landing after 0.5 s.</summary>
    public virtual void ChangingPosCamera()
    {
        int s = (int)ShotType;
        if ((uint)s >= (uint)_dicShotPos.Length)
        {
            // A stance the table does not hold (set through the base) has nothing to blend to.
            _changingShotType = false;
            return;
        }
        _dampTime += Time.Delta * _dampSpeed;
        float t = Math.Clamp(_dampTime, 0f, 1f);
        _camBackPos = Vector3.Lerp(_camBackPos, _dicShotPos[s], t);
        CameraFov = CameraFov + (_dicCamFov[s] - CameraFov) * t;
        if (_dampTime >= 1f)
        {
            _changingShotType = false;
            _dampTime = 0f;
        }
    }

    // ----- turning -----

    public override void SetHoriznetal(float hori, float vert)
    {
        float k = TurnPerUnit;
        _angleHori += k * hori + _autoAngle.X;
        _angleVert += k * vert + _autoAngle.Y;
        ClampAimAngles();
    }

    /// <summary>Degrees the view turns per unit of turn input: max(0.05 × sensitivity, 0.1).</summary>
    public static float TurnPerUnit => MathF.Max(0.05f * Sensitivity, 0.1f);

    /// <summary>The aiming sensitivity option (20 by default, which turns by the input unscaled).</summary>
    protected static float Sensitivity => CommonData.HasInstance ? CommonData.Instance.Sensitivity : CommonData.DefaultSensitivity;

    private void ClampAimAngles()
    {
        _angleHori = Math.Clamp(_angleHori, -_limitedHoriAngle, _limitedHoriAngle);
        _angleVert = Math.Clamp(_angleVert, -_limitedVertAngle, _limitedVertAngle);
    }

    public override void SetCamPivot(float rotY) => _pivotRotY = rotY;

    /// <summary>New cover limits; the view is brought inside them at once, not at the next turn input.</summary>
    public override void SetCamLimitedAngle(float hori, float vert)
    {
        _limitedHoriAngle = hori;
        _limitedVertAngle = vert;
        ClampAimAngles();
    }

    // ----- spread and aim force -----

    /// <summary>
    /// One shot's contribution: the weapon's kick (half a degree per unit of <c>_recoilVert</c>
    /// upward and of <c>_recoilHori</c> sideways with a random sign) to the aim forces, and
    /// <paramref name="addPower"/> × the weapon's spread step to the spread, within its cap.
    /// </summary>
    public override void AddAimForce(float addPower)
    {
        if (_addAimForceVert == 0f && _addAimForceHori == 0f) addPower *= 2f;
        float sign = Rng.Current.Int(0, 2) == 0 ? 1f : -1f;
        _addAimForceVert = MathF.Min(_addAimForceVert + _recoilVert * 0.5f, _addAimMaxValue);
        _addAimForceHori = Math.Clamp(_addAimForceHori + sign * _recoilHori * 0.5f, -_addAimMaxValue, _addAimMaxValue);
        _bulletSpreadValue += addPower * _bulletSpread;
        switch ((eWeaponType)CurrentWeapontType)
        {
            case eWeaponType.rifle:
            case eWeaponType.sniper:
            case eWeaponType.heavy:
                _bulletSpreadValue *= _bulletSpreadWeightValue;
                break;
            case eWeaponType.shotgun:
                _bulletSpreadValue = _spreadMaxValue;
                break;
        }
        _bulletSpreadValue = MathF.Min(_bulletSpreadValue, _spreadMaxValue);
    }

    public override void SetResetAimValue(float value) => _resetAimValue = value;
    public override float GetAimForce() => _bulletSpreadValue;
    public override float DistRatio => _saveDistValue;

    /// <summary>Vertical aim force and spread decay; once the spread is gone the next shot is accurate again.</summary>
    protected void RecoverStep(float dt)
    {
        float r = OwnerIsAttack(_Owner) ? _firingRecoilRecoverSpeed : _recoilRecoverSpeed;
        _addAimForceVert = MathF.Max(0f, _addAimForceVert - 0.3f * dt * r);
        _bulletSpreadValue = MathF.Max(0f, _bulletSpreadValue - dt * _bulletSpreadRecoverSpeed * _resetAimValue);
        if (_bulletSpreadValue <= 0f && !IsFirstFire) IsFirstFire = true;
    }

    // ----- shakes -----

    /// <summary>The long vertical shake: a damped sine over 2 s.</summary>
    protected void BounceStep(float dt)
    {
        float c = _bounceChangeValue += 5f * dt;
        _bounceResult = MathF.Sin(10f * c) * MathF.Pow(0.5f, c);
        if (c >= 10f) _isBounce = false;
    }

    /// <summary>The short sideways shake: 0.1 s at the defence-dependent frequency; the last offset stays.</summary>
    protected void BounceXStep(float dt)
    {
        float c = _bounceChangeValueX += 5f * dt;
        _bounceResultX = MathF.Sin(c * bouncevalue) * MathF.Pow(0.5f, c);
        if (c >= 0.5f) _isBounceX = false;
    }
}
