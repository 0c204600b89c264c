using System.Numerics;

namespace Velmor;

/// <summary>What the HUD's hit-point panels read of one enemy.</summary>
public interface IHudEnemy
{
    /// <summary>Set when the enemy was hit; the panel shows while set and recent.</summary>
    bool InfoUIActive { get; set; }
    /// <summary>Game time of the last hit.</summary>
    float InfoUILifeTime { get; set; }
    /// <summary>The screen point (pixels, origin bottom-left) above the enemy's head.</summary>
    Vector2 HeadScreenPoint { get; }
    int HP { get; }
    int MaxHP { get; }
    bool IsDie { get; }
    /// <summary>The portrait sprite's name (its enemy model row's icon name).</summary>
    string? IconName { get; }
}

/// <summary>
/// The enemies the HUD shows panels for, by index. The mob manager registers itself as this
/// engine service when it starts; until then there are none.
/// </summary>
public interface IHudEnemySource
{
    int Count { get; }
    /// <summary>The enemy at <paramref name="index"/>, or none.</summary>
    IHudEnemy? GetMob(int index);
}
