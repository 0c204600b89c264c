using Velmor;
using Velmor.Assets;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Routines;
using Velmor.Effect;
using Velmor.Resource;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.UI;

/// <summary>
/// The application component on "MainFrame" of the first engine scene. When created it fixes the
/// frame rate, keeps the screen awake, makes itself persistent and starts the persistent managers
/// in order under its own transform, stopping at the first failure; then it loads the bundle
/// manifest and asks for the first scene. Destroying it stops the managers in reverse order.
/// </summary>
public sealed class GameApp : Behaviour
{
    /// <summary>One step of the start-up chain: a manager with its start, stop and log lines.</summary>
    public sealed record StartStep(string Manager, Func<Transform, bool> Initialize, Action Terminate, Func<bool> Exists, string? SuccessLine, string FailureLine);

    /// <summary>The persistent managers, in start order.</summary>
    public static IReadOnlyList<StartStep> StartChain { get; } =
    [
        new("ResourceMgr", t => ResourceMgr.Instance.Initialize(t), () => ResourceMgr.Instance.Terminate(), () => ResourceMgr.HasInstance,
            "ResourceMgr Init Success!!!", "ResourceMgr init fail!!!"),
        new("TableMgr", t => TableMgr.Instance.Initialize(t), () => TableMgr.Instance.Terminate(), () => TableMgr.HasInstance,
            "TableMgr Init Success!!!", "TableMgr init fail!!!"),
        new("SceneMgr", t => SceneMgr.Instance.Initialize(t), () => SceneMgr.Instance.Terminate(), () => SceneMgr.HasInstance,
            "SceneMgr Init Success!!!", "SceneMgr init fail!!!"),
        new("UIMgr", t => UIMgr.Instance.Initialize(t), () => UIMgr.Instance.Terminate(), () => UIMgr.HasInstance,
            "UIMgr Init Success!!!", "UIMgr init fail!!!!"),
        new("SoundMgr", t => SoundMgr.Instance.Initialize(t), () => SoundMgr.Instance.Terminate(), () => SoundMgr.HasInstance,
            "SoundMgr - Init Success!!!", "SoundMgr init fail!!!"),
        new("EffectMgr", t => EffectMgr.Instance.Initialize(t), () => EffectMgr.Instance.Terminate(), () => EffectMgr.HasInstance,
            "EffectMgr - Init Success!!!", "EffectMgr init fail!!!"),
        new("CommonData", t => CommonData.Instance.Initialize(t), () => CommonData.Instance.Terminate(), () => CommonData.HasInstance,
            null, "CommonData init fail!!!"),
    ];

    public float updateInterval = 0.5f;

    private float bestDeltaTime = 1000f;
    private int frames;
    private float timeleft;
    private float fps = 15f;
    private float lastSample;
    private float dt;
    private SceneObject? dialog;
    private bool _started;
    private bool _shutDown;

    /// <summary>The last published frame rate: that of the fastest frame of the last sampling window.</summary>
    public float FPS => fps;
    /// <summary>True when every manager of the start chain started.</summary>
    public bool ManagersStarted => _started;
    /// <summary>The placeholder made when a permission is missing (carries the permission window), or none.</summary>
    public SceneObject? PermissionDialog => dialog;

    protected override void OnCreate()
    {
        App.TargetFps = 60;
        // The stored display settings: the frame cap and counter, and in a window its mode, size and place.
        DisplaySettings.For(Engine.Require).ApplyAtStart();
        Screen.SleepTimeout = Screen.NeverSleep;
        Engine.Require.Scenes.MarkPersistent(SceneObject);
        _started = StartManagers();
        if (_started) StartRoutine(InitAssetBundleMgr());
    }

    private bool StartManagers()
    {
        foreach (var step in StartChain)
        {
            if (!step.Initialize(Transform))
            {
                // Nothing runs without its managers: the host shows the failure and exits with it.
                App.Fail("GameApp - OnCreate - " + step.FailureLine);
                return false;
            }
            if (step.SuccessLine != null) Log.Info(step.SuccessLine);
        }
        return true;
    }

    private IEnumerator<object?> InitAssetBundleMgr()
    {
        AssetBundleManager.SetSourceAssetBundleURL(AssetBundleManager.GetStreamingAssetsPath());
        var request = AssetBundleManager.Initialize();
        if (request == null)
        {
            App.Fail("GameApp - InitAssetBundleMgr - init fail!!!");
            yield break;
        }
        yield return request;
        // A manifest that could not be loaded leaves no bundle loadable: stop here, like a missing operation.
        if (!request.Succeeded)
        {
            App.Fail("GameApp - InitAssetBundleMgr - init fail!!!");
            yield break;
        }
        yield return Wait.EndOfFrame;
        var first = GameArgument.Instance.sceneID;
        SceneMgr.Instance.SetScene(first != SceneID.NONE ? first : SceneID.INTRO, false);
    }

    protected override void OnStart()
    {
        timeleft = updateInterval;
        lastSample = (float)Time.RealNow;
        foreach (var permission in PermissionRationaleDialog.RequiredPermissions)
        {
            if (Permissions.HasUserAuthorized(permission)) continue;
            // A missing permission gets the window that asks for them all; it hangs under the
            // application object so the first scene change does not take it away.
            dialog = new SceneObject("PermissionRationaleDialog", Transform);
            dialog.Add<PermissionRationaleDialog>();
            break;
        }
    }

    protected override void Update() => SampleFrame((float)Time.RealNow);

    /// <summary>One frame of the frame-rate sample at real time <paramref name="now"/>.</summary>
    internal void SampleFrame(float now)
    {
        frames += 1;
        float diff = now - lastSample;
        lastSample = now;
        if (diff > 0.001f && diff < bestDeltaTime) bestDeltaTime = diff;
        dt += diff;
        if (dt > updateInterval)
        {
            fps = 1f / bestDeltaTime;
            bestDeltaTime = 1000f;
            frames = 0;
            dt -= updateInterval;
        }
    }

    /// <summary>
    /// Stops the managers in reverse start order, then the bundle manager. Hosts call it before
    /// they tear the engine down, while the managers are still alive; destroying the application
    /// object does it too when it has not been done. A manager that does not exist (never made, or
    /// already torn down with the application's children) is skipped rather than made anew: new
    /// objects made while the engine tears down would outlive it.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (Engine.Current?.GetService<DisplaySettings>() is { } display) display.RememberWindow();
        for (int i = StartChain.Count - 1; i >= 0; i--)
            if (StartChain[i].Exists()) StartChain[i].Terminate();
        AssetBundleManager.Terminate();
    }

    protected override void OnDestroy() => Shutdown();
}
