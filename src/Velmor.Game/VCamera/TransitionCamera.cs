using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor.VCamera;

/// <summary>
/// A timed fly-over: the camera flies from where it is to a point in a quarter of a second, looks
/// at a target and, 10 s after its activation, hands the view back to the third-person rig on the
/// avatar (only while the avatar lives; otherwise it stays and says so once).
/// </summary>
public class TransitionCamera : BaseCamera
{
    public int cam_index;
    protected Vector3 _transPos;
    protected Vector3 _targetPos;
    protected Vector3 _originalCameraPos;
    protected bool _isTransition;
    protected float _dampSec = 0.25f;
    protected float _time;
    private bool _warnedNoAvatar;

    /// <summary>Seconds from activation until the view goes back to the third-person rig.</summary>
    public const float HandBackAfter = 10f;

    /// <summary>Where the camera flies before anyone sets a point: 5 m behind (−X) and 1 m above the owner.</summary>
    public static readonly Vector3 DefaultFlightOffset = new(-5f, 1f, 0f);

    public bool IsTransition => _isTransition;
    public Vector3 TransPos => _transPos;
    public Vector3 TargetPos => _targetPos;
    public float Elapsed => _time;

    public override bool Initialize(Actor? owner)
    {
        if (!base.Initialize(owner)) return false;
        _isTransition = true;
        _time = 0f;
        _dampTime = 0f;
        _warnedNoAvatar = false;
        var from = CameraTargets.IsPresent(owner) ? owner!.GetPosition() : _cameraObj!.Transform.Position;
        _transPos = from + DefaultFlightOffset;
        _targetPos = from + Vector3.UnitY;
        _originalCameraPos = _cameraObj!.Transform.Position;
        return true;
    }

    public void SetPositionAndTarget(Vector3 pos, Vector3 target)
    {
        _transPos = pos;
        _targetPos = target;
    }

    public void StartTransition() => _isTransition = true;

    public override void Tick()
    {
        if (IsValid) Transition();
    }

    public void Transition()
    {
        if (!_isTransition) return;
        float dt = Time.Delta;
        _dampTime += dt / _dampSec;
        var cam = _cameraObj!.Transform;
        cam.Position = MathX.Lerp(_originalCameraPos, _transPos, _dampTime);
        cam.LookAt(_targetPos);
        _time += dt;
        if (_time <= HandBackAfter) return;
        var avatar = CameraTargets.LivingAvatar();
        if (avatar == null)
        {
            if (!_warnedNoAvatar) Log.Warning("TransitionCamera - no living avatar to hand the view back to; the camera stays");
            _warnedNoAvatar = true;
            return;
        }
        _dampTime = 0f;
        _time = 0f;
        _isTransition = false;
        if (CameraMgr.HasInstance) CameraMgr.Instance.SetActiveCamera(eCameraType.eTPS, avatar, null);
    }
}
