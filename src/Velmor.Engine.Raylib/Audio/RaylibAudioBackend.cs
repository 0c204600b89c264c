using Raylib_cs;
using Velmor.Engine.Audio;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Raylib.Audio;

/// <summary>
/// Plays the audio system's voices on the sound card through raylib. Each clip is uploaded once as
/// a raylib sound built from our float samples; concurrent voices of one clip are sound aliases
/// that share its data. Looping voices, and voices that start part-way into a clip, are raylib
/// audio streams fed from the clip's samples every frame, so loops are seamless. Gain, pan and
/// pitch come from the audio system (raylib's own spatial features are not used); priority is
/// ignored. When no device is available, <see cref="TryCreate"/> hands back the null backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream sub-buffer: about 90 ms at 44.1 kHz, so a slow frame does not starve a loop.</summary>
    public const int StreamChunkFrames = 4096;

    private sealed class ClipEntry
    {
        public Sound Base;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
    }

    private struct VoiceEntry
    {
        public bool Active;
        public bool IsStream;
        public bool Paused;
        public bool Loop;
        public Sound Alias;
        public ClipEntry? Clip;
        public AudioStream Stream;
        public long StreamKey;
        public AudioClip? Source;
        /// <summary>Next frame of the clip to feed into the stream.</summary>
        public long Cursor;
    }

    private static RaylibAudioBackend? _live;

    private readonly Dictionary<AudioClip, ClipEntry> _clips = new();
    private readonly Dictionary<long, Stack<AudioStream>> _freeStreams = new();
    private readonly List<AudioStream> _allStreams = new();
    private VoiceEntry[] _voices = new VoiceEntry[64];
    private int[] _streamVoices = new int[16];
    private int _streamVoiceCount;
    private readonly float[] _scratch = new float[StreamChunkFrames * 2];
    private bool _disposed;

    /// <summary>The one line a run without a sound device prints.</summary>
    public const string NoDeviceWarning = "No sound device: playing silently (start a PulseAudio or PipeWire server for sound)";

    public string Name => "raylib";
    public bool IsDevice => true;

    private RaylibAudioBackend()
    {
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
    }

    /// <summary>
    /// Opens the default audio device. Without one (no sound card, no sound server, raylib missing)
    /// logs one warning and returns false with a <see cref="NullAudioBackend"/>, so playback state
    /// keeps working silently. Only one device backend may be open at a time.
    /// </summary>
    public static bool TryCreate(out IAudioBackend backend)
    {
        if (_live != null) throw new InvalidOperationException("RaylibAudioBackend - the audio device is already open");
        try
        {
            // The probe's own complaints (ALSA's and the window library's) are replaced by the one warning below.
            AlsaErrors.Silence();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try { Raylib_cs.Raylib.InitAudioDevice(); }
            finally { Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                backend = _live = new RaylibAudioBackend();
                return true;
            }
            Log.Warning(NoDeviceWarning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"RaylibAudioBackend - raylib audio is not available ({e.Message}), playing silently");
        }
        backend = new NullAudioBackend();
        return false;
    }

    /// <summary>One line for a host: opens the device (or the silent fallback) and gives it to the engine's audio system. True with a real device.</summary>
    public static bool AttachTo(Engine engine)
    {
        bool device = TryCreate(out var backend);
        engine.GetSystem<AudioSystem>().SetBackend(backend);
        return device;
    }

    public void StartVoice(int voice, AudioClip clip, bool loop, double startSeconds, in VoiceParams parameters)
    {
        if (_disposed) return;
        EnsureVoiceSlot(voice);
        ref var v = ref _voices[voice];
        if (v.Active) StopVoice(voice);
        v = default;
        v.Active = true;
        v.Loop = loop;
        v.Source = clip;
        long startFrame = (long)(startSeconds * clip.SampleRate);
        if (loop || startFrame > 0)
        {
            v.IsStream = true;
            v.StreamKey = ((long)clip.SampleRate << 2) | (uint)clip.Channels;
            v.Stream = RentStream(v.StreamKey, clip);
            v.Cursor = System.Math.Clamp(startFrame, 0, clip.FrameCount);
            Apply(v.Stream, parameters);
            while (Raylib_cs.Raylib.IsAudioStreamProcessed(v.Stream)) Feed(ref v);
            Raylib_cs.Raylib.PlayAudioStream(v.Stream);
            if (_streamVoiceCount == _streamVoices.Length) Array.Resize(ref _streamVoices, _streamVoices.Length * 2);
            _streamVoices[_streamVoiceCount++] = voice;
        }
        else
        {
            var entry = Upload(clip);
            v.Clip = entry;
            v.Alias = entry.FreeAliases.Count > 0 ? entry.FreeAliases.Pop() : NewAlias(entry);
            Apply(v.Alias, parameters);
            Raylib_cs.Raylib.PlaySound(v.Alias);
        }
    }

    public void UpdateVoice(int voice, in VoiceParams parameters)
    {
        if (!IsActive(voice)) return;
        ref var v = ref _voices[voice];
        if (v.IsStream) Apply(v.Stream, parameters);
        else Apply(v.Alias, parameters);
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (!IsActive(voice)) return;
        ref var v = ref _voices[voice];
        if (v.Paused == paused) return;
        v.Paused = paused;
        if (v.IsStream)
        {
            if (paused) Raylib_cs.Raylib.PauseAudioStream(v.Stream);
            else Raylib_cs.Raylib.ResumeAudioStream(v.Stream);
        }
        else if (paused) Raylib_cs.Raylib.PauseSound(v.Alias);
        else Raylib_cs.Raylib.ResumeSound(v.Alias);
    }

    public void StopVoice(int voice)
    {
        if (!IsActive(voice)) return;
        ref var v = ref _voices[voice];
        if (v.IsStream)
        {
            Raylib_cs.Raylib.StopAudioStream(v.Stream);
            ReturnStream(v.StreamKey, v.Stream);
            for (int i = 0; i < _streamVoiceCount; i++)
                if (_streamVoices[i] == voice) { _streamVoices[i] = _streamVoices[--_streamVoiceCount]; break; }
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Alias);
            v.Clip!.FreeAliases.Push(v.Alias);
        }
        v = default;
    }

    /// <summary>Tops up every playing stream whose device side has used a sub-buffer.</summary>
    public void EndFrame()
    {
        if (_disposed) return;
        for (int i = 0; i < _streamVoiceCount; i++)
        {
            ref var v = ref _voices[_streamVoices[i]];
            if (v.Paused) continue;
            int guard = 0;
            while (guard++ < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(v.Stream)) Feed(ref v);
        }
    }

    /// <summary>Forgets a clip's uploaded sound (e.g. when content is unloaded); voices still using it are stopped first.</summary>
    public void ReleaseClip(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var entry)) return;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Active && ReferenceEquals(_voices[i].Source, clip)) StopVoice(i);
        UnloadClip(entry);
        _clips.Remove(clip);
    }

    public void Dispose()
    {
        if (_disposed) return;
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) StopVoice(i);
        foreach (var entry in _clips.Values) UnloadClip(entry);
        _clips.Clear();
        foreach (var s in _allStreams) Raylib_cs.Raylib.UnloadAudioStream(s);
        _allStreams.Clear();
        _freeStreams.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        _disposed = true;
        if (_live == this) _live = null;
    }

    // ----- helpers -----

    private bool IsActive(int voice) => !_disposed && voice >= 0 && voice < _voices.Length && _voices[voice].Active;

    private void EnsureVoiceSlot(int voice)
    {
        if (voice < _voices.Length) return;
        int size = _voices.Length;
        while (size <= voice) size *= 2;
        Array.Resize(ref _voices, size);
    }

    /// <summary>Copies the next chunk of the clip into the stream: wraps for loops, silence after the end otherwise.</summary>
    private void Feed(ref VoiceEntry v)
    {
        var clip = v.Source!;
        var samples = clip.Samples;
        int channels = clip.Channels;
        long frames = clip.FrameCount;
        int written = 0;
        while (written < StreamChunkFrames)
        {
            if (v.Cursor >= frames)
            {
                if (!v.Loop || frames == 0) break;
                v.Cursor = 0;
            }
            int take = (int)System.Math.Min(StreamChunkFrames - written, frames - v.Cursor);
            samples.Slice((int)(v.Cursor * channels), take * channels).CopyTo(_scratch.AsSpan(written * channels));
            written += take;
            v.Cursor += take;
        }
        if (written < StreamChunkFrames) Array.Clear(_scratch, written * channels, (StreamChunkFrames - written) * channels);
        fixed (float* p = _scratch) Raylib_cs.Raylib.UpdateAudioStream(v.Stream, p, StreamChunkFrames);
    }

    private ClipEntry Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var entry)) return entry;
        entry = new ClipEntry();
        var samples = clip.Samples;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // raylib counts frames here despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            entry.Base = Raylib_cs.Raylib.LoadSoundFromWave(wave); // copies and converts the samples
        }
        _clips[clip] = entry;
        return entry;
    }

    private static Sound NewAlias(ClipEntry entry)
    {
        var alias = Raylib_cs.Raylib.LoadSoundAlias(entry.Base);
        entry.AllAliases.Add(alias);
        return alias;
    }

    private static void UnloadClip(ClipEntry entry)
    {
        foreach (var a in entry.AllAliases) Raylib_cs.Raylib.UnloadSoundAlias(a);
        entry.AllAliases.Clear();
        entry.FreeAliases.Clear();
        Raylib_cs.Raylib.UnloadSound(entry.Base);
    }

    private AudioStream RentStream(long key, AudioClip clip)
    {
        if (_freeStreams.TryGetValue(key, out var free) && free.Count > 0) return free.Pop();
        var s = Raylib_cs.Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        _allStreams.Add(s);
        return s;
    }

    private void ReturnStream(long key, AudioStream s)
    {
        if (!_freeStreams.TryGetValue(key, out var free)) _freeStreams[key] = free = new Stack<AudioStream>();
        free.Push(s);
    }

    private static void Apply(Sound s, in VoiceParams p)
    {
        Raylib_cs.Raylib.SetSoundVolume(s, Gain(p));
        Raylib_cs.Raylib.SetSoundPan(s, Pan(p));
        Raylib_cs.Raylib.SetSoundPitch(s, p.Pitch);
    }

    private static void Apply(AudioStream s, in VoiceParams p)
    {
        Raylib_cs.Raylib.SetAudioStreamVolume(s, Gain(p));
        Raylib_cs.Raylib.SetAudioStreamPan(s, Pan(p));
        Raylib_cs.Raylib.SetAudioStreamPitch(s, p.Pitch);
    }

    private static float Gain(in VoiceParams p) => System.Math.Clamp(p.Gain, 0f, 8f);

    /// <summary>
    /// Our pan (−1 left … +1 right) to raylib's (0 … 1, 0.5 centre). raylib's mixer gives the left
    /// channel the level of the pan value, so 1 is full left (checked by recording a sound server).
    /// </summary>
    internal static float Pan(in VoiceParams p) => 0.5f - 0.5f * System.Math.Clamp(p.Pan, -1f, 1f);
}
