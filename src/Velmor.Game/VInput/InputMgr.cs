using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Replay;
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

    /// <summary>The player's controls (<see cref="VInput.Bindings.Current"/>); the controls popup edits and saves them.</summary>
    public Bindings Bindings => VInput.Bindings.Current;

    /// <summary>The devices read through <see cref="Bindings"/>, updated first thing every frame.</summary>
    public ActionInput Actions { get; private set; } = null!;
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
        Actions = new ActionInput(Bindings);
        _pcInput = new PCInputCommand { Bindings = Bindings, Actions = Actions, Source = GameRegistry.Service<IPlayerCommandSource>() };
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
        Actions.Update(Input.Current, Time.RealDelta);
        // A replay plays its recorded commands here and ignores the player's.
        var replay = MatchSession.Current is { IsReplaying: true } session ? session : null;
        if (replay != null) replay.PlayFrame(command.EventCallBack);
        else if (!CommandsSuspended) command.OnUpdate((float)Time.Now, Time.Delta);
        if (IsTouchInput) return;
        var input = Input.Current;
        // A replay plays its recorded pauses; the player's keys open no menu then.
        if (replay == null) PauseMenuCheck(input);
        input.CaptureCursor = WantsCursor(command);
    }

    /// <summary>The cursor is captured during play: input on and no popup open.</summary>
    private static bool WantsCursor(InputCommand command) =>
        command.InputControl && !(UIMgr.HasInstance && UIMgr.Instance.PopupCount > 0);

    /// <summary>
    /// Esc, the pause control (a pad's Start), the last-used pad pulled out, or the window losing
    /// the focus (only while <see cref="InputOptions.PauseOnFocusLoss"/>) during a match opens the
    /// pause menu. With a popup open the
    /// UI manager has the keys: Esc there goes back.
    /// </summary>
    private void PauseMenuCheck(Input input)
    {
        bool focused = input.Focused;
        bool lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        if (!UIMgr.HasInstance) return;
        var ui = UIMgr.Instance;
        if (ui.PopupCount > 0 || ui.BackTakenThisFrame) return;
        if (!ui.Screens.TryGetValue(UIGame.UIID, out var hud) || !hud.IsAlive) return;
        string? why = null;
        if (input.KeyPressed(KeyCode.Escape)) why = "Esc";
        else if (Actions.Pressed(PlayerAction.Pause)) why = Bindings.Get(PlayerAction.Pause, Bindings.PadSlot).Label.Replace("Pad ", "");
        else if (input.LastUsedGamepadLost) why = "the gamepad was disconnected";
        else if (lostFocus && PauseOnFocusLoss) why = "the window lost the focus";
        if (why != null) UIPopupPause.Open(why);
    }

    private bool _wasFocused = true;

    private static bool PauseOnFocusLoss => Engine.Engine.Current?.GetService<InputOptions>() is not { } o || o.PauseOnFocusLoss;

    private static void ReleaseCursor()
    {
        if (Engine.Engine.Current?.FindSystem<InputSystem>() is { } system) system.Input.CaptureCursor = false;
    }

    protected override void OnDestroy() => ReleaseCursor();
}
