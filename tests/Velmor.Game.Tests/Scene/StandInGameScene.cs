using Velmor.Resource;
using Velmor.Scene;
using eLoadingType = Velmor.Resource.eLoadingType;

namespace Velmor.Game.Tests.Scene;

/// <summary>
/// Stands in for the game scene under its class name, so that the sequence reaches it without the
/// HUD and per-game managers (their content is not part of these tests): it loads no screens and, on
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

    /// <summary>Registers the stand-in under "Velmor.Scene.GameScene" until disposed, then the game scene again.</summary>
    public static IDisposable Register()
    {
        SceneClassRegistry.Register("Velmor.Scene.GameScene", () => new StandInGameScene());
        return new Restore();
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => SceneClassRegistry.Register("Velmor.Scene.GameScene", () => new GameScene());
    }
}
