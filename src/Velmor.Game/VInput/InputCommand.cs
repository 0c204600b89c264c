using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Input;

namespace Velmor.VInput;

/// <summary>
/// Base of the input commands: turns device input and the HUD's button presses into the seven
/// events of <see cref="InputEventCallBack"/> for one receiver (the game scene). Holds the key
/// table, the input switch and the receiver; the event operations do nothing here. It is itself an
/// <see cref="InputEventCallBack"/> so that the HUD's buttons can drive the current command.
/// </summary>
public class InputCommand : InputEventCallBack
{
    /// <summary>Pixels of horizontal movement per unit of horizontal turn input.</summary>
    public const float MoveAreaHori = 5f;
    /// <summary>Pixels of vertical movement per unit of vertical turn input.</summary>
    public const float MoveAreaVert = 4f;
    /// <summary>Divisor of turn input while zoomed in (the sniper scope).</summary>
    public const float DefaultZoomDir = 5.5f;
    /// <summary>Divisor of turn input while aiming.</summary>
    public const float DefaultTargetDir = 2f;

    protected KeyCode[]? _keyCode = new KeyCode[(int)eInputType.Input_max];
    protected bool _bInputControl = true;
    protected float _fSensitivity = 1f;
    protected InputEventCallBack? _inputEventCallback;
    private InputEventCallBack? _receiver;

    /// <summary>Divisor of turn input while the zoom kind is <see cref="eZoomType.ZoomIn"/>.</summary>
    public float ZoomDir = DefaultZoomDir;
    /// <summary>Divisor of turn input while the zoom kind is <see cref="eZoomType.Targeting"/>.</summary>
    public float TargetDir = DefaultTargetDir;

    /// <summary>When false the command ignores device input (the HUD's buttons still reach the receiver).</summary>
    public bool InputControl { get => _bInputControl; set => _bInputControl = value; }
    /// <summary>Kept with the command; the turn's sensitivity is the camera's.</summary>
    public float Sensitivity { get => _fSensitivity; set => _fSensitivity = value; }
    public InputEventCallBack? EventCallBack => _receiver;

    /// <summary>
    /// The player's bindings (given by the input manager). While set, the key table's entries for
    /// move, sit-down, fire, reload and weapon change are the first key slot of their action.
    /// </summary>
    public Bindings? Bindings { get; set; }

    /// <summary>The key bound to <paramref name="type"/>, or <see cref="KeyCode.None"/>.</summary>
    public KeyCode GetKey(eInputType type)
    {
        if (Bindings != null && ActionOf(type) is { } action) return Bindings.Get(action, 0).Key;
        return _keyCode != null && type >= 0 && type < eInputType.Input_max ? _keyCode[(int)type] : KeyCode.None;
    }

    /// <summary>The action a key-table entry stands for, if any (the functions have none).</summary>
    public static PlayerAction? ActionOf(eInputType type) => type switch
    {
        eInputType.Input_left => PlayerAction.PreviousCover,
        eInputType.Input_right => PlayerAction.NextCover,
        eInputType.Input_sitdown => PlayerAction.Cover,
        eInputType.Input_fire => PlayerAction.Fire,
        eInputType.Input_reload => PlayerAction.Reload,
        eInputType.Input_changeweapon => PlayerAction.SwitchWeapon,
        _ => null,
    };

    // ----- the seven events (HUD buttons call them on the current command) -----

    public virtual void OnInputFire(bool bFire) { }
    public virtual void OnInputSitdown(bool bSitdown) { }
    public virtual void OnInputFunc(int iFuncNum) { }
    public virtual void OnInputReload(bool bClick) { }
    public virtual void OnInputMove(bool iRight) { }
    public virtual void OnInputRotation(float hori, float vert) { }
    public virtual void OnInputChangeWeapon(int iWeapon) { }

    // ----- lifecycle -----

    /// <summary>Reads the devices, once per frame while the command is current.</summary>
    public virtual void OnUpdate(float fCurTime, float fElapsedTime) { }
    public virtual void onPressJoyStickButton(eTouchState touchState, eInputType inputType) { }
    public virtual void Initialize() => SetDefaultKey();
    public virtual void Terminate() => _keyCode = null;
    public virtual void Reset() { }
    public virtual void ResetInputControl() { }

    // ----- key table -----

    public void SetDefaultKey()
    {
        _keyCode ??= new KeyCode[(int)eInputType.Input_max];
        _keyCode[(int)eInputType.Input_left] = KeyCode.A;
        _keyCode[(int)eInputType.Input_right] = KeyCode.D;
        _keyCode[(int)eInputType.Input_sitdown] = KeyCode.S;
        _keyCode[(int)eInputType.Input_fire] = KeyCode.Mouse0;
        _keyCode[(int)eInputType.Input_reload] = KeyCode.R;
        _keyCode[(int)eInputType.Input_changeweapon] = KeyCode.F;
        _keyCode[(int)eInputType.Input_function0] = KeyCode.Z;
        _keyCode[(int)eInputType.Input_function1] = KeyCode.X;
        _keyCode[(int)eInputType.Input_function2] = KeyCode.C;
        _keyCode[(int)eInputType.Input_function3] = KeyCode.V;
        _keyCode[(int)eInputType.Input_function4] = KeyCode.B;
    }

    /// <summary>Binds <paramref name="keycode"/> to input <paramref name="type"/> (0 to 10); other types change nothing.</summary>
    public void SetCustomKey(int type, KeyCode keycode)
    {
        if (type < 0 || type >= (int)eInputType.Input_max || _keyCode == null) return;
        _keyCode[type] = keycode;
        if (Bindings != null && ActionOf((eInputType)type) is { } action) Bindings.Bind(action, 0, BoundInput.Of(keycode), out _);
    }

    /// <summary>Whether the key bound to <paramref name="eType"/> went down (or else up) this frame.</summary>
    public bool CheckKeyState(float fCurrentTime, eInputType eType, out eKeyState eState)
    {
        var key = GetKey(eType);
        var input = Input.Current;
        if (key != KeyCode.None && input.KeyPressed(key)) { eState = eKeyState.Pressed; return true; }
        if (key != KeyCode.None && input.KeyReleased(key)) { eState = eKeyState.Released; return true; }
        eState = eKeyState.None;
        return false;
    }

    public void SetEventCallBack(InputEventCallBack? callback)
    {
        _receiver = callback;
        // The commands go out through the match session's tap (recorded, or held back under a replay).
        _inputEventCallback = Replay.CommandTap.Wrap(callback);
    }

    /// <summary>
    /// Turn input for a movement of <paramref name="pixels"/> (up positive): 5 px across and 4 px up
    /// per unit, divided again while aiming or zoomed, so a mouse move turns as a drag of the same
    /// length does.
    /// </summary>
    public Vector2 TurnInput(Vector2 pixels, eZoomType zoom)
    {
        float h = pixels.X / MoveAreaHori, v = pixels.Y / MoveAreaVert;
        if (zoom == eZoomType.ZoomIn) { h /= ZoomDir; v /= ZoomDir; }
        else if (zoom == eZoomType.Targeting) { h /= TargetDir; v /= TargetDir; }
        return new Vector2(h, v);
    }

    /// <summary>The manager's zoom kind (base without a manager).</summary>
    protected static eZoomType CurrentZoom => InputMgr.HasInstance ? InputMgr.Instance.ZoomType : eZoomType.Base;
}
