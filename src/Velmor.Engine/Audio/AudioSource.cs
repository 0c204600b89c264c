using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Audio;

/// <summary>
/// Plays clips at its object's position. <see cref="Play"/> runs the main voice (looped when
/// <see cref="Loop"/> is set when it starts); <see cref="PlayOneShot"/> adds overlapping voices that
/// play once. Whether it plays, and where in the clip, is kept by the <see cref="AudioSystem"/> on
/// real (unscaled) time, so it is the same with or without an audio device. Disabling the source,
/// deactivating or destroying its object stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip <see cref="Play"/> uses.</summary>
    public AudioClip? Clip;
    /// <summary>Whether the main voice loops; read when <see cref="Play"/> starts it.</summary>
    public bool Loop;
    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute;
    /// <summary>Starts <see cref="Play"/> whenever the source becomes enabled.</summary>
    public bool PlayOnAwake;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;
    /// <summary>The mixer group the source's output goes through; null plays straight to the output.</summary>
    public MixerGroup? OutputGroup;

    private float _volume = 1f;
    private float _pitch = 1f;
    private int _priority = 128;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    [NoClone] internal int _mainVoice = -1;
    [NoClone] internal int _voiceCount;
    [NoClone] internal bool _paused;
    [NoClone] private double _startTime;

    /// <summary>Volume 0 … 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? _volume : System.Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate: 1 normal, 2 an octave up (and twice as fast). Kept in 0.01 … 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? _pitch : System.Math.Clamp(value, 0.01f, 3f); }
    /// <summary>Voice priority 0 (most important) … 256. Stored for content; no backend drops voices by it.</summary>
    public int Priority { get => _priority; set => _priority = System.Math.Clamp(value, 0, 256); }
    /// <summary>0 plays flat (2D); 1 is fully positioned (3D): distance attenuation and pan.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? _spatialBlend : System.Math.Clamp(value, 0f, 1f); }
    /// <summary>Distance up to which a 3D source is heard at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = float.IsNaN(value) ? _minDistance : MathF.Max(0f, value); }
    /// <summary>Distance where attenuation ends (logarithmic: stops fading; linear: reaches silence).</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsNaN(value) ? _maxDistance : MathF.Max(0f, value); }

    /// <summary>True while any voice of this source plays (the main voice or a one-shot) and it is not paused.</summary>
    public bool IsPlaying => _voiceCount > 0 && !_paused;
    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> while voices are held.</summary>
    public bool IsPaused => _paused && _voiceCount > 0;

    /// <summary>
    /// Position of the main voice in seconds. Setting it while the main voice plays seeks; setting it
    /// while stopped makes the next <see cref="Play"/> start there.
    /// </summary>
    public float Time
    {
        get => _mainVoice >= 0 ? (float)Sys.VoiceTime(_mainVoice) : (float)_startTime;
        set
        {
            double t = double.IsNaN(value) ? 0 : System.Math.Max(0, value);
            if (_mainVoice >= 0) Sys.SeekVoice(_mainVoice, t);
            else _startTime = t;
        }
    }

    private AudioSystem Sys => Engine.Require.GetSystem<AudioSystem>();

    /// <summary>(Re)starts the main voice with <see cref="Clip"/> from the beginning (or from a preset <see cref="Time"/>).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        var sys = Sys;
        if (_paused) UnPause();
        if (_mainVoice >= 0) sys.StopVoice(_mainVoice);
        double start = _startTime;
        _startTime = 0;
        if (Clip == null) return;
        _mainVoice = sys.StartVoice(this, Clip, Loop, oneShot: false, 1f, start);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"AudioSource - PlayOneShot - no clip on '{SceneObject.Name}'");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        if (_paused) UnPause();
        Sys.StartVoice(this, clip, loop: false, oneShot: true, float.IsNaN(volumeScale) ? 1f : MathF.Max(0f, volumeScale), 0);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        _startTime = 0;
        if (_voiceCount > 0) Engine.Current?.FindSystem<AudioSystem>()?.StopVoices(this);
    }

    /// <summary>Holds every voice of the source where it is.</summary>
    public void Pause()
    {
        if (_paused || _voiceCount == 0) return;
        _paused = true;
        Sys.PauseVoices(this, true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voiceCount > 0) Sys.PauseVoices(this, false);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource - {operation} - '{(IsAlive ? SceneObject.Name : "(destroyed)")}' is disabled or inactive");
        return false;
    }
}
