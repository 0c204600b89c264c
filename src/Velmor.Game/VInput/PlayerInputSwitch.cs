namespace Velmor.VInput;

/// <summary>
/// Whether the player's input reaches the avatar: on at the start of a stage, off at its end. The
/// one place the avatar and the modes read and set it; it is the input manager's switch (its
/// current command's input control), so a stage's end also stops the devices and frees the cursor.
/// Off while no input manager runs.
/// </summary>
public static class PlayerInputSwitch
{
    public static bool IsOn
    {
        get => InputMgr.HasInstance && InputMgr.Instance.InputControl;
        set { if (InputMgr.HasInstance) InputMgr.Instance.InputControl = value; }
    }
}
