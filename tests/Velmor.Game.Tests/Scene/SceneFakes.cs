using Velmor.Common;
using Velmor.Engine;
using Velmor.Resource;
using Velmor.Scene;
using Velmor.World;
using eLoadingType = Velmor.Resource.eLoadingType;

namespace Velmor.Game.Tests.Scene;

/// <summary>
/// Stands in for the game scene (its own part) under its class name: it loads no screens and, on
/// the end-of-match event, sets the game-end loading type and forces the loading scene, as the
/// return leg needs.
/// </summary>
internal sealed class StandInGameScene : Velmor.Scene.Scene
{
    public int Entered;
    public readonly List<uint> Events = new();

    public override SceneID GetSceneID() => SceneID.GAME;
    public override bool OnLoad() => true;
    public override bool OnEnter() { Entered++; return true; }
    public override void OnLeave() { }
    public override void OnUnLoad() { }

    public override bool OnEvent(uint uID, object? param1, object? param2)
    {
        Events.Add(uID);
        if ((SceneMsgID)uID != SceneMsgID.GAME_MSG_GOTO_LOBBY) return false;
        LoadingMgr.Instance.LoadingType = eLoadingType.gameend;
        SceneMgr.Instance.SetScene(SceneID.LOADING, true);
        return true;
    }

    /// <summary>Registers the stand-in under "Velmor.Scene.GameScene" until disposed.</summary>
    public static IDisposable Register()
    {
        SceneClassRegistry.Register("Velmor.Scene.GameScene", () => new StandInGameScene());
        return new Unregister();
    }

    /// <summary>Leaves "Velmor.Scene.GameScene" unregistered until disposed (a scene manager without a game scene).</summary>
    public static IDisposable Without()
    {
        SceneClassRegistry.Unregister("Velmor.Scene.GameScene");
        return new Unregister();
    }

    private sealed class Unregister : IDisposable
    {
        // The real game scene comes back for the tests that follow.
        public void Dispose() => SceneClassRegistry.Register("Velmor.Scene.GameScene", () => new GameScene());
    }
}

/// <summary>Records what the scenes ask of the tournament service.</summary>
internal sealed class RecordingTournament : ITournamentBridge
{
    public int Opened;
    public readonly List<int> Reported = new();
    public void OpenTournament() => Opened++;
    public void ReportFinalScore(int score) => Reported.Add(score);
}

/// <summary>Records how the world manager drives the destroyable-object manager.</summary>
internal sealed class RecordingDestroyObjMgr : IDestroyObjMgr
{
    public readonly List<(string Name, eDestroyObjType Kind, int Hp)> Registered = new();
    public readonly List<string> Calls = new();
    public SceneObject? WorldRoot;
    public bool FailInit { get; set; }

    public bool Initialize(SceneObject worldRoot)
    {
        Calls.Add("Initialize");
        WorldRoot = worldRoot;
        return !FailInit;
    }

    public void Stop()
    {
        Calls.Add("Stop");
        Registered.Clear();
    }

    public void Terminate() => Calls.Add("Terminate");

    public void RegisterDestroyObject(SceneObject obj, eDestroyObjType kind, int hp) => Registered.Add((obj.Name, kind, hp));

    public BaseEntity? FindDestroyObj(SceneObject obj) => null;
}
