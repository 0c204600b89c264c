/*
 * Checks how UIMgr turns scene objects into screens, stacks popups, shows and hides screens and
 * runs the fade. The constructor registers a test popup class, writes small UI templates to a
 * temporary folder, adds that folder to a running game's resources and advances to the intro
 * scene, where the tests begin. They then work on the shared UIMgr.Instance. Dispose ends the game
 * before it removes the registration and the folder.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.UI;
using Xunit;

namespace Velmor.Game.Tests.UI;

public sealed class UIMgrTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs side by side do not
    /// overwrite or delete one another's templates.
    /// </summary>
    private readonly string _extra = Path.Combine(Path.GetTempPath(), "velmor-ui-" + Guid.NewGuid().ToString("N"));
    private readonly GameHarness _run;

    /// <summary>
    /// The popup class must be registered before a test opens it by name. UITestPopup.Left is
    /// static and outlives a test, so it is cleared here; otherwise the closing order of an earlier
    /// test would mix into this one.
    /// </summary>
    public UIMgrTests()
    {
        UIClassRegistry.Register<UITestPopup>();
        UITestPopup.Left.Clear();
        Directory.CreateDirectory(Path.Combine(_extra, "UI"));
        // The token %N is replaced by the class name, which makes the root object's name match the
        // template's file name. The close button has both an Image and a Button, so it can be
        // registered as a control.
        const string canvas = "{ \"name\": \"%N\", \"components\": [ { \"type\": \"Canvas\", \"Order\": 10 } ], \"children\": [ { \"name\": \"btn_close\", \"components\": [ { \"type\": \"Image\" }, { \"type\": \"Button\" } ] } ] }";
        File.WriteAllText(Path.Combine(_extra, "UI", "UITestPopup.json"), canvas.Replace("%N", "UITestPopup"));
        File.WriteAllText(Path.Combine(_extra, "UI", "UILoading.json"), canvas.Replace("%N", "UILoading"));
        File.WriteAllText(Path.Combine(_extra, "UI", "UIGame.json"), canvas.Replace("%N", "UIGame"));
        _run = new GameHarness();
        _run.Host.Engine.Content.Resources.AddFolder(_extra);
        Assert.True(_run.RunUntilScene(SceneID.INTRO));
    }

    public void Dispose()
    {
        _run.Dispose();
        // The registry is static, so the class would otherwise stay known to later tests.
        UIClassRegistry.Unregister(typeof(UITestPopup).FullName!);
        // A file still in use does not fail the test; the folder is then left behind.
        try { Directory.Delete(_extra, true); } catch (IOException) { }
    }

    private static UIMgr Mgr => UIMgr.Instance;

    /// <summary>
    /// A screen is moved out of the scene's container to the manager, so the container ends up
    /// empty while the screen's own controls remain reachable.
    /// </summary>
    [Fact]
    public void The_scene_container_children_named_after_screen_classes_become_screens_under_the_manager()
    {
        var intro = Mgr.FindUI("Velmor.UI.UIIntro");
        Assert.IsType<UIIntro>(intro);
        Assert.Single(Mgr.Screens);
        Assert.Same(Mgr.Transform, intro!.Transform.Parent);
        // The container keeps what is not a screen.
        Assert.Equal("UIs", Mgr.CurrentSceneUI!.Name);
        Assert.Equal(0, Mgr.CurrentSceneUI.Transform.ChildCount);
        Assert.Equal(["btn_enter", "btn_option", "img_background", "img_skull", "txt_enter", "txt_option", "txt_title"],
            intro.Controls.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_child_that_is_no_screen_class_is_left_in_the_container_and_a_second_screen_of_a_class_is_refused()
    {
        var container = new SceneObject("UIs2");
        var bg = new SceneObject("Background", container.Transform);
        var a = new SceneObject("UILoading", container.Transform);
        a.Add<Velmor.Engine.UI.Canvas>();
        var b = new SceneObject("UILoading", container.Transform);
        b.Add<Velmor.Engine.UI.Canvas>();
        container.Name = "UIs";
        Mgr.UnLoadUI();
        // Two objects are named "UIs" at this moment. The lookup has to return the older one, as
        // the new container is expected to survive and be picked up by OnLoadUI.
        SceneObject.DestroyNow(SceneObject.FindByName("UIs"));
        Assert.True(Mgr.OnLoadUI(SceneID.LOBBY));
        Assert.Same(container, Mgr.CurrentSceneUI);
        Assert.Same(a, Mgr.FindUI(UILoading.UIID)!.SceneObject);
        Assert.Same(container.Transform, bg.Transform.Parent);
        // The refused duplicate stays a plain object without the screen component; the first child
        // in the container wins.
        Assert.Null(b.Get<UILoading>());
        Assert.True(_run.Log.Contains(LogLevel.Error, "UIMgr - LoadUIPost - Velmor.UI.UILoading is in the scene twice; the second one is left alone"));
    }

    /// <summary>
    /// Unloading first clears the intro's screens. The game scene then has to supply both the
    /// container and the HUD itself, as the test creates neither.
    /// </summary>
    [Fact]
    public void The_game_scene_spawns_its_hud_into_a_new_container()
    {
        Mgr.UnLoadUI();
        Assert.True(Mgr.OnLoadUI(SceneID.GAME));
        var container = Mgr.CurrentSceneUI!;
        Assert.Equal("UIs", container.Name);
        // The HUD became the screen "Velmor.UI.UIGame", moved under the manager.
        var hud = Mgr.GetGameUI();
        Assert.IsType<UIGame>(hud);
        Assert.Same(Mgr.Transform, hud!.Transform.Parent);
    }

    /// <summary>
    /// Lookups for absent screens return null and log an error, so callers must check the result.
    /// </summary>
    [Fact]
    public void Missing_screens_log_their_lookup_errors()
    {
        Assert.Null(Mgr.FindUI("Velmor.UI.UIShop"));
        Assert.True(_run.Log.Contains(LogLevel.Error, "UIMgr - FindUI - id = Velmor.UI.UIShop"));
        Assert.Null(Mgr.GetGameUI());
        Assert.True(_run.Log.Contains(LogLevel.Error, "UIMgr - GetGameUI - not found"));
    }

    /// <summary>
    /// The same class may be open twice, and each call gives a separate instance. Peeking by class
    /// name returns the newer one. Left records the closing order, so [b, a] proves that unloading
    /// works from the top of the stack down.
    /// </summary>
    [Fact]
    public void Popups_stack_and_unloading_the_scene_closes_them_newest_first()
    {
        var a = Mgr.AddUIPopup("UITestPopup", false);
        var b = Mgr.AddUIPopup("UITestPopup", false);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Equal(2, Mgr.PopupCount);
        Assert.Same(b, Mgr.PeekCurrentPopup());
        Assert.Same(b, Mgr.PeekExistPopup("UITestPopup"));
        Assert.Null(Mgr.PeekExistPopup("UIPopupResult"));
        Assert.Same(Mgr.Transform, a!.Transform.Parent);
        Assert.True(a.Controls.ContainsKey("btn_close"));

        Mgr.UnLoadUI();
        Assert.Equal([b, a], UITestPopup.Left);
        Assert.Equal(0, Mgr.PopupCount);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Null(Mgr.PeekCurrentPopup());
        Mgr.PopUIPopup(); // nothing left: nothing happens
    }

    [Fact]
    public void Opening_a_class_that_is_unknown_or_not_a_popup_opens_nothing()
    {
        Assert.Null(Mgr.AddUIPopup("UIPopupNothing", false));
        Assert.True(_run.Log.Contains(LogLevel.Error, "UIPopupNothing type is null"));
        // The name UILoading is a known screen class with a template, but not a popup, so it is
        // refused for a different reason than the unknown name.
        Assert.Null(Mgr.AddUIPopup("UILoading", false));
        Assert.Equal(0, Mgr.PopupCount);
        // The check waits one frame, so an object spawned from the template and then discarded has
        // time to disappear.
        _run.Host.Step();
        Assert.Null(SceneObject.FindByName("UILoading"));
    }

    /// <summary>
    /// With true as the second argument the object stays active, so the caller cannot count on it
    /// being hidden at once. Opening and closing take the short class name, while FindUI takes the
    /// full identifier.
    /// </summary>
    [Fact]
    public void CloseUI_hides_a_screen_unless_asked_to_scale_and_OpenUI_shows_it_again()
    {
        var intro = Mgr.FindUI(UIIntro.UIID)!;
        Mgr.CloseUI("UIIntro", true);
        Assert.True(intro.SceneObject.ActiveSelf);
        Mgr.CloseUI("UIIntro", false);
        Assert.False(intro.SceneObject.ActiveSelf);
        Mgr.OpenUI("UIIntro");
        Assert.True(intro.SceneObject.ActiveSelf);
        Mgr.CloseUI("UINothing", false); // unknown: nothing happens
    }

    [Fact]
    public void The_fade_darkens_over_its_duration_on_top_of_every_screen_and_clears_at_once_with_no_duration()
    {
        var img = Mgr.FadeImage!;
        Assert.Equal(0f, img.Alpha);
        // This object is added last and would be drawn above the fade layer. FadeEffect must
        // therefore move the layer to the end of the manager's children when it starts.
        var other = new SceneObject("later", Mgr.Transform);
        Mgr.FadeEffect(eFadeType.fadeout, 1f);
        Assert.Same(Mgr.FadeUI!.Transform, Mgr.Transform.Child(Mgr.Transform.ChildCount - 1));
        Assert.NotSame(other.Transform, Mgr.Transform.Child(Mgr.Transform.ChildCount - 1));
        _run.Host.RunFor(0.5f);
        Assert.InRange(img.Alpha, 0.4f, 0.6f);
        _run.Host.RunFor(0.6f);
        Assert.Equal(1f, img.Alpha);
        // No frame is run after this call: a zero duration has to set the final alpha immediately.
        Mgr.FadeEffect(eFadeType.fadein, 0f);
        Assert.Equal(0f, img.Alpha);
    }
}
