namespace Velmor.VInput;

/// <summary>Index into a command's key table.</summary>
public enum eInputType
{
    Input_None = -1,
    Input_left = 0,
    Input_right = 1,
    Input_sitdown = 2,
    Input_fire = 3,
    Input_reload = 4,
    Input_changeweapon = 5,
    Input_function0 = 6,
    Input_function1 = 7,
    Input_function2 = 8,
    Input_function3 = 9,
    Input_function4 = 10,
    Input_max = 11,
}

/// <summary>What a bound key did this frame.</summary>
public enum eKeyState
{
    None = 0,
    Pressed = 1,
    Released = 2,
}

/// <summary>What a touch on a joystick control did (kept for the touch command's reserved slots).</summary>
public enum eTouchState
{
    None = -1,
    Pressed = 0,
    DoublePressed = 1,
    Released = 2,
    Drag = 3,
}

/// <summary>A reserved slot of the touch command: a touch state and the input it stood for.</summary>
public sealed class DoubleTouch
{
    public eTouchState touchState = eTouchState.None;
    public eInputType inputType = eInputType.Input_None;
}
