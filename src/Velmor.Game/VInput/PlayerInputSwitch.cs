namespace Velmor.VInput;

/// <summary>
/// Whether the player's input reaches the avatar: on at the start of a stage, off at its end.
/// The one place the avatar and the modes read and set it; the input manager's own switch
/// (its current command's input control) takes this place once that manager runs the input.
/// Kept per engine, like every manager.
/// </summary>
public static class PlayerInputSwitch
{
    private sealed class Holder { public bool On; }

    public static bool IsOn
    {
        get => Engine.Engine.Current?.GetService<Holder>()?.On ?? false;
        set
        {
            var engine = Engine.Engine.Current;
            if (engine == null) return;
            var h = engine.GetService<Holder>();
            if (h == null) engine.SetService(h = new Holder());
            h.On = value;
        }
    }
}
