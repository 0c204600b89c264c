using Velmor.VInput;

namespace Velmor.Replay;

/// <summary>
/// Stands between an input command and its receiver (the game scene): while a match records, it
/// writes every command the game receives (after bindings, so rebinding never breaks a replay);
/// while a match replays, it drops them (the player's input is ignored) and the replay calls the
/// receiver itself.
/// </summary>
public sealed class CommandTap : InputEventCallBack, InputAimCallBack
{
    private readonly MatchSession _session;

    private CommandTap(MatchSession session, InputEventCallBack inner)
    {
        _session = session;
        Inner = inner;
    }

    /// <summary>The receiver the commands are for.</summary>
    public InputEventCallBack Inner { get; }

    /// <summary>The receiver to give an input command: tapped when a match session runs in this engine.</summary>
    public static InputEventCallBack? Wrap(InputEventCallBack? receiver) =>
        receiver == null || receiver is CommandTap || MatchSession.Current is not { } session ? receiver : new CommandTap(session, receiver);

    private bool Pass => !_session.IsReplaying;

    public void OnInputFire(bool bFire) { if (!Pass) return; _session.Record(CommandOp.Fire, bFire ? 1 : 0); Inner.OnInputFire(bFire); }
    public void OnInputSitdown(bool bSitdown) { if (!Pass) return; _session.Record(CommandOp.Sitdown, bSitdown ? 1 : 0); Inner.OnInputSitdown(bSitdown); }
    public void OnInputFunc(int iFuncNum) { if (!Pass) return; _session.Record(CommandOp.Func, iFuncNum); Inner.OnInputFunc(iFuncNum); }
    public void OnInputReload(bool bClick) { if (!Pass) return; _session.Record(CommandOp.Reload, bClick ? 1 : 0); Inner.OnInputReload(bClick); }
    public void OnInputChangeWeapon(int iWeapon) { if (!Pass) return; _session.Record(CommandOp.ChangeWeapon, iWeapon); Inner.OnInputChangeWeapon(iWeapon); }
    public void OnInputMove(bool iRight) { if (!Pass) return; _session.Record(CommandOp.Move, iRight ? 1 : 0); Inner.OnInputMove(iRight); }

    public void OnInputRotation(float hori, float vert)
    {
        if (!Pass) return;
        // The turn arrives every frame, most often still: a still one takes one byte.
        if (hori != 0f || vert != 0f) _session.Record(CommandOp.Rotation, hori, vert);
        else _session.Record(CommandOp.Still);
        Inner.OnInputRotation(hori, vert);
    }

    public void OnInputAim(bool bAim)
    {
        if (!Pass || Inner is not InputAimCallBack aimer) return;
        _session.Record(CommandOp.Aim, bAim ? 1 : 0);
        aimer.OnInputAim(bAim);
    }

    public bool IsAiming => Inner is InputAimCallBack aimer && aimer.IsAiming;
}
