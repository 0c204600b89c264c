using System.Numerics;
using Velmor.Common;
using Velmor.Engine;

namespace Velmor.VCamera;

/// <summary>
/// The rig for a player on a vehicle: the focus point above and beside the player, turned by the
/// absolute aim yaw (no cover pivot, no sideways shake), the camera behind it at the vehicle
/// stance's back offset and the aim point 5 m ahead.
/// </summary>
public class VehiclePersonCamera : PersonCamera
{
    protected Vector3 _humveeCamOffset = new(0.6f, 1.5f, 0.2f);

    public const float AimDistance = 5f;

    public Vector3 HumveeCamOffset => _humveeCamOffset;
    public float BouncePowerValue => _bouncePowerValue;

    public override bool Initialize(Actor? owner)
    {
        if (!base.Initialize(owner)) return false;
        DestroyObject(ref _cameraDummy);
        _cameraDummy = new SceneObject("VPS_FocusPos", ManagerTransform);
        // The main camera is the game's only camera, so it keeps clearing to the sky as the
        // third-person rig does: clearing only depth would leave the last frame wherever nothing draws.
        return true;
    }

    public override void Terminate()
    {
        _cameraDummy = null;
        base.Terminate();
    }

    public override void ShotTypeCheck()
    {
        var want = IsPeace ? eShotType.eHumveeOne : eShotType.eHumvee;
        if (want != ShotType) ChangeShotType(want, false);
    }

    /// <summary>
    /// Shake power from the distance of its cause: the base power up to 5 m, then base × 2 − distance
    /// (negative beyond twice the base, which turns the shake the other way), 0 for a negative distance.
    /// </summary>
    public float CalcDistanceToPower()
    {
        float d = _bounceDistance;
        if (d < 0f) return 0f;
        if (d <= _bounceMinValue) return _bounceBasicPower;
        return _bounceBasicPower * 2f - d;
    }

    public override void ProcessCamera()
    {
        base.ProcessCamera();
        if (_Owner == null || _cameraObj == null || !CameraTargets.IsPresent(_Owner)) return;
        // Once the game has ended the stance stays none (the person camera put it there).
        if (!IsGameEnd) ShotTypeCheck();
        float p = CalcDistanceToPower();
        _bouncePowerValue = p;
        var r = MathX.Euler(-_angleVert - _addAimForceVert + _bounceResult * p, _angleHori + _addAimForceHori, 0f);
        var focus = _Owner.GetPosition() + Vector3.Transform(_humveeCamOffset, MathX.AngleAxis(_angleHori, Vector3.UnitY));
        if (_cameraDummy != null) _cameraDummy.Transform.Position = focus;
        var camPos = focus + Vector3.Transform(_camBackPos, r);
        _cameraObj.Transform.SetPositionAndRotation(camPos, r);
        _aimTargetDist = AimDistance;
        SetAimObject(camPos + Vector3.Transform(Vector3.UnitZ, r) * _aimTargetDist);
    }
}
