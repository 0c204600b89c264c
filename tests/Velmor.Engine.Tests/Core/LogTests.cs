/*
 * Checks that debug lines reach a sink only while they are switched on, whichever call writes
 * them, and that a dropped line allocates nothing. Sinks and the switch are static state of the
 * log, so the test undoes both at the end.
 */
using Velmor.Engine.Diagnostics;
using Xunit;

namespace Velmor.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Debug_lines_reach_the_sinks_only_while_asked_for_and_cost_nothing_otherwise()
    {
        var capture = new LogCapture();
        Log.AddSink(capture);
        try
        {
            Log.Debug("hidden");
            Log.Write(LogLevel.Debug, "hidden too");
            Log.Info("shown");
            Log.DebugEnabled = true;
            Log.Debug("decision");
            Log.DebugEnabled = false;
            Assert.Equal(new[] { (LogLevel.Info, "shown"), (LogLevel.Debug, "decision") }, capture.Entries.Select(e => (e.Level, e.Text)));

            // Off, a debug call allocates nothing (its caller builds no text either).
            Log.Debug("warm");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Log.Debug("dropped");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            // Runs after a failed assertion too; otherwise later tests would inherit the switch
            // and the sink.
            Log.DebugEnabled = false;
            Log.RemoveSink(capture);
        }
    }
}
