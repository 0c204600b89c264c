using Velmor.Sound;

namespace Velmor;

/// <summary>
/// What the scenes and the options need from the sound manager: background music and the two
/// volumes. The sound manager registers itself as this engine service when it starts; until it
/// does, scenes enter without music and volume changes are only stored.
/// </summary>
public interface IGameAudio
{
    void PlayBGM(eSoundType type);
    void StopBGM();
    void SetBGMVolume(float volume);
    void SetEffectVolume(float volume);
}
