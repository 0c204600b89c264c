using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;

namespace Velmor.VCamera;

/// <summary>
/// A spectator's camera: it follows its owner over the right shoulder (<see cref="ObserverCameraType.tps"/>),
/// flies with the keyboard, mouse and wheel (<see cref="ObserverCameraType.free"/>) or holds still
/// (<see cref="ObserverCameraType.worldpos"/>), and moves to a new owner in a quarter of a second.
/// It has no stance table and never blends stances; it turns the silhouette effect on.
/// </summary>
public class ObserverCamera : PersonCamera
{
    public enum ObserverCameraType { tps = 0, free = 1, worldpos = 2, max = 3 }

    protected Vector3 _camOffset = new(0.48f, 1.58f, 0f);
    protected Vector3 _defaultCamOffset = new(0.53f, 1.6f, 0f);
    protected Vector3 _leftCamOffset;
    protected Vector3 _originCamPos;
    protected Quaternion _originCamRot = Quaternion.Identity;
    protected Vector3 _transitionPos;
    protected Quaternion _transitionRot = Quaternion.Identity;
    public bool IsFreeCamera;
    public bool IsTransition;
    public float delatTime;
    public float camMoveSpeed = 10f;
    public float scroll;
    public float zoomSpeed = 1f;
    public float sensX = 100f;
    public float sensY = 100f;
    public ObserverCameraType obCameraType = ObserverCameraType.tps;

    /// <summary>Height above the owner at which the camera starts.</summary>
    private const float EyeHeight = 1.8f;

    public Vector3 TransitionPos => _transitionPos;

    /// <summary>Camera, camera component and an owner still in the scene (a destroyed or pooled owner counts as none).</summary>
    public override bool IsValid => _cameraObj != null && _cameraComp != null && CameraTargets.IsPresent(_Owner);

    public override bool Initialize(Actor? owner)
    {
        _Owner = owner;
        if (!HasCamera()) return false;
        if (CameraTargets.IsPresent(owner))
            _cameraObj!.Transform.SetPositionAndRotation(owner!.GetPosition() + Vector3.UnitY * EyeHeight, owner.GetRotation());
        _cameraComp!.CullingMask = Layers.AllExcept("UI");
        DestroyObject(ref _cameraDummy);
        _cameraDummy = new SceneObject("Observer_FocusPos", ManagerTransform);
        SetPostProcessing(true);
        return true;
    }

    private bool HasCamera()
    {
        if (_cameraObj != null && _cameraComp != null) return true;
        Log.Error("BaseCamera - Initialize - camera obj is null");
        return false;
    }

    public override void Tick()
    {
        if (!IsValid) return;
        if (IsTransition) TransitionStep(Time.Delta);
        else ProcessCamera();
    }

    /// <summary>As the person camera's turn, but only the vertical angle is held within its limit; the view turns freely across.</summary>
    public override void SetHoriznetal(float hori, float vert)
    {
        float k = MathF.Max(0.05f * Sensitivity, 0.1f);
        _angleHori += k * hori + _autoAngle.X;
        _angleVert = Math.Clamp(_angleVert + k * vert + _autoAngle.Y, -_limitedVertAngle, _limitedVertAngle);
    }

    /// <summary>Moves to 2 m behind, 0.5 m right of and 1.6 m above <paramref name="owner"/> in a quarter second, then follows it.</summary>
    public override bool SetPlayer(Actor? owner)
    {
        if (!CameraTargets.IsPresent(owner)) return false;
        _Owner = owner;
        if (!HasCamera()) return false;
        var rot = owner!.GetRotation();
        _angleHori = MathX.ToEuler(rot).Y;
        _angleVert = 0f;
        BeginTransition();
        var t = owner.Transform!;
        _transitionPos = owner.GetPosition() + t.Up * 1.6f - t.Forward * 2f + t.Right * 0.5f;
        _transitionRot = rot;
        obCameraType = ObserverCameraType.tps;
        return true;
    }

    /// <summary>Flies back to the last transition target and holds still there.</summary>
    public bool SetWorldPosition(int num)
    {
        if (!HasCamera()) return false;
        BeginTransition();
        obCameraType = ObserverCameraType.worldpos;
        return true;
    }

    private void BeginTransition()
    {
        _originCamPos = _cameraObj!.Transform.Position;
        _originCamRot = _cameraObj.Transform.LocalRotation;
        IsTransition = true;
        delatTime = 0f;
    }

    private void TransitionStep(float dt)
    {
        delatTime += 4f * dt;
        if (delatTime >= 1f) IsTransition = false;
        var cam = _cameraObj!.Transform;
        cam.Position = MathX.Lerp(_originCamPos, _transitionPos, delatTime);
        cam.LocalRotation = MathX.Slerp(_originCamRot, _transitionRot, delatTime);
    }

    public override void ProcessCamera()
    {
        switch (obCameraType)
        {
            case ObserverCameraType.tps: Follow(); break;
            case ObserverCameraType.free: Fly(Time.Delta); break;
        }
    }

    private void Follow()
    {
        _camOffset = _defaultCamOffset;
        _leftCamOffset = new Vector3(-_defaultCamOffset.X, _defaultCamOffset.Y, _defaultCamOffset.Z);
        var cam = _cameraObj!.Transform;
        if (OwnerIsDead(_Owner))
        {
            var spine = OwnerSpine(_Owner);
            if (spine != null) cam.LookAt(spine.Position);
            return;
        }
        var r = MathX.Euler(-_angleVert, _angleHori, 0f);
        var focus = _Owner!.GetPosition() + Vector3.Transform(_camOffset, MathX.AngleAxis(_angleHori, Vector3.UnitY));
        if (_cameraDummy != null) _cameraDummy.Transform.Position = focus;
        cam.SetPositionAndRotation(focus + Vector3.Transform(_camBackPos, r), r);
    }

    /// <summary>W/S along the view, D/A across it, the mouse turns, the wheel lifts and pushes forward.</summary>
    private void Fly(float dt)
    {
        var input = Input.Current;
        var cam = _cameraObj!.Transform;
        float step = camMoveSpeed * dt;
        if (input.KeyHeld(KeyCode.D)) cam.Position += cam.Right * step;
        if (input.KeyHeld(KeyCode.A)) cam.Position -= cam.Right * step;
        if (input.KeyHeld(KeyCode.W)) cam.Position += cam.Forward * step;
        if (input.KeyHeld(KeyCode.S)) cam.Position -= cam.Forward * step;
        var e = cam.LocalEuler;
        cam.LocalEuler = new Vector3(e.X - input.Axis("Mouse Y") * sensY * dt, e.Y + input.Axis("Mouse X") * sensX * dt, 0f);
        scroll = input.Axis("Mouse ScrollWheel");
        cam.Position += new Vector3(0f, scroll * zoomSpeed, scroll * zoomSpeed);
    }

    public override void Terminate()
    {
        DestroyObject(ref _cameraDummy);
        base.Terminate();
    }
}
