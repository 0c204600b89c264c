using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmor.Engine.Raylib.Audio;

/// <summary>
/// Keeps the ALSA library quiet while the sound device is probed. Without a sound server or card
/// it prints dozens of configuration errors of its own to stderr before the probe gives up; the
/// audio backend says what that means in one warning instead. The handler is process-wide and
/// shared with the copy of the library the audio device opens.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _done;

    /// <summary>Installs a handler that drops ALSA's error lines; does nothing where there is no ALSA.</summary>
    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Drop);
        // The library stays loaded: the handler must outlive every later probe.
    }

    // ALSA's handler is variadic; the fixed arguments come first, so ignoring the rest is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
