/*
 * Numbers the sub-weapon kinds explicitly; 8 and 9 are unassigned, leaving a gap.
 */
namespace Velmor.Common;

/// <summary>Sub-weapon kinds carried by mobs.</summary>
public enum eSubWeaponType
{
    none = 0,
    gradade = 1,
    rpg = 2,
    healpotion = 3,
    install_bomb = 4,
    areaheal = 5,
    hostagetaker = 6,
    hostage = 7,
    smokeshell = 10,
    straybomb = 11,
    howitzer = 12,
}
