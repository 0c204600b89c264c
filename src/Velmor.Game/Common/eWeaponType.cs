namespace Velmor.Common;

/// <summary>Weapon kinds of the weapon table and of mobs.</summary>
public enum eWeaponType
{
    none = 0,
    rifle = 1,
    sniper = 2,
    shotgun = 3,
    heavy = 4,
    rpg = 5,
    max = 6,
}
