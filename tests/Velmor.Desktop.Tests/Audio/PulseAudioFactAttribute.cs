using Xunit;

namespace Velmor.Desktop.Tests.Audio;

/// <summary>
/// A test that needs a real sound server: it runs only where the <c>pulseaudio</c> and
/// <c>parecord</c> programs are installed (Debian: pulseaudio, pulseaudio-utils) and is skipped
/// elsewhere.
/// </summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux with PulseAudio";
        else if (PrivatePulseAudio.FindProgram("pulseaudio") == null || PrivatePulseAudio.FindProgram("parecord") == null)
            Skip = "pulseaudio and parecord are not installed (apt-get install pulseaudio pulseaudio-utils)";
    }
}
