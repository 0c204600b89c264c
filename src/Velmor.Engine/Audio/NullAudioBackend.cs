namespace Velmor.Engine.Audio;

/// <summary>
/// The headless backend: accepts every command and makes no sound. Playback state is kept by the
/// <see cref="AudioSystem"/>, so sources still start, end and loop exactly as with a device.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";
    public bool IsDevice => false;
    /// <summary>Voices currently started and not stopped (a check for tests and diagnostics).</summary>
    public int LiveVoices { get; private set; }

    public void StartVoice(int voice, AudioClip clip, bool loop, double startSeconds, in VoiceParams parameters) => LiveVoices++;
    public void UpdateVoice(int voice, in VoiceParams parameters) { }
    public void PauseVoice(int voice, bool paused) { }
    public void StopVoice(int voice) => LiveVoices--;
    public void EndFrame() { }
    public void Dispose() { }
}
