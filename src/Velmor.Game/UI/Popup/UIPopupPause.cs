using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Replay;
using Velmor.Scene;

namespace Velmor.UI;

/// <summary>
/// The pause menu of a match (Esc, the pad's Start, or the window losing the focus): "Resume",
/// "Options" (the option popup on top), "Abandon match" and "Quit game". The game stands still
/// while it is open. Abandoning and quitting ask first; both then abort the match in the
/// tournament (stored as aborted): abandoning goes back to the tournament screen, quitting ends
/// the program. Esc resumes.
/// </summary>
public sealed partial class UIPopupPause : UIPopupBase
{
    public const string ClassName = "UIPopupPause";
    public const string AbandonQuestion = "Abandon this match? It is stored as aborted.";
    public const string QuitQuestion = "Quit the game? This match is stored as aborted.";
    /// <summary>What the tournament screen shows after an abandoned match.</summary>
    public const string AbandonNotice = "Match abandoned";

    public static string UIID { get; } = typeof(UIPopupPause).FullName!;

    public override bool PausesGame => true;

    /// <summary>Opens the pause menu over the match (the game scene hears of the pause); none when a popup is already open.</summary>
    public static UIPopupPause? Open(string why)
    {
        if (!UIMgr.HasInstance || UIMgr.Instance.PopupCount > 0) return null;
        var popup = UIMgr.Instance.AddUIPopup(ClassName, false) as UIPopupPause;
        if (popup == null) return null;
        Log.Info("Pause menu opened (" + why + ")");
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_PAUSE);
        return popup;
    }

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        Navigation = new MenuNavigator()
            .Add(FindControl("btn_resume")).Add(FindControl("btn_options"))
            .Add(FindControl("btn_abandon")).Add(FindControl("btn_quit"));
        return true;
    }

    public override bool RegisterControls()
    {
        WireLayoutControls();
        return true;
    }

    public override void OnBack() => btn_resume_onClick();

    private partial void btn_resume_onClick()
    {
        if (ReferenceEquals(UIMgr.Instance.PeekCurrentPopup(), this)) UIMgr.Instance.PopUIPopup();
    }

    private partial void btn_options_onClick() => UIMgr.Instance.AddUIPopup("UIPopupOption", false);

    private partial void btn_abandon_onClick() => UIPopupConfirm.Ask(AbandonQuestion, AbandonMatch);

    private partial void btn_quit_onClick() => UIPopupConfirm.Ask(QuitQuestion, QuitGame);

    /// <summary>
    /// The match ends as aborted and the tournament screen opens again (through the loading scene to
    /// the lobby). A recorded match ends so at the end of this frame, where its replay ends it too.
    /// </summary>
    public static void AbandonMatch()
    {
        Log.Info("Pause menu - match abandoned");
        if (MatchSession.Current?.LeaveAtFrameEnd(MatchExit.Abandon) != true) EndMatch(MatchExit.Abandon, quitProgram: true);
    }

    /// <summary>A match in progress ends as aborted and the program quits (exit code 0); also the options' "exit".</summary>
    public static void QuitGame()
    {
        Log.Info("Quit game");
        if (MatchSession.Current?.LeaveAtFrameEnd(MatchExit.Quit) != true) EndMatch(MatchExit.Quit, quitProgram: true);
    }

    /// <summary>
    /// Leaves the match as chosen: aborted in the tournament, the popups closed, then back to the
    /// tournament (abandon) or the program ends (quit, unless <paramref name="quitProgram"/> is false:
    /// a replay plays the player's quitting without ending the program it runs in).
    /// </summary>
    public static void EndMatch(MatchExit exit, bool quitProgram)
    {
        AbortInTournament();
        UIMgr.Instance.PopAllUIPopup();
        if (exit == MatchExit.Abandon) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY);
        else if (quitProgram) TheApp.QuitApp();
    }

    private static void AbortInTournament()
    {
        // No score goes to the tournament from the lobby: the match is aborted, not finished.
        if (CommonData.HasInstance) CommonData.Instance.GameScoreSend = false;
        GameSeams.Tournament?.AbortMatch(AbandonNotice);
    }
}
