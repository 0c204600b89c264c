namespace Velmor.VInput;

/// <summary>
/// The desktop's rise-and-aim operation, beside the seven events of <see cref="InputEventCallBack"/>:
/// the right mouse button held (or Space toggled) rises from cover to aim without firing, and its
/// release goes back into cover. The game scene receives it and passes it to the avatar.
/// </summary>
public interface InputAimCallBack
{
    void OnInputAim(bool bAim);
    /// <summary>True while the avatar is risen to aim (Space toggles from it).</summary>
    bool IsAiming { get; }
}
