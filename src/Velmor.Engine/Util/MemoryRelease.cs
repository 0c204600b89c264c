using System.Runtime.InteropServices;

namespace Velmor.Engine;

/// <summary>
/// Hands memory the process has finished with back to the system at a break in play (a match over,
/// its objects torn down). A match leaves its peak behind in two places that no leak check sees:
/// free regions the garbage collector keeps committed for the next burst of allocation, and freed
/// blocks the C allocator keeps resident in its per-thread arenas (physics buffers, the JIT's
/// scratch memory, loaders). Left alone, the working set of a long session drifts up to the
/// highest of those peaks; released at each break, it starts every match from what is really held.
/// Costs a few milliseconds, so it runs only where a frame may take them.
/// </summary>
public static class MemoryRelease
{
    /// <summary>Compacts the managed heap, gives its free regions back, and trims the C allocator's arenas (on glibc).</summary>
    public static void Run()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Release(); }
        finally
        {
            LastMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Count++;
        }
    }

    /// <summary>How long the last release took, milliseconds, and how many have run in this process.</summary>
    public static double LastMilliseconds { get; private set; }
    public static int Count { get; private set; }

    private static void Release()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try { malloc_trim(0); }
        // Another C library (musl) has no trim: its free memory is returned as it goes.
        catch (EntryPointNotFoundException) { _noTrim = true; }
        catch (DllNotFoundException) { _noTrim = true; }
    }

    private static bool _noTrim;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
