namespace Velmor;

/// <summary>
/// Update order of the game's per-frame components (lower runs first): scenes, messages, game
/// mode, time, players, mobs, AI agents, navigation movers, the spawner, cameras, effects.
/// </summary>
public static class ExecutionOrders
{
    public const int BundleOps = -1100;
    public const int SceneMgr = -1000;
    public const int EventMgr = -900;
    public const int GameModeMgr = -800;
    public const int TimeMgr = -700;
    /// <summary>Before the input manager: a popup closed by Esc is gone when the cursor capture is decided.</summary>
    public const int UIMgr = -660;
    public const int InputMgr = -650;
    public const int PlayerMgr = -600;
    public const int MobMgr = -500;
    public const int AIMobAgent = -400;
    public const int NavMove = -300;
    public const int AIMobSpawner = -200;
    public const int BulletMgr = -150;
    public const int CameraMgr = -100;
    public const int EffectMgr = -50;
    public const int Default = 0;
    public const int UIGame = 100;
}
