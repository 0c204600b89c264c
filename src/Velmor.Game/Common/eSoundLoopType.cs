namespace Velmor.Common;

/// <summary>How a sound plays: once or looped.</summary>
public enum eSoundLoopType
{
    once = 0,
    loop = 1,
}
