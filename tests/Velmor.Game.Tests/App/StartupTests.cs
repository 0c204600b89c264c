/*
 * Checks how the application starts, fails and shuts down by running it on a headless host and
 * reading its log, its manager singletons and the engine state. Tests of the whole game build a
 * GameHarness, step frames and then assert. Those that need broken or different content edit a
 * ContentFolder before the harness starts on it. Those that need another engine setting pass
 * start: false, change the engine and call GameBoot.Start themselves. The frame rate and scene
 * load tests use a bare HeadlessHost.
 */
using System.Numerics;
using Velmor.Assets;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.UI;
using Velmor.Resource;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.UI;
using Xunit;

namespace Velmor.Game.Tests.App;

public class StartupTests
{
    /// <summary>
    /// The order matters: the boot test requires each line at a later log index than the one before
    /// it.
    /// </summary>
    private static readonly string[] ChainLines =
    [
        "ResourceMgr Init Success!!!",
        "TableMgr Init Success!!!",
        "SceneMgr Init Success!!!",
        "UIMgr Init Success!!!",
        "SoundMgr - Init Success!!!",
    ];

    private static List<string> Infos(LogCapture log) => log.Texts(LogLevel.Info).ToList();

    [Fact]
    public void Boot_starts_the_managers_in_order_under_MainFrame_loads_the_manifest_and_enters_the_intro()
    {
        using var run = new GameHarness();
        Assert.True(run.Started);
        var app = TheApp.GetGameApp()!;
        Assert.Equal("MainFrame", app.SceneObject.Name);
        Assert.True(app.SceneObject.IsPersistent);
        Assert.True(app.ManagersStarted);
        Assert.Equal(60, Velmor.Engine.App.TargetFps);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        var infos = Infos(run.Log);
        // Starting at -1 lets the first line pass at index 0. An absent line gives IndexOf -1,
        // which is never above at, so the one comparison catches both a missing line and a
        // misplaced one.
        int at = -1;
        foreach (var line in ChainLines)
        {
            int i = infos.IndexOf(line);
            Assert.True(i > at, $"'{line}' missing or out of order");
            at = i;
        }
        // Every started manager hangs under the application object.
        Assert.Same(app.Transform, ResourceMgr.RootTransform!.Parent);
        Assert.Same(app.Transform, TableMgr.RootTransform!.Parent);
        Assert.Same(app.Transform, SceneMgr.RootTransform!.Parent);
        Assert.Same(app.Transform, UIMgr.RootTransform!.Parent);
        Assert.Same(app.Transform, SoundMgr.RootTransform!.Parent);
        Assert.Same(app.Transform, CommonData.RootTransform!.Parent);
        Assert.Equal("TableMgr", TableMgr.Root!.Name);

        // Backslashes of a Windows path become slashes, so the expected text has the URL form that
        // is logged.
        var streaming = "file://" + Path.Combine(run.Host.Engine.App.ContentRoot!, "streaming").Replace('\\', '/');
        Assert.Contains("SetSourceAssetBundleURL - BaseDownloadingURL - " + streaming + "/Desktop/", infos);
        Assert.Contains("[AssetBundleManager] Loading Asset Bundle Manifest: Desktop", infos);

        Assert.True(run.RunUntilScene(SceneID.INTRO));
        Assert.NotNull(AssetBundleManager.AssetBundleManifestObject);
        Assert.True(AssetBundleManager.IsAssetBundleDownloaded("Desktop"));
        // The first scene needed no extra frame: with no scene entered the request transitions at once.
        Assert.IsType<IntroScene>(SceneMgr.Instance.CurrentScene);
        Assert.Empty(run.Log.Texts(LogLevel.Warning));
        Assert.Empty(run.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_table_manager_that_fails_stops_the_chain_and_no_scene_is_ever_entered()
    {
        using var content = new ContentFolder();
        // Renaming the aigrade heading to grade makes the stage table fail to load; the error is
        // later searched for the new name.
        content.Replace("boot/tables/StageTable.csv", "index,comment,aigrade", "index,comment,grade");
        using var run = new GameHarness(content.Root);
        // Sixty frames give a chain that wrongly went on after the failure time to show itself in
        // the log.
        run.Host.Step(60);

        var infos = Infos(run.Log);
        var lines = run.Log.Entries.Select(e => e.Text).ToList();
        int ok = lines.IndexOf("ResourceMgr Init Success!!!");
        int fail = lines.IndexOf("GameApp - OnCreate - TableMgr init fail!!!");
        // The resource manager must have started before the table manager failed, which shows that
        // the chain got as far as the table step. The whole log is the failure message.
        Assert.True(ok >= 0 && fail > ok, string.Join("\n", lines));
        // A failure that ends the chain is an error, and the reason the run ends.
        Assert.True(run.Log.Contains(LogLevel.Error, "GameApp - OnCreate - TableMgr init fail!!!"));
        Assert.Equal("GameApp - OnCreate - TableMgr init fail!!!", run.Host.Engine.Failure);
        Assert.DoesNotContain("SceneMgr Init Success!!!", infos);
        Assert.DoesNotContain(infos, l => l.StartsWith("SetSourceAssetBundleURL", StringComparison.Ordinal));
        // The table manager says what is wrong first: the file, the line and the column.
        Assert.Contains(run.Log.Texts(LogLevel.Error), l => l.StartsWith("TableMgr - Initialize - StageTable.csv", StringComparison.Ordinal) && l.Contains("grade"));
        Assert.False(TheApp.GetGameApp()!.ManagersStarted);
        Assert.False(SceneMgr.HasInstance);
    }

    [Fact]
    public void A_missing_manifest_ends_the_start_routine_with_its_error_and_enters_no_scene()
    {
        using var content = new ContentFolder();
        // The manifest is loaded as the bundle named after the platform, so deleting this one
        // entry breaks the manifest download while the managers still start.
        content.Delete("streaming/Desktop/Desktop");
        using var run = new GameHarness(content.Root);
        run.Host.Step(60);
        Assert.True(run.Log.Contains(LogLevel.Error, "GameApp - InitAssetBundleMgr - init fail!!!"));
        Assert.Equal(SceneID.NONE, SceneMgr.Instance.CurrentSceneID);
        Assert.IsType<NullScene>(SceneMgr.Instance.CurrentScene);
        Assert.StartsWith("Failed downloading bundle Desktop from file://", AssetBundleManager.DownloadingErrors["Desktop"]);
    }

    [Fact]
    public void A_platform_without_a_name_has_no_manifest_and_the_start_routine_ends()
    {
        // Held back from starting, so that the empty platform name is in place before the start
        // routine reads it.
        using var run = new GameHarness(start: false);
        run.Host.Engine.App.PlatformName = "";
        // Start returns true even here: the missing manifest is reported in the log, not through
        // this result.
        Assert.True(GameBoot.Start(run.Host.Engine));
        run.Host.Step(10);
        Assert.True(run.Log.Contains(LogLevel.Error, "GameApp - InitAssetBundleMgr - init fail!!!"));
        Assert.Equal(SceneID.NONE, SceneMgr.Instance.CurrentSceneID);
    }

    [Fact]
    public void A_game_argument_in_the_boot_scene_chooses_the_first_scene()
    {
        using var content = new ContentFolder();
        // Puts a GameArgument entry naming LOBBY in front of GameApp in the boot scene.
        content.Replace("boot/boot.scene.json", "{ \"type\": \"GameApp\" }", "{ \"type\": \"GameArgument\", \"sceneID\": \"LOBBY\" }, { \"type\": \"GameApp\" }");
        using var run = new GameHarness(content.Root);
        var requested = new List<SceneID>();
        // The handler is added once the harness is built, so the single recorded request also
        // shows that the first scene is requested while frames run. A passing intro request would
        // make the list longer and fail the test.
        SceneMgr.Instance.SceneRequested += requested.Add;
        Assert.True(run.RunUntilScene(SceneID.LOBBY));
        Assert.Equal([SceneID.LOBBY], requested);
        Assert.Equal(SceneID.LOBBY, GameArgument.Instance.sceneID);
    }

    [Fact]
    public void Shutdown_stops_the_managers_while_they_are_alive()
    {
        // There is no using here because Shutdown is called by hand; the state it leaves is read
        // before Dispose tears the rest down.
        var run = new GameHarness();
        Assert.True(run.RunUntilScene(SceneID.INTRO));
        // Taken before the shutdown, so that the same object can be checked for a cleared parent
        // afterwards.
        var tables = TableMgr.Instance;
        GameBoot.Shutdown(run.Host.Engine);
        Assert.Equal(SceneID.NONE, SceneMgr.Instance.CurrentSceneID);
        Assert.Empty(SceneMgr.Instance.SceneList);
        Assert.Null(UIMgr.Instance.FadeUI);
        Assert.Empty(UIMgr.Instance.Screens);
        Assert.Null(tables.Transform.Parent);
        Assert.Empty(AssetBundleManager.LoadedBundleNames);
        run.Dispose();
    }

    /// <summary>
    /// The expected value is one divided by the shortest interval that counts: 1 / 0.016 is 62.5.
    /// In the second case 0.0005 is skipped, which leaves 1 / 0.025, or 40.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.040f, 62.5f)]
    // Intervals of a millisecond or less do not count as the fastest frame.
    [InlineData(0.0005f, 0.025f, 40f)]
    public void The_frame_rate_sample_publishes_the_fastest_frame_of_each_window(float a, float b, float expected)
    {
        using var host = new HeadlessHost();
        // Without content the chain stops at the UI manager; the application still samples frames.
        var app = new SceneObject("MainFrame").Add<GameApp>();
        host.Step();
        // FPS reads 15 after a single step, so the expected value can only come from the loop
        // below.
        Assert.Equal(15f, app.FPS);
        for (int i = 0; i < 60; i++)
        {
            // Even steps take a and odd steps b, so both intervals fall in the sampled time: 60
            // steps add up to 1.68 seconds in the first case and 0.765 in the second.
            host.FrameDelta = i % 2 == 0 ? a : b;
            host.Step();
        }
        Assert.Equal(expected, app.FPS, 2);
    }

    /// <summary>
    /// Grants every permission but one. Request only records the name and grants nothing, so the
    /// denied permission stays denied after the dialog is answered.
    /// </summary>
    private sealed class DenyOne(string denied) : IPermissionsPlatform
    {
        public readonly List<string> Requests = new();
        public bool HasUserAuthorized(string permission) => permission != denied;
        public void Request(string permission) => Requests.Add(permission);
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void A_denied_permission_opens_the_dialog_whose_buttons_request_or_just_close(string button, bool requests)
    {
        var platform = new DenyOne("android.permission.READ_PHONE_STATE");
        using var run = new GameHarness(start: false);
        run.Host.Engine.App.Permissions = platform;
        Assert.True(GameBoot.Start(run.Host.Engine));
        run.Host.Step(2);

        var dialog = TheApp.GetGameApp()!.PermissionDialog!.Get<PermissionRationaleDialog>()!;
        Assert.True(dialog.windowOpen);
        var gui = run.Host.Engine.GetSystem<DebugGuiSystem>();
        Assert.True(gui.ModalOpen);
        var items = gui.DrawList;
        var window = items.Single(i => i.Kind == DebugGuiItemKind.Window);
        Assert.Equal("Permissions Request Dialog", window.Text);
        // The window is centred on a 1280 by 720 screen, which puts its corner at 490, 310. The
        // rectangles below are in screen coordinates too: the label at 500, 330 lies 10 right of
        // that corner and 20 below it.
        Assert.Equal(new Rect(1280 / 2 - 150, 720 / 2 - 50, 300, 100), window.Rect);
        Assert.Equal(new Rect(500, 330, 280, 50), items.Single(i => i.Kind == DebugGuiItemKind.Label).Rect);
        Assert.Equal(new Rect(500, 380, 100, 20), items.Single(i => i.Text == "No").Rect);
        Assert.Equal(new Rect(680, 380, 100, 20), items.Single(i => i.Text == "Yes").Rect);

        var target = items.Single(i => i.Text == button).Rect;
        // Clicks the middle of the button, which for "Yes" is 680 + 50 and 380 + 10, so 730, 390.
        gui.InjectClick(new Vector2(target.X + target.Width / 2, target.Y + target.Height / 2));
        run.Host.Step(3);
        Assert.False(dialog.windowOpen);
        // Either button closes the window. Only "Yes" reaches the platform, and it asks for the
        // whole required list, not just the denied permission.
        Assert.Equal(requests ? PermissionRationaleDialog.RequiredPermissions : [], platform.Requests);
        // The window survives the change to the first scene: it hangs under the application object.
        Assert.True(run.RunUntilScene(SceneID.INTRO));
        Assert.True(dialog.IsAlive);
    }

    [Fact]
    public void Every_permission_granted_makes_no_dialog()
    {
        using var run = new GameHarness();
        run.Host.Step(2);
        Assert.Null(TheApp.GetGameApp()!.PermissionDialog);
    }

    [Fact]
    public void TheApp_finds_MainFrame_and_quitting_asks_the_host_to_stop()
    {
        using var run = new GameHarness();
        var app = TheApp.GetGameApp();
        Assert.NotNull(app);
        Assert.Same(app, SceneObject.FindByName("MainFrame")!.Get<GameApp>());
        TheApp.QuitApp();
        // Quitting shows as a flag on the engine, so the test can still read the engine after the
        // call.
        Assert.True(run.Host.Engine.QuitRequested);
    }

    [Fact]
    public void DontDestroyGameObj_keeps_its_object_across_a_scene_load()
    {
        using var host = new HeadlessHost();
        // The scene builds nothing, so loading it only clears what was there. The object named
        // gone is the control: without it, a load that destroyed nothing would pass too.
        host.Engine.Scenes.Register("empty", () => { });
        var kept = new SceneObject("kept");
        kept.Add<DontDestroyGameObj>();
        var gone = new SceneObject("gone");
        host.Engine.Scenes.LoadNow("empty");
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
    }
}
