/*
 * Stands in for a sound device by keeping one VoiceRecord per live voice number in Live and a text
 * line per start, pause, resume and stop in Commands. StartVoice adds a record, UpdateVoice and
 * PauseVoice change it in place, and StopVoice removes it. A double start, or an update or stop of
 * a voice that is not live, fails the test at the call.
 */
using Velmor.Engine.Audio;
using Xunit;

namespace Velmor.Engine.Tests.Audio;

/// <summary>A backend that remembers what the audio system told it, voice by voice.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class VoiceRecord
    {
        /// <summary>
        /// Records are changed, not replaced, so a test can hold one across steps and read its
        /// latest values.
        /// </summary>
        public required AudioClip Clip;
        public bool Loop;
        public double Start;
        public VoiceParams Params;
        public bool Paused;
    }

    public readonly Dictionary<int, VoiceRecord> Live = new();
    public readonly List<string> Commands = new();
    public bool Disposed;

    public string Name => "recording";
    public bool IsDevice => false;

    public void StartVoice(int voice, AudioClip clip, bool loop, double startSeconds, in VoiceParams parameters)
    {
        Assert.False(Live.ContainsKey(voice), $"voice {voice} started twice");
        Live[voice] = new VoiceRecord { Clip = clip, Loop = loop, Start = startSeconds, Params = parameters };
        Commands.Add($"start {voice} {clip.Name}");
    }

    public void UpdateVoice(int voice, in VoiceParams parameters)
    {
        Assert.True(Live.ContainsKey(voice), $"update of voice {voice} that is not live");
        Live[voice].Params = parameters;
    }

    public void PauseVoice(int voice, bool paused)
    {
        Live[voice].Paused = paused;
        Commands.Add($"{(paused ? "pause" : "resume")} {voice}");
    }

    public void StopVoice(int voice)
    {
        Assert.True(Live.Remove(voice), $"stop of voice {voice} that is not live");
        Commands.Add($"stop {voice}");
    }

    public void EndFrame() { }
    /// <summary>
    /// Leaves Live alone, so an empty Live after disposal proves that the voices were stopped one
    /// by one.
    /// </summary>
    public void Dispose() => Disposed = true;

    /// <summary>The only live voice of a clip.</summary>
    public VoiceRecord Of(AudioClip clip) => Assert.Single(Live.Values, v => v.Clip == clip);
}
