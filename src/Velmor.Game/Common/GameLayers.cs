using Velmor.Engine;

namespace Velmor.Common;

/// <summary>
/// The game's own physics layers and tags, registered with the engine's registries at boot
/// (<see cref="GameBoot.RegisterContent"/>) and by every tool that reads the game's content. The
/// numbers are the ones the shipped content stores; they must not change.
/// </summary>
public static class GameLayers
{
    /// <summary>The game's layers by number (the engine's built-in ones are not repeated here).</summary>
    public static readonly IReadOnlyList<(int Index, string Name)> Names =
    [
        (8, "Player"), (9, "E_Player"), (10, "Waypoint"), (11, "P_Body"), (12, "P_Head"), (13, "Nothing"),
        (14, "Mob"), (15, "Effect"), (16, "Smoke"), (17, "Body"), (18, "Head"), (19, "DestroyObject"),
        (20, "col"), (21, "Bullet"), (22, "FreeObject"),
    ];

    /// <summary>The game's tags: cover and destroyable objects, drops, bullets, and the surface kinds hits read.</summary>
    public static readonly IReadOnlyList<string> TagNames =
    [
        "Barricade", "EnemyBarricade", "Drum", "DestroyObj", "DropItem", "Bullet",
        "Bag", "Concrete", "Wood", "Grass", "Metal",
    ];

    /// <summary>Registers the game's layers and tags; safe to call from every engine of a process.</summary>
    public static void Register()
    {
        foreach (var (index, name) in Names) Layers.Register(index, name);
        foreach (var tag in TagNames) Tags.Register(tag);
    }
}
