/*
 * Checks that a memory release requested during an update runs at the end of that frame, late
 * enough to free what the frame destroyed, and does not repeat on later frames. A weak reference
 * to a destroyed behaviour's payload shows whether the memory really went.
 */
using System.Runtime.CompilerServices;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Core;

public class MemoryReleaseTests
{
    private sealed class Holder : Behaviour
    {
        public byte[] Payload = new byte[1 << 20];
        public WeakReference Weak() => new(Payload);
    }

    /// <summary>
    /// Kept out of line so that the object and its behaviour are referenced only from this method's
    /// own stack frame; an inlined local could keep the payload alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DestroyAHolder()
    {
        var o = new SceneObject("holder");
        var weak = o.Add<Holder>().Weak();
        SceneObject.Destroy(o);
        return weak;
    }

    [Fact]
    public void A_release_asked_for_in_a_frame_runs_once_at_its_end_after_the_frames_destroyed_objects_are_gone()
    {
        using var host = new HeadlessHost();
        host.Step();
        int before = MemoryRelease.Count;
        WeakReference weak = null!;
        var asker = new SceneObject("asker").Add<Asker>();
        asker.OnUpdate = () =>
        {
            weak = DestroyAHolder();
            Engine.Require.ReleaseMemoryAtFrameEnd();
        };
        host.Step();
        Assert.True(MemoryRelease.Count > before);
        Assert.False(weak.IsAlive);

        asker.OnUpdate = null;
        int after = MemoryRelease.Count;
        host.Step(3);
        Assert.Equal(after, MemoryRelease.Count);
    }

    private sealed class Asker : Behaviour
    {
        public Action? OnUpdate;
        /// <summary>
        /// Cleared before the call, so the action runs in one frame only.
        /// </summary>
        protected override void Update() { var a = OnUpdate; OnUpdate = null; a?.Invoke(); }
    }
}
