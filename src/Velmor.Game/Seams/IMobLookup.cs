using Velmor.Engine;

namespace Velmor;

/// <summary>
/// Finds the enemy behind a hit: by a head or body part, by its scene object, or by its id. The
/// mob manager serves it as an engine service (<see cref="GameSeams.Mobs"/>); an enemy found here
/// is a humanoid actor of type <c>eMob</c> that also offers <see cref="IMobScoreSource"/>.
/// </summary>
public interface IMobLookup
{
    HumanActor? FindMobByBodyPart(Transform? part);
    HumanActor? FindMobByObj(SceneObject? obj);
    HumanActor? FindMob(int id);
}
