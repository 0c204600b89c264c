namespace Velmor.Common;

/// <summary>Aim types of weapons; the player's shot action is 1024 plus this value.</summary>
public enum eWeaponAnimType
{
    rifle1 = 0,
    rifle2 = 1,
    rifle3 = 2,
    sniper1 = 3,
    sniper2 = 4,
    shotgun1 = 5,
    heavy1 = 6,
}
