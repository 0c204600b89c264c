/*
 * Checks how ResourceMgr makes copies of templates, keeps returned ones in pools named after the
 * object, and finds templates, text and sprites. The constructor starts the manager by hand on a
 * prepared but unbooted game, and each test then works on that manager through SpawnObject,
 * SaveObject, RecycleObject and the pools. Failures are checked twice: by the null, false or empty
 * result, and by the error written to the host's log. The last test covers the loading sequence
 * used when leaving a game.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Resource;
using Xunit;

namespace Velmor.Game.Tests.Resource;

public sealed class ResourceMgrTests : IDisposable
{
    // The game prepared on its engine, not booted: the manager is started by hand.
    private readonly GameHarness _game = new(start: false, userFolder: false);
    private readonly ResourceMgr _mgr;

    private HeadlessHost _host => _game.Host;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the exact template and pool counts
    /// below start from a fresh game. The harness field is initialised before this body runs, so
    /// its engine exists when Instance is asked for.
    /// </summary>
    public ResourceMgrTests()
    {
        _mgr = ResourceMgr.Instance;
        Assert.True(_mgr.Initialize(new SceneObject("MainFrame").Transform));
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Spawning_twice_makes_two_copies_of_one_recorded_template_at_the_origin()
    {
        var a = _mgr.SpawnObject("UI/UIFade", "")!;
        var b = _mgr.SpawnObject("UI/UIFade", "")!;
        Assert.NotSame(a, b);
        Assert.Equal(1, _mgr.TemplateCount);
        Assert.All(new[] { a, b }, c =>
        {
            Assert.Equal("UIFade", c.Name);
            Assert.True(c.ActiveSelf);
            Assert.Equal(Vector3.Zero, c.Transform.Position);
            Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
            Assert.NotNull(c.Transform.FindDeep("img_fade"));
        });
    }

    [Fact]
    public void Returned_copies_are_reused_last_first_and_wait_inactive_without_parent()
    {
        var a = _mgr.SpawnObject("UI/UIFade", "")!;
        var b = _mgr.SpawnObject("UI/UIFade", "")!;
        _mgr.RecycleObject(a);
        _mgr.RecycleObject(b);
        Assert.False(a.ActiveSelf);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(2, _mgr.GetPool("UIFade")!.Count);
        // Asked for by the bare name, which is also the pool's name. The pool works as a stack: a
        // went in first and b second, so b comes out first.
        Assert.Same(b, _mgr.SpawnObject("UIFade", ""));
        Assert.Same(a, _mgr.SpawnObject("UIFade", ""));
        Assert.True(a.ActiveSelf);
        Assert.Equal(0, _mgr.GetPool("UIFade")!.Count);
    }

    [Fact]
    public void Clear_destroys_pooled_copies_but_not_active_ones_which_go_to_new_pools_later()
    {
        var pooled = _mgr.SpawnObject("UI/UIFade", "")!;
        var active = _mgr.SpawnObject("UI/UIFade", "")!;
        Assert.True(_mgr.SaveObject(pooled));
        _mgr.Clear();
        // A frame is run before looking at IsAlive, so destruction may take until then to
        // complete.
        _host.Step();
        Assert.False(pooled.IsAlive);
        Assert.True(active.IsAlive);
        Assert.Equal("UIFade", active.Name);
        Assert.Equal(0, _mgr.PoolCount);
        Assert.Equal(0, _mgr.TemplateCount);
        // Clear removed the pool this copy would have gone to, so returning it makes a new one
        // under its name, holding 1.
        _mgr.RecycleObject(active);
        Assert.Equal(1, _mgr.GetPool("UIFade")!.Count);
    }

    [Fact]
    public void A_pooled_copy_destroyed_elsewhere_is_skipped_and_a_new_copy_made()
    {
        var a = _mgr.SpawnObject("UI/UIFade", "")!;
        Assert.True(_mgr.SaveObject(a));
        SceneObject.Destroy(a);
        // The only entry is dead, so the pool gives null and not the destroyed object.
        Assert.Null(_mgr.GetPool("UIFade")!.GetObject());
        // The inner spawn finds the pool empty and makes a new copy, which is saved, taken out
        // again and destroyed. The next spawn therefore has nothing to reuse and must return a
        // living copy.
        Assert.True(_mgr.SaveObject(_mgr.SpawnObject("UI/UIFade", "")));
        SceneObject.Destroy(_mgr.GetPool("UIFade")!.GetObject());
        var fresh = _mgr.SpawnObject("UI/UIFade", "");
        Assert.NotNull(fresh);
        Assert.True(fresh!.IsAlive);
    }

    [Fact]
    public void Saving_nothing_is_an_error_and_a_template_found_nowhere_gives_none()
    {
        Assert.False(_mgr.SaveObject(null));
        Assert.True(_host.Log.Contains(LogLevel.Error, "ResourceMgr - SaveObject - obj is null"));
        Assert.Null(_mgr.SpawnObject("UI/NoSuchScreen", ""));
        // The two failures differ by folder: "UI" names no bundle, so the resource manager reports
        // the error itself, while "mob" in the path below does name one and the bundle manager
        // reports it.
        Assert.True(_host.Log.Contains(LogLevel.Error, "ResourceMgr - InstantiateTemplate - no template 'UI/NoSuchScreen' in the resource folders, and its name names no bundle"));
        // A name that points at a bundle that is not loaded: the bundle manager says so.
        Assert.Null(_mgr.SpawnObject("Prefabs/mob/m_zombie001_meca", ""));
        Assert.True(_host.Log.Contains(LogLevel.Error, "AssetBundleMgr - GetAssetBundleObject - LoadedAssetBundle is null - mob"));
    }

    [Theory]
    [InlineData("m_hostage001", "Prefabs/hostage/m_hostage001")]
    [InlineData("m_zombie001_meca", "Prefabs/zombie/m_zombie001_meca")]
    [InlineData("zombie_target", "Prefabs/zombie/zombie_target")]
    [InlineData("target_dummy", "Prefabs/BonusMob/target_dummy")]
    [InlineData("m_enemy001_meca", "Prefabs/mob/m_enemy001_meca")]
    public void Template_paths_go_by_the_words_in_the_name(string name, string path)
    {
        // The order of the checks matters: "zombie_target" contains two of the words and must go
        // to the zombie folder, not to BonusMob. A name with none of the words, such as
        // "m_enemy001_meca", falls to the mob folder.
        ResourceMgr.SetTemplatePath(name, out var result);
        Assert.Equal(path, result);
    }

    [Fact]
    public void Text_and_sprites_come_from_the_resource_folders()
    {
        Assert.Contains("400000004", ResourceMgr.TextFileLoader("Data/Preload_500000001", ""));
        // A missing text gives an empty string, not null.
        Assert.Equal("", ResourceMgr.TextFileLoader("Data/Nothing", ""));
        var skull = _mgr.SpriteLoader("UI/skull", "");
        Assert.Equal(32, skull!.Rect.Width);
        Assert.Null(_mgr.SpriteLoader("ui_number_combo_0", "gamesprite"));
        Assert.True(_host.Log.Contains(LogLevel.Error, "AssetBundleMgr - GetAssetBundleObject - LoadedAssetBundle is null - gamesprite"));
    }

    [Fact]
    public void The_return_sequence_loads_nothing_and_calls_back_after_one_frame()
    {
        long calledAt = -1;
        bool? inGame = null;
        long startedAt = Time.Frame;
        LoadingMgr.Instance.LoadingInGame(false, b => { inGame = b; calledAt = Time.Frame; });
        // The callback must not run inside the call itself; the value is still null here.
        Assert.Null(inGame);
        // Three frames are run although the callback is due after one, so a late call would show
        // up as a wrong frame number below.
        _host.Step(3);
        Assert.False(inGame);
        Assert.Equal(startedAt + 1, calledAt);
        Assert.Equal(0, Velmor.Assets.AssetBundleManager.InProgressCount);
    }
}
