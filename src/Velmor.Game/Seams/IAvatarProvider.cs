namespace Velmor;

/// <summary>
/// How the game modes get the player's avatar from the player manager: create it under the
/// manager's player id, then initialise it with a character id. The player manager registers
/// itself as this engine service when it starts; until then there is no avatar.
/// </summary>
public interface IAvatarProvider
{
    /// <summary>A new avatar under the player manager's player id, or none.</summary>
    Actor? CreateAvatar();

    /// <summary>Initialises <paramref name="avatar"/> as character <paramref name="characterId"/> under the manager's root.</summary>
    bool InitAvatar(Actor avatar, int characterId);
}
