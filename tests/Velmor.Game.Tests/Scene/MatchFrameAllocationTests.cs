using Velmor.Game.Tests.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Scene;

public class MatchFrameAllocationTests
{
    [Fact]
    public void A_match_frame_allocates_nothing_even_right_after_a_full_collection()
    {
        // A collection drops what the runtime keeps only weakly (type names among them): a frame
        // that asks for such a thing makes it again.
        using var g = MobGame.Quiet();
        // As the desktop's headless run: nothing drawn, so no frame gathered.
        g.Game.Engine.GetSystem<Velmor.Engine.Rendering.RenderSystem>().GathersFrames = false;
        // The avatar has reached its cover.
        g.Step(600);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
