using System.Numerics;
using System.Text.Json;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;

namespace Velmor.Sound;

/// <summary>
/// Plays every sound of the game: music on its own source, flat interface and voice sounds (2D)
/// and positioned world sounds (3D) on pooled players, and sounds on an actor's own source. What a
/// sound plays and how comes from "Data/SoundInfo"; the clips are the manager's assets. All output
/// goes through the mixer "Preset/MasterMixer", whose exposed volumes the options set.
/// </summary>
public sealed class SoundMgr : VBaseMgr<SoundMgr>, ICommonMgr
{
    /// <summary>Players made at start (the shots reserve theirs on top); the pool grows beyond this on demand and never shrinks.</summary>
    public static int SoundPoolCount = 30;
    /// <summary>Of the first players, this many serve the 2D group; the rest serve the 3D group.</summary>
    private const int Initial2DCount = 5;

    public const string SoundInfoPath = "Data/SoundInfo";
    public const string MixerPath = "Preset/MasterMixer";
    public const string BGMVolParam = "BGMVol";
    public const string Vol2DParam = "2DVol";
    public const string Vol3DParam = "3DVol";

    private AudioSource? _BGMSource;
    private Mixer? _audioMixer;
    private MixerGroup[] _audioMixerGroup = Array.Empty<MixerGroup>();
    private readonly List<SoundSource> _listSoundPool = new();
    private readonly List<SoundSource> _listLoopSound = new();
    private readonly Dictionary<string, SoundSource> _dicSoundSources = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The mixer in use (null before a successful start).</summary>
    public Mixer? AudioMixer => _audioMixer;
    /// <summary>The music player.</summary>
    public AudioSource? BGMSource => _BGMSource;
    /// <summary>The pooled players in pool order.</summary>
    public IReadOnlyList<SoundSource> SoundPool => _listSoundPool;
    /// <summary>Pooled players started with a looped sound and not yet cleared by <see cref="LoopSoundStop"/>.</summary>
    public IReadOnlyList<SoundSource> LoopSounds => _listLoopSound;

    // ----- start and stop -----

    protected override void OnCreate()
    {
        // A manager built without a configured asset list takes the clips of the content's sound folder.
        if (assetObjects.Length == 0) assetObjects = SoundClipLibrary.LoadContentSounds();
    }

    public bool Initialize(Transform? refParent)
    {
        SceneObject.Name = "SoundMgr";
        AttachToParent(refParent);
        if (!LoadSoundSource())
        {
            Log.Error("SoundMgr - Initialize - LoadSoundSource fail");
            return false;
        }
        if (!SetAudioSources())
        {
            Log.Error("SoundMgr - Initialize - SetAudioSources fail");
            return false;
        }
        return true;
    }

    public void Terminate()
    {
        ClearSoundSources();
        AttachToParent(null);
    }

    private bool LoadSoundSource()
    {
        var json = LoadSoundInfoText();
        if (string.IsNullOrEmpty(json))
        {
            Log.Error("SoundMgr - LoadSoundSource - Json string is null");
            return false;
        }
        Dictionary<string, SoundSource>? map;
        try
        {
            map = JsonSerializer.Deserialize<Dictionary<string, SoundSource>>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"SoundMgr - LoadSoundSource - {SoundInfoPath}: {e.Message}");
            return false;
        }
        if (map == null || map.Count == 0)
        {
            Log.Error($"SoundMgr - LoadSoundSource - {SoundInfoPath}: no sound descriptions");
            return false;
        }
        foreach (var kv in map)
        {
            if (kv.Value == null)
            {
                Log.Error($"SoundMgr - LoadSoundSource - {SoundInfoPath}: '{kv.Key}' has no description");
                return false;
            }
        }
        if (assetObjects == null || assetObjects.Length == 0)
        {
            Log.Error("SoundMgr - LoadSoundSource - assetObjects error");
            return false;
        }
        _dicSoundSources.Clear();
        foreach (var kv in map) _dicSoundSources[kv.Key] = kv.Value;
        foreach (var asset in assetObjects)
        {
            if (asset is AudioClip clip && _dicSoundSources.TryGetValue(clip.Name, out var desc))
                desc.audioClip = clip;
        }
        return true;
    }

    private bool SetAudioSources()
    {
        var mixer = LoadMixer();
        if (mixer == null)
        {
            Log.Error("SoundMgr - SetAudioSources - AudioMixer Load fail");
            return false;
        }
        var groups = mixer.GroupsUnder("Master");
        if (groups.Length != (int)eSoundMixer.eMax)
        {
            Log.Error("SoundMgr - SetAudioSources - AudioMixerGroup error");
            return false;
        }
        _audioMixer = mixer;
        _audioMixerGroup = groups;

        _BGMSource ??= SceneObject.Add<AudioSource>();
        _BGMSource.OutputGroup = groups[(int)eSoundMixer.eBgm];
        for (int i = 0; i < SoundPoolCount; i++)
        {
            var player = CreateSoundSource(i < Initial2DCount ? eSoundMixer.e2d : eSoundMixer.e3d);
            if (player != null) _listSoundPool.Add(player);
        }
        return true;
    }

    /// <summary>The text of the sound description file, or the empty text when there is none.</summary>
    private static string LoadSoundInfoText() => ResourceMgr.TextFileLoader(SoundInfoPath, string.Empty);

    /// <summary>The master mixer from the resource folders, or null (a broken file is logged with its fault).</summary>
    private static Mixer? LoadMixer()
    {
        if (!Resources.TryLoad<string>(MixerPath, out var text)) return null;
        try { return Mixer.Parse(text, MixerPath); }
        catch (InvalidDataException e)
        {
            Log.Error("SoundMgr - SetAudioSources - " + e.Message);
            return null;
        }
    }

    // ----- players -----

    /// <summary>The description of a sound by name, or null.</summary>
    public SoundSource? GetSoundSourceInfo(string? soundName)
    {
        if (soundName == null) return null;
        return _dicSoundSources.TryGetValue(soundName, out var s) ? s : null;
    }

    /// <summary>The first idle pooled player of <paramref name="mixer"/>'s group; a new one is added when all are busy.</summary>
    public SoundSource? GetSoundSource(eSoundMixer mixer)
    {
        for (int i = 0; i < _listSoundPool.Count; i++)
        {
            var s = _listSoundPool[i];
            if (s.SystemType == (int)mixer && s.audioSource != null && s.audioSource.IsAlive && !s.audioSource.IsPlaying)
                return s;
        }
        var created = CreateSoundSource(mixer);
        if (created != null) _listSoundPool.Add(created);
        return created;
    }

    /// <summary>Pooled players serving <paramref name="mixer"/>'s group.</summary>
    public int PlayerCount(eSoundMixer mixer)
    {
        int n = 0;
        for (int i = 0; i < _listSoundPool.Count; i++) if (_listSoundPool[i].SystemType == (int)mixer) n++;
        return n;
    }

    /// <summary>Players the start makes for <paramref name="mixer"/>'s group.</summary>
    public static int StartPlayerCount(eSoundMixer mixer) => mixer switch
    {
        eSoundMixer.e2d => Math.Min(Initial2DCount, SoundPoolCount),
        eSoundMixer.e3d => Math.Max(SoundPoolCount - Initial2DCount, 0),
        _ => 0,
    };

    /// <summary>
    /// Makes idle players for <paramref name="mixer"/>'s group until it has <paramref name="count"/>,
    /// so the peak of a firefight takes players instead of making them. An idle player costs
    /// nothing per frame (only playing voices are mixed).
    /// </summary>
    public void ReservePlayers(eSoundMixer mixer, int count)
    {
        for (int have = PlayerCount(mixer); have < count; have++)
        {
            var player = CreateSoundSource(mixer);
            if (player == null) return;
            _listSoundPool.Add(player);
        }
    }

    /// <summary>Seconds the clip of <paramref name="sound"/> plays; 0 for an unknown sound or one without its clip.</summary>
    public float ClipLength(eSoundType sound) => GetSoundSourceInfo(SoundDefine.GetSoundTypeToString(sound))?.audioClip?.Length ?? 0f;

    /// <summary>A new player: an object "SoundSource" under the manager with an idle audio source routed to the group.</summary>
    public SoundSource? CreateSoundSource(eSoundMixer mixer)
    {
        int g = (int)mixer;
        if (g < 0 || g >= _audioMixerGroup.Length)
        {
            Log.Error($"SoundMgr - CreateSoundSource - no mixer group {mixer}");
            return null;
        }
        var obj = new SceneObject("SoundSource", Transform);
        var source = obj.Add<AudioSource>();
        source.PlayOnAwake = false;
        source.OutputGroup = _audioMixerGroup[g];
        return new SoundSource { audioSource = source, SystemType = g };
    }

    // ----- playing -----

    public void SoundPlayBGM(eSoundType sound)
    {
        var name = SoundDefine.GetSoundTypeToString(sound);
        var desc = GetSoundSourceInfo(name);
        if (desc == null)
        {
            Log.Error("SoundMgr - SoundPlayBGM - SoundSource is not found - " + NameOf(sound, name));
            return;
        }
        var src = _BGMSource;
        if (!Alive(src) || !HasClip(desc, "SoundPlayBGM", name!)) return;
        src!.Clip = desc.audioClip;
        src.Volume = desc.Volume;
        src.Priority = desc.priority;
        src.SpatialBlend = 0f;
        src.OutputGroup = Group(eSoundMixer.eBgm);
        src.Loop = desc.IsLooped;
        if (desc.IsLooped) src.Play();
        else src.PlayOneShot(desc.audioClip);
    }

    public void PlayBGMStop()
    {
        if (Alive(_BGMSource)) _BGMSource!.Stop();
    }

    public void SoundPlay2D(eSoundType sound)
    {
        var name = SoundDefine.GetSoundTypeToString(sound);
        var desc = GetSoundSourceInfo(name);
        if (desc == null)
        {
            Log.Error("SoundMgr - SoundPlay2D - SoundSource is not found - " + NameOf(sound, name));
            return;
        }
        if (!HasClip(desc, "SoundPlay2D", name!)) return;
        var player = GetSoundSource(eSoundMixer.e2d);
        if (player?.audioSource == null)
        {
            Log.Error("SoundMgr - SoundPlay2D - no free 2D player - " + name);
            return;
        }
        player.SystemType = (int)eSoundMixer.e2d;
        var src = player.audioSource;
        src.Clip = desc.audioClip;
        src.Volume = desc.Volume;
        src.Priority = desc.priority;
        src.SpatialBlend = 0f;
        src.Loop = desc.IsLooped;
        src.OutputGroup = Group(eSoundMixer.e2d);
        src.Transform.Position = Vector3.Zero;
        Start(player, desc, addToLoopList: true);
    }

    /// <summary>A 3D sound at a world position.</summary>
    public void SoundPlay(eSoundType sound, Vector3 pos)
    {
        var name = SoundDefine.GetSoundTypeToString(sound);
        var desc = GetSoundSourceInfo(name);
        if (desc == null)
        {
            Log.Error("SoundMgr - SoundPlay pos - SoundSource Info is null");
            return;
        }
        if (!HasClip(desc, "SoundPlay pos", name!)) return;
        var player = GetSoundSource(eSoundMixer.e3d);
        if (player?.audioSource == null)
        {
            Log.Error("SoundMgr - SoundPlay pos - no free 3D player - " + name);
            return;
        }
        player.SystemType = (int)eSoundMixer.e3d;
        var src = player.audioSource;
        src.OutputGroup = Group(eSoundMixer.e3d);
        src.Clip = desc.audioClip;
        src.Loop = desc.IsLooped;
        src.Volume = desc.Volume;
        src.Priority = desc.priority;
        src.MinDistance = desc.minDist;
        src.MaxDistance = desc.maxDist;
        src.SpatialBlend = 1f;
        src.Transform.Position = pos;
        Start(player, desc, addToLoopList: true);
    }

    /// <summary>A sound on the audio source of <paramref name="dummy"/> (a mob's voice, a weapon's loop), with that source's own distances.</summary>
    public void SoundPlay(eSoundType sound, Transform? dummy)
    {
        var src = dummy != null && dummy.SceneObject.IsAlive ? dummy.SceneObject.Get<AudioSource>() : null;
        if (src == null)
        {
            Log.Error("SoundMgr - SoundPlay dummy has no AudioSource");
            return;
        }
        var name = SoundDefine.GetSoundTypeToString(sound);
        var desc = GetSoundSourceInfo(name);
        if (desc == null)
        {
            Log.Error("SoundMgr - SoundPlay dummy - SoundSource is not found - " + NameOf(sound, name));
            return;
        }
        if (!HasClip(desc, "SoundPlay dummy", name!)) return;
        src.OutputGroup = Group(eSoundMixer.e3d);
        src.Clip = desc.audioClip;
        src.Volume = desc.Volume;
        src.Priority = desc.priority;
        src.SpatialBlend = 1f;
        src.Loop = desc.IsLooped;
        // Looped sounds on an actor's own source are the actor's to stop, so they stay off the loop list.
        if (desc.IsLooped) src.Play();
        else src.PlayOneShot(desc.audioClip);
    }

    private void Start(SoundSource player, SoundSource desc, bool addToLoopList)
    {
        var src = player.audioSource!;
        if (desc.IsLooped)
        {
            src.Play();
            if (addToLoopList) _listLoopSound.Add(player);
        }
        else src.PlayOneShot(desc.audioClip);
    }

    // ----- stopping -----

    /// <summary>Stops the looped 2D players; they stay on the loop list until <see cref="LoopSoundStop"/>.</summary>
    public void Play2DLoopStop()
    {
        for (int i = 0; i < _listLoopSound.Count; i++)
        {
            var s = _listLoopSound[i];
            if (s.SystemType == (int)eSoundMixer.e2d && Alive(s.audioSource)) s.audioSource!.Stop();
        }
    }

    /// <summary>Stops every player of the loop list and empties it.</summary>
    public void LoopSoundStop()
    {
        for (int i = 0; i < _listLoopSound.Count; i++)
        {
            var s = _listLoopSound[i];
            if (Alive(s.audioSource)) s.audioSource!.Stop();
        }
        _listLoopSound.Clear();
    }

    /// <summary>Forgets every description with its clip, stops the loops and forgets the pooled players' clips.</summary>
    public void ClearSoundSources()
    {
        foreach (var desc in _dicSoundSources.Values)
        {
            desc.audioClip = null;
            desc.audioSource = null;
        }
        _dicSoundSources.Clear();
        LoopSoundStop();
        for (int i = 0; i < _listSoundPool.Count; i++)
        {
            var s = _listSoundPool[i];
            s.audioClip = null;
            if (Alive(s.audioSource)) s.audioSource!.Clip = null;
        }
    }

    // ----- volumes -----

    /// <summary>Music volume in the mixer's own units (decibels: 0 is the volume as mixed, -80 silence).</summary>
    public void SetBGMVol(float vol) => SetParam(BGMVolParam, vol);

    /// <summary>Effect volume (2D and 3D) in the mixer's own units (decibels).</summary>
    public void SetEffectSoundVol(float vol)
    {
        SetParam(Vol2DParam, vol);
        SetParam(Vol3DParam, vol);
    }

    private void SetParam(string param, float vol)
    {
        if (_audioMixer == null)
        {
            Log.Warning($"SoundMgr - SetParam - no mixer for '{param}'");
            return;
        }
        if (!_audioMixer.SetParam(param, vol)) Log.Warning($"SoundMgr - SetParam - '{param}' refused the value {vol}");
    }

    // ----- helpers -----

    private MixerGroup? Group(eSoundMixer mixer)
    {
        int g = (int)mixer;
        return g < _audioMixerGroup.Length ? _audioMixerGroup[g] : null;
    }

    private static bool HasClip(SoundSource desc, string operation, string name)
    {
        if (desc.audioClip != null) return true;
        Log.Error($"SoundMgr - {operation} - AudioClip is null - {name}");
        return false;
    }

    private static string NameOf(eSoundType sound, string? name) => name ?? sound.ToString();
}
