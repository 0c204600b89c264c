namespace Velmor.VInput;

/// <summary>
/// How the host wants the player's input read, registered as an engine service before the game
/// starts. Without it the keyboard-and-mouse command is current.
/// </summary>
public sealed class InputOptions
{
    /// <summary>Make the touch command current: the mouse acts as one finger on the HUD's buttons and swipes.</summary>
    public bool Touch { get; init; }

    /// <summary>
    /// The pause menu opens when the window loses the focus during a match. Runs that play by
    /// themselves (the autoplay bot, a replay) switch it off, so a click elsewhere never stops them.
    /// </summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}
