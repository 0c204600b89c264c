using Velmor.Common;
using Velmor.Engine;

namespace Velmor.VCamera;

/// <summary>
/// An event close-up: looks at the enemy handed in on activation, 1 m above its position, and
/// zooms to 10° over one second. The zoom time is kept across activations, so a second close-up
/// starts zoomed. A gone enemy (destroyed or pooled) counts as none: the camera then holds still.
/// </summary>
public class EventCamera : BaseCamera
{
    protected float _zoomTime;
    protected float _myFovValue;
    protected float _zoomFovValue = 10f;

    public float ZoomTime => _zoomTime;
    public float MyFovValue => _myFovValue;

    public override bool Initialize(Actor? owner)
    {
        if (!base.Initialize(owner)) return false;
        _cameraComp!.CullingMask = Layers.AllExcept("UI");
        _myFovValue = CameraFov;
        return true;
    }

    public override void Tick()
    {
        if (IsValid) ProcessCamera();
    }

    public virtual void ProcessCamera()
    {
        if (!CameraTargets.IsPresent(_TargetMob)) return;
        _cameraObj!.Transform.LookAt(_TargetMob!.GetPosition() + Up1m);
        CameraZoomIn();
    }

    private static readonly System.Numerics.Vector3 Up1m = System.Numerics.Vector3.UnitY;

    public void CameraZoomIn()
    {
        _zoomTime += Time.Delta;
        CameraFov = MathX.Lerp(_myFovValue, _zoomFovValue, _zoomTime);
    }
}
