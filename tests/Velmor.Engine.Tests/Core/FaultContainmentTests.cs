/*
 * Checks that a routine or tween that fails, or cannot start, does not disturb the rest of the
 * host. Body notes its progress in a list, which shows which routines began and which reached
 * their end.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Routines;
using Velmor.Engine.Tweening;
using Xunit;

namespace Velmor.Engine.Tests.Core;

public class FaultContainmentTests
{
    private sealed class Owner : Behaviour { }

    private static IEnumerator<object?> Body(List<string> log, object? wait)
    {
        log.Add("begin");
        yield return wait;
        log.Add("end");
    }

    [Fact]
    public void A_throwing_wait_condition_or_tween_setter_stops_only_itself()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var bad = host.Engine.Routines.Start(Body(log, Wait.Until(() => throw new InvalidOperationException("boom"))));
        var good = host.Engine.Routines.Start(Body(log, null));
        float v = 0;
        var tween = Tween.To(() => v, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        host.Step(2);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.False(tween.IsActive);
        // Both routines begin, but only the good one ends. The two errors are one for the wait
        // condition and one for the setter, so neither is repeated in the second frame.
        Assert.Equal(new[] { "begin", "begin", "end" }, log);
        Assert.Equal(2, host.Log.Texts(LogLevel.Error).Count());
    }

    [Fact]
    public void Routines_are_not_started_on_destroyed_or_inactive_owners()
    {
        using var host = new HeadlessHost();
        var dead = new SceneObject("dead").Add<Owner>();
        var hidden = new SceneObject("hidden").Add<Owner>();
        hidden.SceneObject.SetActive(false);
        SceneObject.Destroy(dead.SceneObject);
        var log = new List<string>();
        // Calling Body runs none of its code, since an iterator starts only when it is first
        // advanced. The list therefore stays empty if the routine is refused, and the returned
        // handle still reports done.
        var r1 = dead.StartRoutine(Body(log, null));
        var r2 = hidden.StartRoutine(Body(log, null));
        host.Step(2);
        Assert.True(r1.IsDone && r2.IsDone);
        Assert.Empty(log);
        Assert.Equal(0, host.Engine.Routines.Count);
        Assert.Equal(2, host.Log.Texts(LogLevel.Warning).Count());
    }
}
