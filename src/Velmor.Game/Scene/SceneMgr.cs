using Velmor.Assets;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Routines;

namespace Velmor.Scene;

/// <summary>
/// Owns the scenes of the game and moves between them. A change is requested by id and carried
/// out by a routine on later frames: the old scene is left and unloaded, every bundle is unloaded,
/// the new scene's engine scene is loaded from its bundle (not for the game scene), and after the
/// end of that frame the new scene is loaded and entered. Scene events go to the current scene,
/// at once or after a delay on the game clock.
/// </summary>
public sealed class SceneMgr : VMonoPersistSingleton<SceneMgr>
{
    /// <summary>The scene classes created when the manager starts, in this order.</summary>
    public static readonly string[] SceneClassNames =
    [
        "Velmor.Scene.IntroScene",
        "Velmor.Scene.LobbyScene",
        "Velmor.Scene.LoadingScene",
        "Velmor.Scene.GameScene",
    ];

    private Scene m_CurrentScene;
    private Scene? m_NextScene;
    private Scene? m_PrevScene;
    private Velmor.Engine.Routines.Routine? _transition;
    private Scene m_NullScene;
    private readonly List<Scene> m_SceneList = new();
    private SceneID m_uCurrentSceneID = SceneID.NONE;
    private Transform? _sceneRootParent;
    private readonly PriorityQueue<float, SceneEvent> m_PriorityQueue = new(new MsgComparer());

    public SceneMgr()
    {
        m_NullScene = new NullScene { Name = typeof(NullScene).FullName! };
        m_CurrentScene = m_NullScene;
    }

    public override int ExecutionOrder => ExecutionOrders.SceneMgr;

    public SceneID CurrentSceneID => m_uCurrentSceneID;
    public Scene CurrentScene => m_CurrentScene;
    public Scene? NextScene => m_NextScene;
    public Scene? PrevScene => m_PrevScene;
    public Transform? SceneRootParent => _sceneRootParent;
    public IReadOnlyList<Scene> SceneList => m_SceneList;
    /// <summary>Number of delayed scene events waiting.</summary>
    public int PendingEventCount => m_PriorityQueue.Count;

    /// <summary>The delayed events waiting, with their due times on the game clock (for diagnostics; allocates).</summary>
    public List<(SceneMsgID Msg, float Due)> PendingEvents()
    {
        var list = new List<(SceneMsgID, float)>(m_PriorityQueue.Count);
        foreach (var kv in m_PriorityQueue) list.Add(((SceneMsgID)kv.Value.Msg, kv.Value.DispatchTime));
        return list;
    }

    /// <summary>Raised by every <see cref="SetScene"/> call with the id asked for (measurements and tests watch it).</summary>
    public event Action<SceneID>? SceneRequested;

    /// <summary>Raised when a transition has entered its new scene.</summary>
    public event Action<SceneID>? SceneEntered;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        _sceneRootParent = refParent;
        if (!InitializeScenes())
        {
            Log.Error("SceneMgr - Initialize - InitializeScenes() - fail!");
            return false;
        }
        m_CurrentScene = m_NullScene;
        m_NextScene = null;
        return true;
    }

    private bool InitializeScenes()
    {
        m_NullScene = new NullScene { Name = typeof(NullScene).FullName! };
        foreach (var className in SceneClassNames)
        {
            var scene = SceneClassRegistry.Create(className);
            if (scene == null)
            {
                Log.Error(className + " type is null");
                continue;
            }
            m_SceneList.Add(scene);
        }
        foreach (var scene in m_SceneList)
        {
            if (!scene.Initialize())
            {
                Log.Error("SceneMgr - InitializeScenes() - Scene : " + scene.GetSceneID());
                return false;
            }
        }
        return true;
    }

    public void Terminate()
    {
        m_PriorityQueue.Clear();
        _sceneRootParent = null;
        TransitionScene(m_NullScene);
        m_NullScene.Terminate();
        m_CurrentScene = m_NullScene;
        m_NextScene = null;
        m_PrevScene = null;
        foreach (var scene in m_SceneList) scene.Terminate();
        m_SceneList.Clear();
    }

    protected override void Update()
    {
        DeliverDueEvents();
        if (m_NextScene != null) TransitionSceneAsync(m_NextScene);
        m_CurrentScene?.OnUpdate();
        // From a scene asked for until it is entered, and for as long as the loading scene is up,
        // the frames are the load's own steps: they run without the frame cap.
        if (m_NextScene != null || _transition is { IsRunning: true } || m_uCurrentSceneID == SceneID.LOADING)
            Velmor.Engine.Engine.Require.KeepUnpaced();
    }

    private void DeliverDueEvents()
    {
        if (m_PriorityQueue.IsEmpty) return;
        float now = (float)Time.Now;
        while (!m_PriorityQueue.IsEmpty)
        {
            var front = m_PriorityQueue.Peek().Value;
            if (!(front.DispatchTime > 0 && front.DispatchTime < now)) break;
            var ev = m_PriorityQueue.DequeueValue();
            // Delayed events are delivered as sent ones are, listeners included.
            SendSceneEvent(ev.Msg, ev.Param1, ev.Param2);
        }
    }

    public Scene? FindScene(SceneID eId)
    {
        if (m_SceneList.Count == 0)
        {
            Log.Info("SceneMgr - FindScene() - SceneList is empty!");
            return null;
        }
        foreach (var scene in m_SceneList)
            if (scene.GetSceneID() == eId) return scene;
        return null;
    }

    public bool SetScene(SceneID eNext, bool bForce = false)
    {
        SceneRequested?.Invoke(eNext);
        var scene = FindScene(eNext);
        if (scene == null)
        {
            Log.Error("SceneMgr - Couldn't found next Scene");
            return false;
        }
        if (m_uCurrentSceneID == SceneID.NONE)
        {
            // Nothing entered yet: the first scene starts at once.
            m_NextScene = scene;
            TransitionSceneAsync(scene);
            return true;
        }
        if (eNext == m_uCurrentSceneID) Log.Info("SceneMgr - SetScene() Scene : " + scene.Name + "already set");
        if (bForce) return TransitionSceneAsync(scene);
        m_NextScene = scene;
        return true;
    }

    public bool RestoreScene()
    {
        if (m_PrevScene == null) return false;
        return TransitionSceneAsync(m_PrevScene);
    }

    /// <summary>Raised for every scene event as it is delivered (before the scene sees it): the order of game events, for diagnostics and tests.</summary>
    public event Action<uint, object?, object?>? SceneEventSent;

    public bool SendSceneEvent(uint uID, object? param1 = null, object? param2 = null)
    {
        SceneEventSent?.Invoke(uID, param1, param2);
        Replay.MatchJournal.SceneEvent(uID, param1, param2);
        if (m_CurrentScene == null) return false;
        return m_CurrentScene.OnEvent(uID, param1, param2);
    }

    public bool SendSceneEvent(SceneMsgID id, object? param1 = null, object? param2 = null) => SendSceneEvent((uint)id, param1, param2);

    /// <summary>Delivers now when <paramref name="fDelay"/> ≤ 0, else after that many seconds of game clock. Always false.</summary>
    public bool SendDelaySceneEvent(float fDelay, uint uID, object? param1 = null, object? param2 = null)
    {
        if (fDelay <= 0f)
        {
            SendSceneEvent(uID, param1, param2);
            return false;
        }
        float due = (float)Time.Now + fDelay;
        m_PriorityQueue.Enqueue(due, new SceneEvent(due, uID, param1, param2));
        return false;
    }

    public bool SendDelaySceneEvent(float fDelay, SceneMsgID id, object? param1 = null, object? param2 = null) =>
        SendDelaySceneEvent(fDelay, (uint)id, param1, param2);

    public void ClearDelayedSceneEvent() => m_PriorityQueue.Clear();

    /// <summary>The engine scene (and bundle) name of a scene id, or none.</summary>
    public static string? SceneIDSceneName(SceneID id) => id switch
    {
        SceneID.NONE => "NullScene",
        SceneID.CI => "ciscene",
        SceneID.LOGIN => "loginscene",
        SceneID.INTRO => "introscene",
        SceneID.LOBBY => "lobbyscene",
        SceneID.INVENTORY => "inventoryscene",
        SceneID.STAGE => "stagescene",
        SceneID.GAME => "gamescene",
        SceneID.LOADING => "loadingscene",
        _ => null,
    };

    private bool TransitionSceneAsync(Scene? refScene)
    {
        if (refScene == null)
        {
            Log.Error("SceneMgr - TransitionSceneAsync() - refScene is null");
            return false;
        }
        if (refScene == m_CurrentScene)
        {
            Log.Warning("TransitionSceneAsync - transition scene was equals");
            // A pending request for the current scene is answered; left pending it would be
            // retried, and warned about, every frame.
            if (m_NextScene == refScene) m_NextScene = null;
            return true;
        }
        m_CurrentScene.OnLeave();
        m_CurrentScene.OnUnLoad();
        // Every delayed event is sent by the scene of play for itself (a death reported after a
        // time-over, a stage's end): once it is left they speak of a game that is gone, and
        // delivered in the lobby or the next match they would reach the wrong one.
        if (m_uCurrentSceneID == SceneID.GAME) m_PriorityQueue.Clear();
        _transition = StartRoutine(TransitionRoutine(refScene));
        m_NextScene = null;
        return true;
    }

    private IEnumerator<object?> TransitionRoutine(Scene next)
    {
        var id = next.GetSceneID();
        if (id != SceneID.GAME)
        {
            AssetBundleManager.UnLoadAllAssetBundle(null);
            var op = LoadEngineScene(SceneIDSceneName(id));
            if (op != null) yield return op;
        }
        yield return Wait.EndOfFrame;
        var old = m_CurrentScene;
        if (next.OnLoad())
        {
            m_PrevScene = old;
            m_NextScene = null;
            m_CurrentScene = next;
            m_uCurrentSceneID = id;
            next.OnEnter();
            SceneEntered?.Invoke(id);
        }
        else
        {
            FailedLoad(next, old);
        }
    }

    /// <summary>Loads the engine scene of that name from the bundle of the same name (replacing the loaded one).</summary>
    private static IAsyncOp? LoadEngineScene(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return AssetBundleManager.LoadLevelAsync(name, name, false);
    }

    /// <summary>The same change done at once, without loading an engine scene; used at shutdown.</summary>
    public bool TransitionScene(Scene? refScene)
    {
        if (refScene == null)
        {
            Log.Error("SceneMgr - TransitionScene() - refScene is null");
            return false;
        }
        if (refScene == m_CurrentScene) return true;
        var old = m_CurrentScene;
        old.OnLeave();
        old.OnUnLoad();
        if (refScene.OnLoad())
        {
            m_PrevScene = old;
            m_NextScene = null;
            m_CurrentScene = refScene;
            m_uCurrentSceneID = refScene.GetSceneID();
            refScene.OnEnter();
        }
        else
        {
            FailedLoad(refScene, old);
        }
        return true;
    }

    private void FailedLoad(Scene next, Scene old)
    {
        next.OnUnLoad();
        m_PrevScene = old;
        m_CurrentScene = m_NullScene;
        m_NextScene = null;
        App.Fail($"SceneMgr - scene {next.GetSceneID()} could not be loaded");
        App.Quit();
    }
}
