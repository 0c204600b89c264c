using System.Numerics;
using Velmor.Common;
using Velmor.Engine;

namespace Velmor.VCamera;

/// <summary>
/// The over-the-shoulder rig used in play: a focus point at shoulder height beside the player,
/// the camera behind it at the stance's back offset, turned by the aim angles, aim forces and
/// shakes, and the aim point 5 m ahead of the camera. It picks the stance from the player's action
/// and weapon, slides between the shoulders in 0.1 s and, once the player is dead, only looks at
/// the body.
/// </summary>
public class ThirdPersonCamera : PersonCamera
{
    protected Vector3 _camOffset = new(0.48f, 1.58f, 0f);
    protected Vector3 _defaultCamOffset = new(0.53f, 1.6f, 0f);
    protected bool _isChangeHand;
    protected float _handChangeTime;
    protected Vector3 _leftCamOffset;

    /// <summary>Distance of the aim point ahead of the camera.</summary>
    public const float AimDistance = 5f;

    public Vector3 CamOffset => _camOffset;
    public bool IsChangeHand => _isChangeHand;
    public eHandType CurHandType => _curHandType;

    public override bool Initialize(Actor? owner)
    {
        if (!base.Initialize(owner)) return false;
        DestroyObject(ref _cameraDummy);
        _cameraDummy = new SceneObject("TPS_FocusPos", ManagerTransform);
        if (owner != null) _pivotRotY = MathX.ToEuler(owner.GetRotation()).Y;
        // The main camera is the game's only camera, so it keeps clearing to the sky: clearing only
        // depth would leave the last frame's pixels wherever no geometry is drawn.
        return true;
    }

    public override void Terminate()
    {
        DestroyObject(ref _cameraDummy);
        base.Terminate();
    }

    public override void ProcessCamera()
    {
        base.ProcessCamera();
        if (_Owner == null || _cameraObj == null) return;
        ShotTypeCheck();
        CheckCamOffSet();
        var cam = _cameraObj.Transform;
        if (OwnerIsDead(_Owner))
        {
            var spine = OwnerSpine(_Owner);
            if (spine != null) cam.LookAt(spine.Position);
            return;
        }
        float p = CalcDistanceToPower();
        _bouncePowerValue = p;
        float yaw = _bounceResultX + _angleHori + _pivotRotY + _addAimForceHori;
        float pitch = -_angleVert - _addAimForceVert + _bounceResult * p - _bounceResultX;
        var r = MathX.Euler(pitch, yaw, 0f);
        var focus = GetDummyPoint(yaw, _Owner.GetPosition());
        if (_cameraDummy != null) _cameraDummy.Transform.Position = focus;
        var camPos = focus + Vector3.Transform(_camBackPos, r);
        cam.SetPositionAndRotation(camPos, r);
        _aimTargetDist = AimDistance;
        SetAimObject(camPos + Vector3.Transform(Vector3.UnitZ, r) * _aimTargetDist);
    }

    /// <summary>The focus point: the player's position plus the shoulder offset turned by <paramref name="rotY"/> about the vertical.</summary>
    public Vector3 GetDummyPoint(float rotY, Vector3 playerPos) =>
        playerPos + Vector3.Transform(_camOffset, MathX.AngleAxis(rotY, Vector3.UnitY));

    /// <summary>The shoulder offset of this frame: the wanted side, or a 0.1 s slide to it after a change.</summary>
    public void CheckCamOffSet()
    {
        _camOffset = _defaultCamOffset;
        _leftCamOffset = new Vector3(-_defaultCamOffset.X, _defaultCamOffset.Y, _defaultCamOffset.Z);
        if (HandType != _curHandType)
        {
            _isChangeHand = true;
            _curHandType = HandType;
        }
        else if (!_isChangeHand)
        {
            if (HandType == eHandType.left) _camOffset = _leftCamOffset;
            return;
        }
        _handChangeTime += 10f * Time.Delta;
        float t = Math.Clamp(_handChangeTime, 0f, 1f);
        _camOffset = HandType == eHandType.right
            ? Vector3.Lerp(_leftCamOffset, _defaultCamOffset, t)
            : Vector3.Lerp(_defaultCamOffset, _leftCamOffset, t);
        if (_handChangeTime >= 1f)
        {
            _handChangeTime = 0f;
            _isChangeHand = false;
        }
    }

    /// <summary>
    /// Power of the vertical shake from the distance of its cause: the base power up to 5 m, then
    /// falling as base × 5 ÷ distance (continuous at 5 m), never under 1.
    /// </summary>
    public float CalcDistanceToPower()
    {
        float d = _bounceDistance;
        float power;
        if (d < 0f) power = 0f;
        else if (d <= _bounceMinValue) power = _bounceBasicPower;
        else power = _bounceBasicPower * _bounceMinValue / d;
        return MathF.Max(power, 1f);
    }

    /// <summary>The stance for what the player does: none at peace, the rifle stance for rifle, heavy gun and shotgun (and while using a sub-weapon), else the sniper stance with zoom.</summary>
    public override void ShotTypeCheck()
    {
        eShotType want;
        bool zoom = false;
        if (IsPeace) want = eShotType.eNone;
        else
        {
            switch (OwnerWeaponType(_Owner))
            {
                case eWeaponType.rifle:
                case eWeaponType.heavy:
                case eWeaponType.shotgun:
                    want = eShotType.eRifle;
                    break;
                default:
                    if (OwnerIsSubWeapon(_Owner)) want = eShotType.eRifle;
                    else
                    {
                        want = eShotType.eSniper;
                        zoom = true;
                    }
                    break;
            }
        }
        if (want == ShotType) return;
        ChangeShotType(want, zoom);
    }
}
