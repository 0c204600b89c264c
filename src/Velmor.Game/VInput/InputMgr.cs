using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.UI;

namespace Velmor.VInput;

/// <summary>
/// Owns the keyboard-and-mouse command and the touch command, keeps the current one and runs it
/// every frame, and holds the zoom kind the person camera sets. The current command is registered
/// as the engine's <see cref="InputEventCallBack"/> service, which the HUD's buttons drive. On the
/// desktop the keyboard-and-mouse command is current unless the host's <see cref="InputOptions"/>
/// ask for touch; with it the manager captures the cursor during play and lets Esc pause the game
/// (and close the option popup as its "OK" does).
/// </summary>
public sealed class InputMgr : VMonoPersistSingleton<InputMgr>, ICommonMgr
{
    private PCInputCommand? _pcInput;
    private MobileInputCommand? _mobileInput;
    private InputCommand? _curInputCommand;

    /// <summary>The zoom kind, written by the person camera at each stance change.</summary>
    public eZoomType ZoomType { get; set; } = eZoomType.Base;

    public override int ExecutionOrder => ExecutionOrders.InputMgr;

    public PCInputCommand? PCInput => _pcInput;
    public MobileInputCommand? MobileInput => _mobileInput;

    /// <summary>True when the touch command is current.</summary>
    public bool IsTouchInput => _curInputCommand != null && ReferenceEquals(_curInputCommand, _mobileInput);

    /// <summary>
    /// Whether the player's input is on: false without a current command, else the command's
    /// switch. The game modes switch it on when a game starts and off when it ends.
    /// </summary>
    public bool InputControl
    {
        get => _curInputCommand != null && _curInputCommand.InputControl;
        set { if (_curInputCommand != null) _curInputCommand.InputControl = value; }
    }

    /// <summary>
    /// True while a camera other than the third-person rig is active: the current command is not
    /// run, so the player neither moves nor fires; it runs again once the rig is back.
    /// </summary>
    public bool CommandsSuspended { get; set; }

    /// <summary>Builds both commands and makes the one the host asks for current (keyboard and mouse by default).</summary>
    public bool Initialize(Transform? refParent)
    {
        _pcInput = new PCInputCommand();
        _mobileInput = new MobileInputCommand();
        ZoomType = eZoomType.Base;
        CommandsSuspended = false;
        bool touch = GameRegistry.Service<InputOptions>()?.Touch ?? false;
        MakeCurrent(touch ? _mobileInput : _pcInput);
        Log.Info(touch ? "InputMgr - touch input" : "InputMgr - keyboard and mouse input");
        return true;
    }

    public void Terminate()
    {
        if (_curInputCommand != null)
        {
            _curInputCommand.Terminate();
            GameRegistry.Withdraw<InputEventCallBack>(_curInputCommand);
            _curInputCommand = null;
        }
        _pcInput = null;
        _mobileInput = null;
        ReleaseCursor();
    }

    /// <summary>Makes the touch command current; the receiver goes with it.</summary>
    public void ChangeInput()
    {
        if (_mobileInput == null || ReferenceEquals(_curInputCommand, _mobileInput)) return;
        var receiver = _curInputCommand?.EventCallBack;
        MakeCurrent(_mobileInput);
        _mobileInput.SetEventCallBack(receiver);
    }

    /// <summary>The current command (the HUD calls its event operations).</summary>
    public InputCommand? GetCurrentInput() => _curInputCommand;

    private void MakeCurrent(InputCommand command)
    {
        if (_curInputCommand != null) GameRegistry.Withdraw<InputEventCallBack>(_curInputCommand);
        _curInputCommand = command;
        command.Initialize();
        GameRegistry.Provide<InputEventCallBack>(command);
    }

    protected override void Update()
    {
        var command = _curInputCommand;
        if (command == null) return;
        if (!CommandsSuspended) command.OnUpdate((float)Time.Now, Time.Delta);
        if (IsTouchInput) return;
        var input = Input.Current;
        if (input.KeyPressed(KeyCode.Escape)) OnEscape();
        input.CaptureCursor = WantsCursor(command);
    }

    /// <summary>The cursor is captured during play: input on and no popup open.</summary>
    private static bool WantsCursor(InputCommand command) =>
        command.InputControl && !(UIMgr.HasInstance && UIMgr.Instance.PopupCount > 0);

    /// <summary>Esc does what the HUD's pause button does, and in the option popup what its "OK" does.</summary>
    private static void OnEscape()
    {
        if (!UIMgr.HasInstance) return;
        var ui = UIMgr.Instance;
        var popup = ui.PeekCurrentPopup();
        if (popup is UIPopupOption option) option.Confirm();
        else if (popup == null && ui.FindUI(UIGame.UIID) is UIGame hud) hud.Pause();
    }

    private static void ReleaseCursor()
    {
        if (Engine.Engine.Current?.FindSystem<InputSystem>() is { } system) system.Input.CaptureCursor = false;
    }

    protected override void OnDestroy() => ReleaseCursor();
}
