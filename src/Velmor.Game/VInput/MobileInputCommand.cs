/*
 * Turns finger movement into view turns and hands button events on to the receiver set through
 * SetEventCallBack. Each frame OnUpdate compares every touch that is off the UI with the position
 * stored under its id, scales the step with TurnInput and sends the result on. The last computed
 * turn is one pair of values shared by all touches, so it can be sent again when a step is out of
 * range.
 */
using System.Numerics;
using Velmor.Engine.Input;
using Velmor.Engine.UI;

namespace Velmor.VInput;

/// <summary>
/// The touch command: the HUD's buttons call its event operations, which pass straight to the
/// receiver; a swipe anywhere off the HUD's controls turns the view. On the desktop the mouse acts
/// as one finger (touch 0).
/// </summary>
public sealed class MobileInputCommand : InputCommand
{
    /// <summary>Swipes this long or longer in one frame (pixels) are taken for glitches and repeat the last turn.</summary>
    public const float MaxSwipeStep = 200f;
    /// <summary>
    /// Inclusive lower bound in pixels; a shorter step leaves the last turn as it is.
    /// </summary>
    public const float MinSwipeStep = 0.01f;

    private float _verticalInput;
    private float _horizontalInput;
    /// <summary>
    /// Position by touch id, moved forward with each changed step, so it holds the previous point
    /// and not where the swipe started.
    /// </summary>
    private readonly Dictionary<int, Vector2> _FirstTouchPos = new();
    private readonly DoubleTouch[] _doubleTouch = { new(), new() };

    public float HorizontalInput => _horizontalInput;
    public float VerticalInput => _verticalInput;
    /// <summary>Number of touches whose last position is stored.</summary>
    public int TrackedTouches => _FirstTouchPos.Count;

    public override void OnInputFire(bool bFire) => _inputEventCallback?.OnInputFire(bFire);
    public override void OnInputSitdown(bool bSitdown) => _inputEventCallback?.OnInputSitdown(bSitdown);
    public override void OnInputReload(bool bClick) => _inputEventCallback?.OnInputReload(bClick);
    public override void OnInputChangeWeapon(int iWeapon) => _inputEventCallback?.OnInputChangeWeapon(iWeapon);
    public override void OnInputFunc(int iFuncNum) => _inputEventCallback?.OnInputFunc(iFuncNum);
    public override void OnInputMove(bool iRight) => _inputEventCallback?.OnInputMove(iRight);

    /// <summary>
    /// Turns go out here; the inherited OnInputRotation stays empty in this class, so calling that
    /// sends nothing.
    /// </summary>
    public void InputRotation(float hori, float vert) => _inputEventCallback?.OnInputRotation(hori, vert);

    /// <summary>The touch command has no key table.</summary>
    public override void Initialize() { }

    public override void OnUpdate(float fCurTime, float fElapsedTime)
    {
        if (!_bInputControl) return;
        var engine = Engine.Engine.Require;
        var input = engine.GetSystem<InputSystem>().Input;
        var touches = input.Touches;
        if (touches.Length == 0) return;
        var ui = engine.FindSystem<UiEventSystem>();
        var zoom = CurrentZoom;
        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (ui != null && ui.IsPointerOverUi(touch.Id)) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _FirstTouchPos[touch.Id] = touch.Position;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    // A touch with no stored position has nothing to measure from and turns
                    // nothing.
                    if (!_FirstTouchPos.TryGetValue(touch.Id, out var last)) break;
                    var d = touch.Position - last;
                    float length = d.Length();
                    // A step of (10, 8) at base zoom gives a turn of (2, 2), or (1, 1) while
                    // aiming with the default divisor. A 250 pixel jump skips this block, so the
                    // previous turn is sent again.
                    if (length >= MinSwipeStep && length < MaxSwipeStep)
                    {
                        var turn = TurnInput(d, zoom);
                        _horizontalInput = turn.X;
                        _verticalInput = turn.Y;
                    }
                    // The position is stored even after a rejected jump, so the next step is
                    // measured from the new point. A resting finger sends no event.
                    if (touch.Position != last)
                    {
                        InputRotation(_horizontalInput, _verticalInput);
                        _FirstTouchPos[touch.Id] = touch.Position;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    _FirstTouchPos.Remove(touch.Id);
                    _horizontalInput = 0f;
                    _verticalInput = 0f;
                    // The zero turn tells the receiver that the swipe has stopped.
                    InputRotation(0f, 0f);
                    break;
            }
        }
    }

    /// <summary>
    /// Forgets touches and turn without sending an event; a finger still down turns nothing until
    /// it begins again.
    /// </summary>
    public override void Reset()
    {
        _FirstTouchPos.Clear();
        _horizontalInput = _verticalInput = 0f;
        foreach (var t in _doubleTouch)
        {
            t.touchState = eTouchState.None;
            t.inputType = eInputType.Input_None;
        }
    }
}
