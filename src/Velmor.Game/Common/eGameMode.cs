/*
 * Numbers the modes consecutively; max is one past the last mode.
 */
namespace Velmor.Common;

/// <summary>Game modes.</summary>
public enum eGameMode
{
    none = 0,
    battle = 1,
    infinite = 2,
    classic = 3,
    max = 4,
}
