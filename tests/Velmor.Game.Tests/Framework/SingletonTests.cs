/*
 * Checks the life of singleton managers: made on the first use of Instance, kept per engine, and
 * found rather than made when one is already placed. SceneBound and Kept stand for the two kinds,
 * one that goes with its scene and one that outlives a scene load. Since Instance looks in the
 * current engine, each test makes a host first, and the order of hosts and MakeCurrent calls
 * decides which manager is seen. Services and the instance pool are tested alongside.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Game.Tests.Framework;

public sealed class SceneBound : VMonoSingleton<SceneBound> { public int Value; }
public sealed class Kept : VMonoPersistSingleton<Kept> { }

public class SingletonTests
{
    [Fact]
    public void Instance_is_created_once_named_after_the_class_and_recreated_after_destroy()
    {
        using var host = new HeadlessHost();
        Assert.Null(SceneBound.Root);
        var a = SceneBound.Instance;
        Assert.Same(a, SceneBound.Instance);
        Assert.Equal("Velmor.Game.Tests.Framework.SceneBound", a.SceneObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, a.SceneObject.HideFlags);
        SceneObject.Destroy(a.SceneObject);
        Assert.False(SceneBound.HasInstance);
        var b = SceneBound.Instance;
        Assert.NotSame(a, b);
        Assert.Equal(0, b.Value);
        // One line per creation, naming the class; finding the live one logs nothing.
        Assert.Equal(2, host.Log.Texts(LogLevel.Info).Count(t => t == "Velmor.Game.Tests.Framework.SceneBound created on first use"));
    }

    [Fact]
    public void Each_engine_has_its_own_managers_and_looking_never_creates()
    {
        using var first = new HeadlessHost();
        var kept = Kept.Instance;
        // Making a second host also makes its engine current, which is why the first engine's
        // manager is now out of sight.
        using var second = new HeadlessHost();
        Assert.False(Kept.HasInstance);
        Assert.Null(Kept.Root);
        var other = Kept.Instance;
        Assert.NotSame(kept, other);
        first.Engine.MakeCurrent();
        Assert.Same(kept, Kept.Instance);
        Assert.False(SceneBound.HasInstance);
        Assert.DoesNotContain(first.Log.Entries, e => e.Text.Contains("SceneBound"));

        // Services are found the same way: per engine, and withdrawn only by the one that offered them.
        var offered = new List<int>();
        GameRegistry.Provide<IList<int>>(offered);
        second.Engine.MakeCurrent();
        Assert.Null(GameRegistry.Service<IList<int>>());
        first.Engine.MakeCurrent();
        // An equal but different list is refused: withdrawal goes by the object itself and leaves
        // the offered service in place.
        Assert.False(GameRegistry.Withdraw<IList<int>>(new List<int>()));
        Assert.Same(offered, GameRegistry.Service<IList<int>>());
        Assert.True(GameRegistry.Withdraw<IList<int>>(offered));
        Assert.Null(GameRegistry.Service<IList<int>>());
    }

    /// <summary>
    /// Asks for a manager from its own teardown, which forces a creation in the middle of the
    /// engine's shutdown.
    /// </summary>
    private sealed class AsksOnDestroy : Behaviour
    {
        protected override void OnDestroy() => _ = SceneBound.Instance;
    }

    [Fact]
    public void A_manager_made_while_the_engine_shuts_down_is_named_in_a_warning()
    {
        var host = new HeadlessHost();
        // Held before the dispose so that lines written during shutdown can still be read.
        var log = host.Log;
        new SceneObject("stopping").Add<AsksOnDestroy>();
        host.Dispose();
        Assert.Contains("Velmor.Game.Tests.Framework.SceneBound is created while the engine shuts down; a stop path asked for it instead of looking",
            log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_designer_placed_component_is_found_and_not_marked_persistent()
    {
        using var host = new HeadlessHost();
        // Placed before the first use of Instance, so the lookup finds it and creates nothing.
        var placed = new SceneObject("placed").Add<Kept>();
        Assert.Same(placed, Kept.Instance);
        Assert.False(placed.SceneObject.IsPersistent);
    }

    [Fact]
    public void Created_persistent_singleton_survives_a_scene_load_and_scene_bound_one_does_not()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("empty", () => { });
        var kept = Kept.Instance;
        var bound = SceneBound.Instance;
        // The load spares the persistent manager and destroys the scene-bound one; the next use of
        // Instance below then makes a new one.
        host.Engine.Scenes.LoadNow("empty");
        Assert.True(kept.IsAlive);
        Assert.False(bound.IsAlive);
        // Hanging under a persistent parent keeps a scene-bound singleton alive.
        var bound2 = SceneBound.Instance;
        bound2.Transform.SetParent(kept.Transform);
        host.Engine.Scenes.LoadNow("empty");
        Assert.True(bound2.IsAlive);
    }

    [Fact]
    public void Instance_pool_is_last_in_first_out()
    {
        var pool = new InstancePool<string>();
        // An empty pool gives null, both at the start and after the last returned item has been
        // taken.
        Assert.Null(pool.GetInstance());
        pool.ReturnPool("a"); pool.ReturnPool("b");
        Assert.Equal("b", pool.GetInstance());
        Assert.Equal("a", pool.GetInstance());
        Assert.Null(pool.GetInstance());
    }
}
