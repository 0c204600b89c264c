using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.VCamera;

/// <summary>
/// Base of the camera controllers: one per camera kind, handed the main camera and the shared aim
/// point by the camera manager; while active it places and turns the main camera every frame. It
/// holds what every kind shares (stance, shoulder side, last aim rays, shakes, owner, HUD) and the
/// operations that mean the same for every kind.
/// </summary>
public class BaseCamera
{
    public eCameraType CameraType { get; set; } = eCameraType.eNone;

    /// <summary>Accumulated horizontal aim angle from input, degrees; shared by every controller of this thread's game.</summary>
    [ThreadStatic] protected static float _angleHori;
    /// <summary>Accumulated vertical aim angle from input, degrees; shared by every controller of this thread's game.</summary>
    [ThreadStatic] protected static float _angleVert;

    public eShotType ShotType { get; set; } = eShotType.eNone;
    public eHandType HandType { get; set; } = eHandType.right;
    protected eHandType _curHandType = eHandType.right;
    protected bool _changingShotType;
    protected RayValue _rayValue;
    protected RayValue[]? _rayValuePierce;
    protected SceneObject? _aimObj;
    protected SceneObject? _cameraObj;
    protected Camera? _cameraComp;
    /// <summary>The in-game HUD.</summary>
    protected Component? _uiingame;
    /// <summary>The player the camera follows.</summary>
    protected Actor? _Owner;
    /// <summary>An enemy handed in on activation.</summary>
    protected Actor? _TargetMob;
    protected const float _oriDampTime = 1f;
    protected float _dampTime = 1f;
    protected bool _bAuto;
    protected bool _bAutoPlay;
    protected bool _isBounceX;
    protected float _bounceResultX;
    protected float _bounceChangeValueX;
    /// <summary>Shake strength derived from the owner's defence.</summary>
    public float BounceValue { get; set; }
    protected bool _isBounce;
    protected float _bounceResult;
    protected float _bouncePowerValue = 15f;
    protected float _bounceBasicPower = 15f;
    protected float _bounceDistance;
    protected const float _bounceMinValue = 5f;
    protected float _bounceChangeValue;

    /// <summary>Height above the owner's position at which the camera starts.</summary>
    private const float EyeHeight = 1.8f;

    public static float AngleHori => _angleHori;
    public static float AngleVert => _angleVert;

    public bool Auto { get => _bAuto; set => _bAuto = value; }
    public bool AutoPlay { get => _bAutoPlay; set => _bAutoPlay = value; }
    public Actor? Owner => _Owner;
    /// <summary>The HUD handed in on activation.</summary>
    public Component? UIIngame => _uiingame;
    public Actor? TargetMob => _TargetMob;
    public bool IsBounce => _isBounce;
    public bool IsBounceX => _isBounceX;
    public float BounceBasicPower => _bounceBasicPower;
    public float BounceDistance => _bounceDistance;
    public bool ChangingShotType => _changingShotType;
    public float DampTime => _dampTime;

    /// <summary>Vertical field of view in degrees; 0 without a camera component (writing then does nothing).</summary>
    public float CameraFov
    {
        get => _cameraComp != null ? _cameraComp.FieldOfView : 0f;
        set { if (_cameraComp != null) _cameraComp.FieldOfView = value; }
    }

    /// <summary>True when the camera object, its camera component and the HUD are all set.</summary>
    public virtual bool IsValid => _cameraObj != null && _cameraComp != null && _uiingame != null;

    public virtual bool Initialize(Actor? owner)
    {
        _Owner = owner;
        if (_cameraObj == null || _cameraComp == null)
        {
            Engine.Diagnostics.Log.Error("BaseCamera - Initialize - camera obj is null");
            return false;
        }
        if (owner != null) PlaceAtOwner(owner);
        BounceValue = 10f;
        _dampTime = 0f;
        if (owner != null) BounceValue = 10f - 10f * OwnerDefenseRate(owner);
        SetPostProcessing(false);
        return true;
    }

    public virtual void Terminate()
    {
        _cameraComp = null;
        if (_cameraObj != null && _cameraObj.IsAlive) SceneObject.Destroy(_cameraObj);
        _cameraObj = null;
    }

    public virtual void Tick() { }
    public virtual void FixedTick() { }
    public virtual void LateTick() { }

    public virtual bool SetCamera(SceneObject? camObj, SceneObject? aimObj)
    {
        if (camObj == null || aimObj == null)
        {
            Engine.Diagnostics.Log.Error("BaseCamera - SetCamera - obj is null!!");
            return false;
        }
        _cameraObj = camObj;
        _aimObj = aimObj;
        _cameraComp = camObj.Get<Camera>();
        if (_cameraComp == null)
        {
            Engine.Diagnostics.Log.Error("BaseCamera - SetCamera Camera Component is null!!");
            return false;
        }
        return true;
    }

    public virtual bool SetPlayer(Actor? owner)
    {
        if (owner == null) return false;
        _Owner = owner;
        if (_cameraObj == null || _cameraComp == null)
        {
            Engine.Diagnostics.Log.Error("BaseCamera - Initialize - camera obj is null");
            return false;
        }
        PlaceAtOwner(owner);
        _angleHori = MathX.ToEuler(owner.GetRotation()).Y;
        _angleVert = 0f;
        return true;
    }

    public virtual bool SetShotType(eShotType type)
    {
        if (type != ShotType)
        {
            _changingShotType = true;
            ShotType = type;
            _dampTime = 0f;
        }
        return true;
    }

    public virtual eShotType GetShotType() => ShotType;
    public virtual void SetHandType(eHandType type) => HandType = type;
    public virtual void SetCamPivot(float rotY) { }
    public virtual void SetCamLimitedAngle(float hori, float vert) { }
    public virtual void SetPosition(Vector3 pos) { }
    public virtual void SetHoriznetal(float hori, float vert) { }
    public virtual void AddForce(float power) { }
    public virtual void SetResetAimValue(float value) { }
    public virtual float GetAimForce() => 0f;
    public virtual void AddAimForce(float addPower) { }

    public virtual RayValue AimProcess(eLayerType type, bool isSniper) => _rayValue;

    /// <summary>
    /// Whether the last single aim ray hit anything, and where it went: without a hit the aim
    /// returns its previous record, so a shot draws its tracer along this ray instead.
    /// </summary>
    public bool LastAimHit { get; protected set; }
    public Vector3 LastAimOrigin { get; protected set; }
    public Vector3 LastAimDirection { get; protected set; }

    // A controller that never aimed has no multi-hit result; callers walk the array, so they get one empty record.
    public virtual RayValue[] PierceAimProcess(eLayerType type, bool isSniper) => _rayValuePierce ?? new RayValue[1];

    public virtual RayValue[] ShotGunAimProcess(eLayerType type, int bulletcount, ref RayValue[] subRayValue) => _rayValuePierce ?? new RayValue[1];

    public virtual bool SetUIIngame(Component? uiingame)
    {
        _uiingame = uiingame;
        return true;
    }

    /// <summary>Starts a vertical shake from an event at <paramref name="dist"/>; enemy events shake less.</summary>
    public virtual void BounceCamera(float dist, bool isEnemy)
    {
        _isBounce = true;
        _bounceResult = 0f;
        _bounceDistance = dist;
        _bounceChangeValue = 0f;
        _bounceBasicPower = isEnemy ? 2f : 5f;
    }

    /// <summary>Starts a sideways shake (the avatar took damage).</summary>
    public virtual void BounceXCamera()
    {
        _isBounceX = true;
        _bounceResultX = 0f;
        _bounceChangeValueX = 0f;
    }

    public virtual float DistRatio => 0f;

    public void SetAimObject(Vector3 pos)
    {
        if (_aimObj != null) _aimObj.Transform.Position = pos;
    }

    public Vector3 GetAimPos() => _aimObj != null ? _aimObj.Transform.Position : Vector3.Zero;
    public SceneObject? GetCameraObj() => _cameraObj;
    public Camera? GetCameraComp() => _cameraComp;
    public void SetMonster(Actor? mob) => _TargetMob = mob;

    private void PlaceAtOwner(Actor owner)
    {
        _cameraObj!.Transform.SetPositionAndRotation(owner.GetPosition() + Vector3.UnitY * EyeHeight, owner.GetRotation());
    }

    /// <summary>The owner's defence rate (0 … 1) from its information record.</summary>
    private static float OwnerDefenseRate(Actor owner) => (owner as HumanActor)?.Info?.DefenseRate ?? 0f;

    /// <summary>Switches the main camera's post-processing effect, when it has one.</summary>
    protected void SetPostProcessing(bool on)
    {
        var effect = _cameraObj != null && _cameraObj.IsAlive ? _cameraObj.Get<Velmor.Effect.PostEffect>() : null;
        if (effect != null) effect.Enabled = on;
    }
}
