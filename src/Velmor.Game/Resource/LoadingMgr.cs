using Velmor.Assets;
using Velmor.Engine;
using Velmor.Engine.Routines;
using Velmor.World;

namespace Velmor.Resource;

/// <summary>
/// Runs the loading scene's sequence: unload the previous scene's bundles, then (going into a game)
/// load the player, enemy, weapon, bullet and HUD sprite bundles and the selected stage's world,
/// and call back.
/// </summary>
public sealed class LoadingMgr : VMonoPersistSingleton<LoadingMgr>, ICommonMgr
{
    public eLoadingType LoadingType { get; set; } = eLoadingType.none;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        LoadingType = eLoadingType.none;
        return true;
    }

    public void Terminate() { }

    /// <summary>Starts the loading sequence; <paramref name="callback"/> runs once when it has finished.</summary>
    public void LoadingInGame(bool bInGame, LoadingComplete? callback) => StartRoutine(LoadingSequence(bInGame, callback));

    private IEnumerator<object?> LoadingSequence(bool bInGame, LoadingComplete? callback)
    {
        AssetBundleManager.UnLoadAllAssetBundle("loadingscene");
        if (bInGame)
        {
            // The five bundles are asked for at once and waited for together: a load takes a few
            // frames to come back however small it is, so one after another they cost a dozen
            // frames at the window's pace, most of the time from the stage select to the game.
            var player = StartRoutine(AssetBundleManager.PlayerAssetLoad());
            var mob = StartRoutine(AssetBundleManager.MobAssetLoad());
            var weapon = StartRoutine(AssetBundleManager.WeaponAssetLoad());
            var bullet = StartRoutine(AssetBundleManager.BulletAssetLoad());
            var sprite = StartRoutine(AssetBundleManager.GameSpriteLoad());
            yield return player;
            yield return mob;
            yield return weapon;
            yield return bullet;
            yield return sprite;
            yield return WorldMgr.Instance.ChangeWorld();
            if (WorldMgr.Instance.LoadError != null)
            {
                // No game over a void: the match ends and the player is back at the tournament.
                WorldMgr.AbandonMatch(WorldMgr.Instance.LoadError);
                WorldMgr.Instance.Terminate();
                EntityMgr.Instance.Terminate();
                yield return Wait.EndOfFrame;
                callback?.Invoke(false);
                yield break;
            }
        }
        yield return Wait.EndOfFrame;
        callback?.Invoke(bInGame);
    }
}
