namespace Velmor.Common;

/// <summary>How a mob enters the stage.</summary>
public enum eMobSpawnType
{
    normal = 0,
    ridevehicle = 1,
    bossgesture = 2,
    spawntype_max = 3,
}
