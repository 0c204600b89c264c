using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Audio;

/// <summary>
/// Keeps every playing voice and drives the audio backend. Each frame, in the audio phase, it
/// advances each voice by the frame's real (unscaled) time × the source's pitch — audio is not
/// slowed by the game's time scale, just as a device keeps playing in real time — ends one-shots
/// whose clip has run out, wraps loops, and sends the backend each voice's gain (source volume ×
/// mixer group volumes × distance attenuation), pan (from the listener's right vector) and pitch.
/// The steady-state frame allocates nothing.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public double Position;
        public double Length;
        public float VolumeScale;
        public bool Loop;
        public bool Paused;
        /// <summary>Started this frame: its time starts counting next frame.</summary>
        public bool Fresh;
        public VoiceParams Sent;
    }

    private Voice[] _voices = new Voice[32];
    private int[] _active = new int[32];
    private int _activeCount;
    private int[] _free = new int[32];
    private int _freeCount;
    private int _slotsUsed;
    private readonly List<AudioListener> _listeners = new();
    private float _masterVolume = 1f;

    public override EnginePhase Phase => EnginePhase.Audio;

    /// <summary>Where voices are sent. Headless by default.</summary>
    public IAudioBackend Backend { get; private set; } = new NullAudioBackend();
    /// <summary>Voices playing or paused right now.</summary>
    public int ActiveVoiceCount => _activeCount;

    /// <summary>What the <paramref name="index"/>-th active voice plays (0 ≤ index &lt; <see cref="ActiveVoiceCount"/>): for leak checks.</summary>
    public (string Clip, bool Loop, string Owner) DescribeVoice(int index)
    {
        ref var v = ref _voices[_active[index]];
        return (v.Clip.Name, v.Loop, v.Source.IsAlive ? v.Source.SceneObject.Name : "(destroyed)");
    }
    /// <summary>The listener that hears, or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;
    /// <summary>Global volume 0 … 1 over everything.</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = float.IsNaN(value) ? _masterVolume : System.Math.Clamp(value, 0f, 1f); }

    /// <summary>
    /// Replaces the backend; the system owns it from now on and disposes the previous one. Voices
    /// already playing move to the new backend at their current position.
    /// </summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        var old = Backend;
        for (int i = 0; i < _activeCount; i++) old.StopVoice(_active[i]);
        Backend = backend;
        for (int i = 0; i < _activeCount; i++)
        {
            int id = _active[i];
            ref var v = ref _voices[id];
            backend.StartVoice(id, v.Clip, v.Loop, v.Position, v.Sent);
            if (v.Paused) backend.PauseVoice(id, true);
        }
        DisposeQuietly(old);
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>Starts a voice; -1 when the clip has no samples (nothing plays).</summary>
    internal int StartVoice(AudioSource source, AudioClip clip, bool loop, bool oneShot, float volumeScale, double startTime)
    {
        double length = clip.LengthSeconds; // renders a lazy clip on first play
        if (length <= 0) return -1;
        if (startTime >= length) startTime = loop ? startTime % length : length;
        if (!loop && startTime >= length) return -1;

        int id = AllocateSlot();
        ref var v = ref _voices[id];
        v.Source = source;
        v.Clip = clip;
        v.Position = startTime;
        v.Length = length;
        v.VolumeScale = volumeScale;
        v.Loop = loop;
        v.Paused = false;
        v.Fresh = true;
        v.Sent = Mix(source, volumeScale);
        if (_activeCount == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        _active[_activeCount++] = id;
        source._voiceCount++;
        Backend.StartVoice(id, clip, loop, startTime, v.Sent);
        return id;
    }

    internal void StopVoice(int id)
    {
        int at = IndexOfActive(id);
        if (at >= 0) EndVoice(at);
    }

    internal void StopVoices(AudioSource source)
    {
        for (int i = _activeCount - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[_active[i]].Source, source)) EndVoice(i);
    }

    internal void PauseVoices(AudioSource source, bool paused)
    {
        for (int i = 0; i < _activeCount; i++)
        {
            int id = _active[i];
            ref var v = ref _voices[id];
            if (!ReferenceEquals(v.Source, source) || v.Paused == paused) continue;
            v.Paused = paused;
            Backend.PauseVoice(id, paused);
        }
    }

    internal double VoiceTime(int id) => IndexOfActive(id) >= 0 ? _voices[id].Position : 0;

    internal void SeekVoice(int id, double time)
    {
        if (IndexOfActive(id) < 0) return;
        ref var v = ref _voices[id];
        if (time >= v.Length)
        {
            if (!v.Loop) { StopVoice(id); return; }
            time %= v.Length;
        }
        v.Position = time;
        v.Fresh = true;
        Backend.StopVoice(id);
        Backend.StartVoice(id, v.Clip, v.Loop, time, v.Sent);
        if (v.Paused) Backend.PauseVoice(id, true);
    }

    protected internal override void Run()
    {
        double dt = Engine.Clock.RealDelta;
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            int id = _active[i];
            ref var v = ref _voices[id];
            var source = v.Source;
            if (!source.IsAlive) { EndVoice(i); continue; } // destroyed this frame; teardown comes later
            if (v.Paused) continue;
            if (v.Fresh) v.Fresh = false;
            else
            {
                v.Position += dt * source.Pitch;
                // A hair of tolerance so a clip of whole frames ends on the frame its length is reached.
                if (v.Position >= v.Length - 1e-9)
                {
                    if (!v.Loop) { EndVoice(i); continue; }
                    v.Position -= v.Length * System.Math.Floor(v.Position / v.Length);
                }
            }
            var p = Mix(source, v.VolumeScale);
            if (Differs(p, v.Sent))
            {
                v.Sent = p;
                Backend.UpdateVoice(id, p);
            }
        }
        Backend.EndFrame();
    }

    protected internal override void OnShutdown()
    {
        for (int i = _activeCount - 1; i >= 0; i--) EndVoice(i);
        _listeners.Clear();
        DisposeQuietly(Backend);
        Backend = new NullAudioBackend();
    }

    /// <summary>Gain, pan and pitch of a voice of <paramref name="source"/> as the current listener hears it.</summary>
    private VoiceParams Mix(AudioSource source, float volumeScale)
    {
        float gain = source.Mute ? 0f : source.Volume * volumeScale * _masterVolume;
        var group = source.OutputGroup;
        if (group != null) gain *= group.EffectiveGain;
        float pan = 0f;
        float blend = source.SpatialBlend;
        var listener = Listener;
        if (blend > 0f && gain > 0f && listener != null && listener.IsAlive)
        {
            var lt = listener.Transform;
            var at = source.Transform.Position;
            var from = lt.Position;
            float att = AudioMath.Attenuation(source.Rolloff, System.Numerics.Vector3.Distance(at, from), source.MinDistance, source.MaxDistance);
            gain *= 1f + (att - 1f) * blend;
            pan = AudioMath.Pan(at, from, lt.Right) * blend;
        }
        return new VoiceParams(gain, pan, source.Pitch);
    }

    private static bool Differs(in VoiceParams a, in VoiceParams b) =>
        MathF.Abs(a.Gain - b.Gain) > 1e-4f || MathF.Abs(a.Pan - b.Pan) > 1e-4f || MathF.Abs(a.Pitch - b.Pitch) > 1e-4f;

    private int AllocateSlot()
    {
        if (_freeCount > 0) return _free[--_freeCount];
        if (_slotsUsed == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        return _slotsUsed++;
    }

    /// <summary>Ends the voice at position <paramref name="activeIndex"/> of the active list.</summary>
    private void EndVoice(int activeIndex)
    {
        int id = _active[activeIndex];
        ref var v = ref _voices[id];
        var source = v.Source;
        Backend.StopVoice(id);
        source._voiceCount--;
        if (source._mainVoice == id) source._mainVoice = -1;
        if (source._voiceCount == 0) source._paused = false;
        v = default;
        _active[activeIndex] = _active[--_activeCount];
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
    }

    private int IndexOfActive(int id)
    {
        for (int i = 0; i < _activeCount; i++) if (_active[i] == id) return i;
        return -1;
    }

    private static void DisposeQuietly(IAudioBackend backend)
    {
        try { backend.Dispose(); }
        catch (Exception e) { Log.Error($"AudioSystem - backend '{backend.Name}' failed to close: {e.Message}"); }
    }
}
