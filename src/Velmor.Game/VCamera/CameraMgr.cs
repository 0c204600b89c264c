using System.Numerics;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Velmor.Engine.Routines;
using Velmor.Resource;
using Velmor.VInput;

namespace Velmor.VCamera;

/// <summary>
/// Owns the one main camera, the shared aim point and a controller per camera kind; forwards the
/// per-frame passes and every aiming request to the active controller, and fades the grey-tone
/// screen effect in and out.
/// </summary>
public sealed class CameraMgr : VMonoPersistSingleton<CameraMgr>, ICommonMgr
{
    public const string MainCameraTemplate = "Camera/BaseCamera";

    /// <summary>The kinds the manager makes a controller for, in creation order (there is none for eFPS).</summary>
    public static readonly eCameraType[] ControllerKinds =
    {
        eCameraType.eFree, eCameraType.eTPS, eCameraType.eVPS, eCameraType.eTransition, eCameraType.eEventCam, eCameraType.eObserverCam,
    };

    /// <summary>Zoom flag written by the game scene.</summary>
    public bool IS_ZOOM;

    private float _fMonoEffectStartTime;
    private MonotoneEffect? _monoEffect;
    private SceneObject? _aimPoint;
    private SceneObject? _mainCamera;
    private BaseCamera? _activeCamera;
    private Camera? _activeCameraComponent;
    private eCameraType _activeCameraType = eCameraType.eNone;
    private Dictionary<int, BaseCamera>? _dicCameras;
    private DevCameraSwitch? _devSwitch;

    /// <summary>The developer's camera keys, when the host asked for them (<see cref="DevOptions"/>).</summary>
    public DevCameraSwitch? DevSwitch => _devSwitch;

    /// <summary>Makes controllers in place of the built-in ones (tests); one per thread, as an engine runs on one.</summary>
    [ThreadStatic] internal static Func<eCameraType, BaseCamera?>? ControllerFactory;

    public override int ExecutionOrder => ExecutionOrders.CameraMgr;

    public MonotoneEffect? MonoEffect => _monoEffect;

    protected override void OnCreate()
    {
        RegisterContentTypes(Engine.Engine.Require.Content.Components);
    }

    /// <summary>The game's component types the main camera template uses (the engine's are registered by the engine).</summary>
    public static void RegisterContentTypes(ComponentRegistry registry)
    {
        registry.Register<MonotoneEffect>();
        registry.Register<PostEffect>();
        registry.Register<PostEffects>();
        registry.Register<HighlightCamera>();
        registry.Register<CameraFogSetting>();
        registry.Register<SkyboxRotCam>();
        registry.Register<CameraBackdrop>();
    }

    // ----- start and stop -----

    public bool Initialize(Transform? refParent)
    {
        AttachToParent(refParent);
        SetHideFlags(HideFlags.DontSave);
        _dicCameras ??= new Dictionary<int, BaseCamera>();
        _aimPoint = new SceneObject("AimPoint", Transform);
        if (!CreateMainCamera()) return false;
        CreateCameras();
        var dev = GameRegistry.Service<DevOptions>();
        _devSwitch = dev is { Dev: true } ? new DevCameraSwitch(this, dev.Camera) : null;
        return true;
    }

    public void Terminate()
    {
        if (_mainCamera != null) SceneObject.Destroy(_mainCamera);
        if (_aimPoint != null) SceneObject.Destroy(_aimPoint);
        _mainCamera = null;
        _aimPoint = null;
        _monoEffect = null;
        if (_dicCameras != null)
        {
            foreach (var cam in _dicCameras.Values) cam.Terminate();
            _dicCameras.Clear();
        }
        _activeCamera = null;
        _activeCameraComponent = null;
        _devSwitch = null;
    }

    private bool CreateMainCamera()
    {
        var cam = SpawnMainCamera();
        if (cam == null)
        {
            Log.Error("CameraMgr - CreateMainCamera camera is null!!");
            return false;
        }
        _mainCamera = cam;
        _activeCameraComponent = cam.Get<Camera>();
        if (_activeCameraComponent == null)
        {
            Log.Error("CameraMgr - CreatemainCamera camera component is null!!");
            return false;
        }
        _monoEffect = cam.Get<MonotoneEffect>();
        if (_monoEffect == null)
        {
            Log.Error("CameraMgr - CreateMainCamera MonotoneEffect is null!1");
            return false;
        }
        cam.Transform.SetParent(Transform, keepWorld: false);
        cam.Transform.LocalPosition = Vector3.Zero;
        cam.Transform.LocalRotation = Quaternion.Identity;
        return true;
    }

    /// <summary>A copy of the main camera template, or null.</summary>
    private static SceneObject? SpawnMainCamera() => ResourceMgr.Instance.SpawnObject(MainCameraTemplate, null);

    private void CreateCameras()
    {
        foreach (var kind in ControllerKinds)
        {
            var cam = CreateController(kind);
            if (cam == null) continue;
            cam.SetCamera(_mainCamera, _aimPoint);
            _dicCameras![(int)kind] = cam;
        }
    }

    /// <summary>The controller of a camera kind.</summary>
    private static BaseCamera? CreateController(eCameraType kind)
    {
        if (ControllerFactory != null) return ControllerFactory(kind);
        return kind switch
        {
            eCameraType.eTPS => new ThirdPersonCamera(),
            eCameraType.eVPS => new VehiclePersonCamera(),
            eCameraType.eObserverCam => new ObserverCamera(),
            eCameraType.eTransition => new TransitionCamera(),
            eCameraType.eEventCam => new EventCamera(),
            eCameraType.eFree => new FreeCamera(),
            _ => null,
        };
    }

    // ----- per-frame passes -----

    protected override void Update()
    {
        _devSwitch?.Tick();
        _activeCamera?.Tick();
    }
    protected override void OnFixedStep() => _activeCamera?.FixedTick();
    protected override void PostUpdate() => _activeCamera?.LateTick();

    // ----- controllers -----

    public bool SetActiveCamera(eCameraType type, Actor? owner, Actor? mob)
    {
        if (_dicCameras == null || !_dicCameras.TryGetValue((int)type, out var cam))
        {
            Log.Error("CameraMgr - SetActiveCamera fail");
            return false;
        }
        _activeCamera = cam;
        _activeCameraType = type;
        // The player's commands drive the third-person rig only; away from it they wait.
        if (InputMgr.HasInstance) InputMgr.Instance.CommandsSuspended = type != eCameraType.eTPS;
        bool ok = cam.Initialize(owner);
        // The enemy of an earlier activation never carries over: none handed in means none.
        if (ok) cam.SetMonster(mob);
        return ok;
    }

    public BaseCamera? GetCamera(eCameraType type) =>
        _dicCameras != null && _dicCameras.TryGetValue((int)type, out var c) ? c : null;

    public BaseCamera? GetActiveCamera() => _activeCamera;
    public SceneObject? GetActiveCameraObj() => _mainCamera;
    public Camera? GetActiveCameraComponent() => _activeCameraComponent;
    public eCameraType GetActiveCameraType() => _activeCameraType;

    /// <summary>60 over the current vertical field of view (1 without a camera).</summary>
    public float GetCameraFovRatio() => _activeCameraComponent == null ? 1f : 60f / _activeCameraComponent.FieldOfView;

    public SceneObject? GetAimPoint() => _activeCamera != null ? _aimPoint : null;
    public Vector3 GetAimPos() => _aimPoint != null && _aimPoint.IsAlive ? _aimPoint.Transform.Position : Vector3.Zero;

    public RayValue AimProcess(eLayerType type, bool isSniper) => _activeCamera?.AimProcess(type, isSniper) ?? default;

    public RayValue[] PierceAimProcess(eLayerType type, bool isSniper) =>
        _activeCamera != null ? _activeCamera.PierceAimProcess(type, isSniper) : new RayValue[1];

    public RayValue[] ShotGunAimProcess(eLayerType type, int bulletcount, ref RayValue[] subRayValue) =>
        _activeCamera != null ? _activeCamera.ShotGunAimProcess(type, bulletcount, ref subRayValue) : new RayValue[1];

    public bool SetPlayer(Actor? player)
    {
        if (_activeCamera == null) return false;
        _activeCamera.SetPlayer(player);
        return true;
    }

    public bool SetUIIngame(Component? uiingame)
    {
        if (uiingame == null || _activeCamera == null) return false;
        return _activeCamera.SetUIIngame(uiingame);
    }

    /// <summary>The turn input of the game scene.</summary>
    public void SetCameraHorizental(float hori, float vert)
    {
        if (_activeCameraType == eCameraType.eNone)
        {
            Log.Info("Camera - SetCameraHorizental - CameraType is none");
            return;
        }
        var cam = GetCamera(_activeCameraType);
        if (cam == null)
        {
            Log.Info("Camera - SetCameraHorizental - active camera is null");
            return;
        }
        cam.SetHoriznetal(hori, vert);
    }

    public void SetPosition(Vector3 pos)
    {
        if (_activeCameraType != eCameraType.eNone && _activeCamera != null) _activeCamera.SetPosition(pos);
    }

    public float GetAimForce() => _activeCamera?.GetAimForce() ?? 0f;
    public float GetDistRatio() => _activeCamera?.DistRatio ?? 0f;

    /// <summary>Whether the active camera's last single aim ray hit anything; its origin and direction either way (false without a camera).</summary>
    public bool LastAim(out Vector3 origin, out Vector3 direction)
    {
        var cam = _activeCamera;
        origin = cam?.LastAimOrigin ?? Vector3.Zero;
        direction = cam?.LastAimDirection ?? Vector3.Zero;
        return cam != null && cam.LastAimHit;
    }
    public void AddAimForce(float power) => _activeCamera?.AddAimForce(power);
    public void SetResetAimValue(float value) => _activeCamera?.SetResetAimValue(value);
    public void BounceCamera(float dist, bool isEnemy) => _activeCamera?.BounceCamera(dist, isEnemy);
    public void BounceXCamera() => _activeCamera?.BounceXCamera();

    public void SetBounceXValue(float val)
    {
        if (_activeCamera != null) _activeCamera.BounceValue = val;
    }

    public void AutoTargeting(bool isAuto, bool isAutoPlay)
    {
        var cam = GetCamera(_activeCameraType);
        if (cam == null) return;
        cam.AutoPlay = isAutoPlay;
        cam.Auto = isAuto;
    }

    public eShotType GetShotType() => _activeCamera?.ShotType ?? eShotType.eNone;

    // ----- grey-tone fade -----

    /// <summary>
    /// With <paramref name="bMono"/> the screen turns grey over <paramref name="fDuration"/> seconds of
    /// game time and stays so; without, it is back to colour at once.
    /// </summary>
    public void MonotoneEffect(float fDuration, bool bMono)
    {
        _fMonoEffectStartTime = (float)Engine.Time.Now;
        if (_monoEffect == null || !_monoEffect.IsAlive) return;
        _monoEffect.Enabled = true;
        if (bMono)
        {
            StartRoutine(MonoFade(fDuration));
            return;
        }
        _monoEffect._fScale = 0f;
        _monoEffect.Enabled = false;
    }

    private IEnumerator<object?> MonoFade(float duration)
    {
        while (true)
        {
            float e = (float)Engine.Time.Now - _fMonoEffectStartTime;
            if (e >= duration) break;
            if (_monoEffect != null && _monoEffect.IsAlive) _monoEffect._fScale = e / duration;
            yield return null;
        }
        yield return Wait.Seconds(duration);
    }
}
