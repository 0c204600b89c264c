using System.Numerics;

namespace Velmor.VInput;

/// <summary>
/// One frame of the player's commands as a source other than the devices gives them: the look
/// movement in mouse pixels (up positive) and the presses and releases of the controls. The
/// keyboard-and-mouse command reads them where it reads the devices, before its key table, and
/// sends them to the game exactly as it sends the devices' own.
/// </summary>
public struct PlayerCommands
{
    /// <summary>Look movement in mouse pixels this frame (x right, y up).</summary>
    public Vector2 Look;
    public bool FirePress;
    public bool FireRelease;
    /// <summary>Rise out of cover to aim (the held right button; with the sniper rifle it zooms).</summary>
    public bool AimPress;
    /// <summary>Let go of the aim: back down into cover.</summary>
    public bool AimRelease;
    /// <summary>The sit-down control: crouch in cover or stand up.</summary>
    public bool Cover;
    public bool Reload;
    /// <summary>0: no change; 1 or 2: take the first or second weapon.</summary>
    public int Weapon;
    /// <summary>0: stay; −1: the previous cover; +1: the next cover.</summary>
    public int Move;
}

/// <summary>
/// Something that plays through the player's commands instead of, or beside, the devices (the
/// autoplay bot). Registered as an engine service before the game scene loads; the input manager
/// hands it to the keyboard-and-mouse command, which asks it once a frame while the player's input
/// is on and no popup is open.
/// </summary>
public interface IPlayerCommandSource
{
    /// <summary>Fills this frame's commands (they arrive cleared).</summary>
    void Produce(ref PlayerCommands commands);
}
