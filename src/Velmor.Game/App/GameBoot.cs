using Velmor.Content;
using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.UI;

/// <summary>
/// Starts the game on an engine, whatever hosts it (window, headless runs, tests, benchmarks): the
/// content folder, the component types and asset kinds the game's content uses, the interface
/// systems, and the boot scene whose "MainFrame" carries the application component.
/// </summary>
public static class GameBoot
{
    /// <summary>Folder of the boot scene under the content root, and the scene's name.</summary>
    public const string BootFolder = "boot";
    public const string BootScene = "boot";

    /// <summary>Prepares <paramref name="engine"/> to run the game's content from <paramref name="contentRoot"/>.</summary>
    public static void Prepare(Engine engine, string contentRoot)
    {
        engine.MakeCurrent();
        engine.App.ContentRoot = contentRoot;
        RegisterContent(engine.Content);
        RegisterServices(engine);
        engine.AddUi();
        engine.Scenes.AddSource(new FolderSceneSource(BootFolder));
    }

    /// <summary>
    /// Loads the boot scene, whose application component starts the managers and, over the next
    /// frames, the bundle manifest and the first scene. False after an error line when the boot
    /// scene could not be built or has no application component.
    /// </summary>
    public static bool Start(Engine engine)
    {
        engine.MakeCurrent();
        var error = engine.Scenes.LoadNow(BootScene);
        if (error != null)
        {
            // Already logged; kept as the reason the run ends.
            engine.Fail("The game could not start: " + error);
            return false;
        }
        if (TheApp.GetGameApp() == null)
        {
            engine.Fail($"Boot scene '{BootScene}' has no \"{TheApp.MainFrameName}\" object with a GameApp component");
            return false;
        }
        // The tournament bridge, before the intro's enter button can ask for it (settings: the
        // host's TournamentOptions service).
        PlatformMgr.Instance.Initialize(TheApp.GetGameApp()!.Transform);
        // Unattended play, when the host asked for it (its AutoplayOptions service).
        Velmor.Autoplay.AutoplayDirector.StartIfAsked(engine);
        // Every match records in memory (a crash report saves it); --record, --replay and --journal ask more of it.
        Velmor.Replay.MatchSession.Attach(engine);
        return true;
    }

    /// <summary>
    /// Stops the managers while they are alive; hosts call it before disposing the engine. A match
    /// still in progress (the window closed, Ctrl+C, a crash) is ended in the tournament first.
    /// </summary>
    public static void Shutdown(Engine engine)
    {
        engine.MakeCurrent();
        if (PlatformMgr.HasInstance) PlatformMgr.Instance.EndMatchOnExit();
        TheApp.GetGameApp()?.Shutdown();
        if (PlatformMgr.HasInstance) PlatformMgr.Instance.Terminate();
    }

    /// <summary>The game's own services that other subsystems find on the engine (a host or test may have put its own first).</summary>
    public static void RegisterServices(Engine engine)
    {
        if (engine.GetService<Velmor.World.DestroyObjMgrFactory>() == null)
            engine.SetService<Velmor.World.DestroyObjMgrFactory>(static () => new Velmor.Battle.DestroyObjMgr());
    }

    /// <summary>
    /// What the game's content may name beyond the engine's own: its layers and tags, and its
    /// component types.
    /// </summary>
    public static void RegisterContent(ContentServices content)
    {
        Velmor.Common.GameLayers.Register();
        var c = content.Components;
        c.Register<GameApp>();
        c.Register<GameArgument>();
        c.Register<TableMgr>();
        c.Register<DontDestroyGameObj>();
        c.Register<PermissionRationaleDialog>();
        c.Register<InAppPurchasing>();
        Velmor.VCamera.CameraMgr.RegisterContentTypes(c);
        GameComponents.Register(c);
    }
}
