namespace Velmor.Common;

/// <summary>Keys of the two playable characters in the player table.</summary>
public enum ePlayerIdx
{
    mplayer001 = 100000000,
    fplayer001 = 100000001,
}
