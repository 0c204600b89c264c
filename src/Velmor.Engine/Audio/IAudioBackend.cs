namespace Velmor.Engine.Audio;

/// <summary>What a backend needs to render one voice this frame: linear gain, stereo pan (−1 left … +1 right) and pitch.</summary>
public readonly record struct VoiceParams(float Gain, float Pan, float Pitch);

/// <summary>
/// Where voices become sound. The <see cref="AudioSystem"/> decides everything that game code can
/// read back (which voices play, their position in the clip, gain, pan) and hands the backend
/// plain commands; a backend never reports state back, so the headless twin behaves the same.
/// Voice ids are small integers that the system reuses once it has stopped the voice.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name for log lines.</summary>
    string Name { get; }
    /// <summary>True when voices reach a real output device.</summary>
    bool IsDevice { get; }
    /// <summary>Starts a voice of <paramref name="clip"/> (already rendered) at <paramref name="startSeconds"/>.</summary>
    void StartVoice(int voice, AudioClip clip, bool loop, double startSeconds, in VoiceParams parameters);
    /// <summary>New gain, pan or pitch for a playing voice.</summary>
    void UpdateVoice(int voice, in VoiceParams parameters);
    void PauseVoice(int voice, bool paused);
    /// <summary>Ends a voice; its id may be reused right after.</summary>
    void StopVoice(int voice);
    /// <summary>Called once per frame after the frame's commands (streams are fed here).</summary>
    void EndFrame();
}
