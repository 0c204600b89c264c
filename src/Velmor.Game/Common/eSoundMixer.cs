namespace Velmor.Common;

/// <summary>Mixer groups of the sound output.</summary>
public enum eSoundMixer
{
    eMaster = 0,
    eBgm = 1,
    e2d = 2,
    e3d = 3,
    eMax = 4,
}
