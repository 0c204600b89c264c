namespace Velmor;

/// <summary>What the modes and the HUD read of the player's avatar: its hit points and whether it has died.</summary>
public interface IAvatarState
{
    /// <summary>Current hit points, never below 0.</summary>
    int HP { get; }
    /// <summary>Maximum hit points.</summary>
    int MaxHP { get; }
    bool IsDie { get; }
}
