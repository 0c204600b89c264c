using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;

namespace Velmor.VCamera;

/// <summary>The developer camera views, in the order F6 steps through them.</summary>
public enum DevCameraView
{
    tps = 0,
    observer,
    fly,
    flyover,
    closeup,
    vehicle,
    free,
}

/// <summary>
/// What the host's developer switches ask of the game, registered as an engine service before the
/// game starts. Without it (or with <see cref="Dev"/> false) no developer key does anything.
/// </summary>
public sealed class DevOptions
{
    public bool Dev { get; init; }
    /// <summary>The camera view to take once the avatar stands at its start, if any.</summary>
    public DevCameraView? Camera { get; init; }

    /// <summary>The names <c>--camera</c> takes, in F6 order.</summary>
    public static readonly string[] CameraNames = Enum.GetNames<DevCameraView>();

    public static bool TryParseCamera(string? name, out DevCameraView view) =>
        Enum.TryParse(name, ignoreCase: false, out view) && Enum.IsDefined(view) && !int.TryParse(name, out _);
}

/// <summary>
/// The developer's way to the camera controllers the game modes never activate: F6 steps from the
/// third-person rig through observer follow, observer fly, a fly-over above the nearest living
/// enemy, a close-up of it, the vehicle rig and the free camera back to the rig; F5 goes straight
/// back to the rig. Each activation hands the controller the HUD.
/// </summary>
public sealed class DevCameraSwitch
{
    /// <summary>Height of the fly-over above the enemy, metres.</summary>
    public const float FlyOverHeight = 5f;

    private readonly CameraMgr _mgr;
    private DevCameraView _view = DevCameraView.tps;
    private DevCameraView? _pending;

    public DevCameraSwitch(CameraMgr mgr, DevCameraView? start)
    {
        _mgr = mgr;
        _pending = start;
    }

    /// <summary>The view shown now (the rig again once the fly-over has handed back).</summary>
    public DevCameraView View => _view;

    public void Tick()
    {
        // The fly-over hands back to the rig by itself.
        if (_view != DevCameraView.tps && _mgr.GetActiveCameraType() == eCameraType.eTPS) _view = DevCameraView.tps;
        if (_pending is { } wanted && AvatarAtStart())
        {
            _pending = null;
            Show(wanted);
        }
        var input = Input.Current;
        if (input.KeyPressed(KeyCode.F5)) Show(DevCameraView.tps);
        else if (input.KeyPressed(KeyCode.F6)) Show(_view == DevCameraView.free ? DevCameraView.tps : _view + 1);
    }

    // The avatar stands at its start once the mode has given the rig its owner and the HUD.
    private bool AvatarAtStart() =>
        _mgr.GetActiveCameraType() == eCameraType.eTPS && _mgr.GetActiveCamera() is { IsValid: true } rig && CameraTargets.IsLiving(rig.Owner);

    /// <summary>Activates <paramref name="view"/>; a view that needs an enemy or the avatar and finds none leaves the camera as it is.</summary>
    public bool Show(DevCameraView view)
    {
        var hud = _mgr.GetCamera(eCameraType.eTPS)?.UIIngame;
        var avatar = CameraTargets.LivingAvatar() ?? _mgr.GetCamera(eCameraType.eTPS)?.Owner;
        bool ok;
        switch (view)
        {
            case DevCameraView.observer:
            case DevCameraView.fly:
                ok = ShowObserver(avatar, hud, view == DevCameraView.fly);
                break;
            case DevCameraView.flyover:
                ok = ShowFlyOver(avatar, hud);
                break;
            case DevCameraView.closeup:
                ok = ShowCloseUp(avatar, hud);
                break;
            case DevCameraView.vehicle:
                ok = Activate(eCameraType.eVPS, avatar, null, hud);
                break;
            case DevCameraView.free:
                ok = Activate(eCameraType.eFree, avatar, null, hud);
                break;
            default:
                ok = Activate(eCameraType.eTPS, avatar, null, hud);
                break;
        }
        // A view that could not be shown is still passed, so the next F6 goes on to the one after it.
        _view = view;
        Log.Info(ok ? $"Dev camera - {view}" : $"Dev camera - {view} not shown");
        return ok;
    }

    private bool ShowObserver(Actor? avatar, Component? hud, bool fly)
    {
        var active = _mgr.GetActiveCamera();
        if (active is not ObserverCamera observer || _mgr.GetActiveCameraType() != eCameraType.eObserverCam)
        {
            if (!Activate(eCameraType.eObserverCam, avatar, null, hud)) return false;
            observer = (ObserverCamera)_mgr.GetActiveCamera()!;
            observer.SetPlayer(avatar);
        }
        observer.obCameraType = fly ? ObserverCamera.ObserverCameraType.free : ObserverCamera.ObserverCameraType.tps;
        return true;
    }

    private bool ShowFlyOver(Actor? avatar, Component? hud)
    {
        var enemy = NearestEnemy(avatar, "fly-over");
        if (enemy == null) return false;
        if (!Activate(eCameraType.eTransition, avatar, null, hud)) return false;
        var ground = enemy.GetPosition();
        ((TransitionCamera)_mgr.GetActiveCamera()!).SetPositionAndTarget(ground + Vector3.UnitY * FlyOverHeight, ground);
        return true;
    }

    private bool ShowCloseUp(Actor? avatar, Component? hud)
    {
        var enemy = NearestEnemy(avatar, "close-up");
        return enemy != null && Activate(eCameraType.eEventCam, avatar, enemy, hud);
    }

    private static Actor? NearestEnemy(Actor? avatar, string what)
    {
        var from = avatar != null && CameraTargets.IsPresent(avatar) ? avatar.GetPosition() : Vector3.Zero;
        var enemy = CameraTargets.NearestLivingEnemy(from);
        if (enemy == null) Log.Info($"Dev camera - {what}: no living enemy; the camera stays as it is");
        return enemy;
    }

    private bool Activate(eCameraType kind, Actor? owner, Actor? mob, Component? hud)
    {
        if (!_mgr.SetActiveCamera(kind, owner, mob)) return false;
        if (hud != null) _mgr.SetUIIngame(hud);
        return true;
    }
}
