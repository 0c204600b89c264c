namespace Velmor.Common;

/// <summary>How an effect copy is started: as a particle system or by activation alone.</summary>
public enum eEffectPlayType
{
    particle = 0,
    legacy = 1,
}
