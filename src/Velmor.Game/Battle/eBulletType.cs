namespace Velmor.Battle;

/// <summary>Bullet kinds; a kind's number is also the index of its bullet-table row.</summary>
public enum eBulletType
{
    grenade = 0,
    rpg = 1,
    basicbomb = 2,
    inducebomb = 3,
    acidmissile = 4,
    max = 5,
}
