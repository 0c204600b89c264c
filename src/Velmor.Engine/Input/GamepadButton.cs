namespace Velmor.Engine.Input;

/// <summary>
/// A gamepad's buttons by place, named as on the common desktop pad: A is the bottom face button,
/// B the right, X the left and Y the top one; LB/RB the bumpers, LT/RT the triggers read as buttons
/// (the analogue trigger is <see cref="GamepadAxis.LeftTrigger"/> / <see cref="GamepadAxis.RightTrigger"/>).
/// </summary>
public enum GamepadButton
{
    DPadUp,
    DPadRight,
    DPadDown,
    DPadLeft,
    Y,
    B,
    A,
    X,
    LeftBumper,
    LeftTrigger,
    RightBumper,
    RightTrigger,
    Back,
    Guide,
    Start,
    LeftStick,
    RightStick,
}

/// <summary>
/// A gamepad's analogue axes. Sticks read -1..1 with right and up positive; triggers read 0 (rest)
/// to 1 (fully pulled).
/// </summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
