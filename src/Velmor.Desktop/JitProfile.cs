using System.Runtime;
using Velmor.Engine.Diagnostics;

namespace Velmor.Desktop;

/// <summary>
/// The runtime's start-up profile for window runs of the game. A run records which methods the JIT
/// had to compile (those the precompiled code cannot hold: mostly the framework's generic
/// collections over the game's own types, and the JSON readers), and the next start compiles them
/// on a background thread from its first moment, while the title and the tournament are on screen,
/// so that the way into the first stage finds them ready instead of compiling them one by one on
/// the game's thread. It changes when code is compiled, never what runs. The file sits in the
/// user's data folder; a missing, stale or damaged one only means the methods are compiled when
/// first called, as without it.
/// </summary>
public static class JitProfile
{
    /// <summary>The profile's file in the user's data folder.</summary>
    public const string FileName = "startup.jitprofile";

    private static bool _started;

    /// <summary>Starts recording (and playing back the last run's profile) in <paramref name="folder"/>; once per process.</summary>
    public static void Start(string folder)
    {
        if (_started) return;
        _started = true;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Settings and results will say so in their own words; compiling on first call is all this costs.
            Log.Debug($"JIT start-up profile off: cannot make '{folder}': {e.Message}");
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
