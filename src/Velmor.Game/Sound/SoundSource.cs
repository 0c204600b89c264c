using System.Text.Json.Serialization;
using Velmor.Engine.Audio;

namespace Velmor.Sound;

/// <summary>
/// How one sound plays (an entry of "Data/SoundInfo"), and, for a pooled player, the player itself
/// with the mixer group it serves.
/// </summary>
public sealed class SoundSource
{
    public int Index;
    public int PlayType;
    /// <summary>For a pooled player: the mixer group it serves (an eSoundMixer value).</summary>
    public int SystemType;
    /// <summary>1 plays looped, anything else once.</summary>
    public int LoopType;
    public float Volume;
    public string audioClipName = string.Empty;
    [JsonIgnore] public AudioClip? audioClip;
    [JsonIgnore] public AudioSource? audioSource;
    public float EndTime;
    public bool BGMCheck;
    public int minDist;
    public int maxDist;
    public int priority;

    internal bool IsLooped => LoopType == (int)Common.eSoundLoopType.loop;
}
