using Velmor.Engine.Diagnostics;
using Velmor.Resource;
using Velmor.Sound;
using Velmor.World;
using LoadingType = Velmor.Resource.eLoadingType;

namespace Velmor.Scene;

/// <summary>
/// Between the front scenes and a game: going in it starts the entity registry and the world
/// manager and runs the loading sequence, then asks for the game scene; coming back it stops them
/// and asks for the lobby.
/// </summary>
public sealed class LoadingScene : Scene
{
    public override SceneID GetSceneID() => SceneID.LOADING;

    public override bool OnEnter()
    {
        base.OnEnter();
        SoundMgr.Instance.SoundPlayBGM(eSoundType.BGM_03_Loading);
        bool inGame = LoadingMgr.Instance.LoadingType == LoadingType.game;
        if (inGame)
        {
            if (!ReadyGameManager()) return true;
        }
        else
        {
            // The game's world and entities, if a game ran: stopped, never made just to be stopped.
            if (WorldMgr.HasInstance) WorldMgr.Instance.Terminate();
            if (EntityMgr.HasInstance) EntityMgr.Instance.Terminate();
        }
        LoadingMgr.Instance.LoadingInGame(inGame, OnLoadingComplete);
        return true;
    }

    private static bool ReadyGameManager()
    {
        var parent = TheApp.GetGameApp()?.Transform;
        if (!EntityMgr.Instance.Initialize(parent!))
        {
            Log.Error("loadScene - ReadyGameManager - EntityMgr - Init fail!!!");
            return false;
        }
        if (!WorldMgr.Instance.Initialize(parent!))
        {
            Log.Error("Loading - ReadyGameManager - WorldMgr - Init fail!!!");
            return false;
        }
        Log.Info("WorldMgr Init Success!!!");
        return true;
    }

    private static void OnLoadingComplete(bool bInGame) =>
        SceneMgr.Instance.SetScene(bInGame ? SceneID.GAME : SceneID.LOBBY, false);

    public override void OnLeave()
    {
        if (SoundMgr.HasInstance) SoundMgr.Instance.PlayBGMStop();
        base.OnLeave();
    }

    public override bool OnEvent(uint uID, object? param1, object? param2) => false;
}
