/*
 * Drives the result popup from entry until the mode is told to end. OnEnter looks up the controls,
 * writes the texts from CommonData in one go and starts the Reveal routine, which only animates
 * fill and alpha, so the numbers are in place before the first row is revealed. Labels and images
 * sit in arrays indexed by row (0 head shots, 1 combos, 2 score, 3 total); a control that was not
 * found is null there and is skipped. Confirm acts once, scheduling the pop and the end event, and
 * OnLeave stops the backdrop, music and routine that OnEnter started.
 */
using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Routines;
using Velmor.Engine.Tweening;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.VCamera;

namespace Velmor.UI;

/// <summary>
/// The end-of-run popup: it hides the HUD, shows the backdrop behind the main camera's view,
/// reveals head shots, combos, score and total row by row to the victory music, and on "Confirm"
/// fades out and asks the mode to end the game.
/// </summary>
public sealed partial class UIPopupResult : UIPopupBase
{
    public const float RowDelay = 0.3f;
    public const float RowTime = 0.4f;
    public const float CloseDelay = 0.2f;
    public const float EndDelay = 0.1f;

    /// <summary>
    /// The position in these tables is the row number, and RegisterControls copies it into the
    /// control arrays, so a reordering has to be made in all of them together.
    /// </summary>
    private static readonly string[] CategoryTexts = { "txt_headshotbg", "txt_combobg", "txt_scorebg", "txt_totalbg" };
    private static readonly string[] ValueTexts = { "txt_headshotnum", "txt_combonum", "txt_score", "txt_total" };
    /// <summary>
    /// Only rows 0 and 1 carry an "x count" text, so this table and its label array have two
    /// entries, not four.
    /// </summary>
    private static readonly string[] AddScoreTexts = { "txt_headshotscore", "txt_comboscore" };
    private static readonly string[] CategoryImages = { "img_headshotbg", "img_combobg", "img_scorebg", "img_totalbg" };
    private static readonly string[] ValueImages = { "img_headshot", "img_combo", "img_score", "img_total" };

    /// <summary>
    /// Index of the latest row that Reveal has reached; it is 0 both before the first row and while
    /// that row appears.
    /// </summary>
    public int iCount;
    private readonly Label?[] txtCategory = new Label?[4];
    private readonly Label?[] txtValue = new Label?[4];
    private readonly Label?[] txtAddScore = new Label?[2];
    private readonly Image?[] imgCategory = new Image?[4];
    private readonly Image?[] imgValue = new Image?[4];
    private UiRect? Illist;
    private SceneObject? spriteBG;
    /// <summary>
    /// Kept so that OnLeave can stop the routine when the popup closes before the last row.
    /// </summary>
    private ScheduleHandle? _reveal;
    private bool _confirmed;

    public static string UIID { get; } = typeof(UIPopupResult).FullName!;

    public IReadOnlyList<Label?> ValueLabels => txtValue;
    public IReadOnlyList<Label?> AddScoreLabels => txtAddScore;
    public IReadOnlyList<Label?> CategoryLabels => txtCategory;
    public IReadOnlyList<Image?> CategoryImageList => imgCategory;
    public IReadOnlyList<Image?> ValueImageList => imgValue;
    public SceneObject? Backdrop => spriteBG;
    public UiRect? Illustration => Illist;

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        iCount = 0;
        // The backdrop hangs under the active camera's object, not in this popup's layout. Without
        // a camera manager, an active camera or a "bgflag" child it stays null and the popup opens
        // without it.
        spriteBG = CameraMgr.HasInstance ? CameraMgr.Instance.GetActiveCameraObj()?.Transform.FindDeep("bgflag")?.SceneObject : null;
        spriteBG?.SetActive(true);
        var hud = UIMgr.Instance.FindUI(UIGame.UIID);
        if (hud != null && hud.IsAlive) hud.SceneObject.SetActive(false);
        if (Illist != null)
        {
            var rect = Illist;
            Tween.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y), -300f, 0.3f).BindTo(rect);
        }
        // Needs the labels found by RegisterControls and must precede Reveal, which fades in
        // whatever text is there.
        SetEveryScore();
        _reveal = Engine.Engine.Require.Scheduler.Start(Reveal());
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlayBGM(eSoundType.BGM_04_Victory);
        // Enter (or the pad's A) confirms, as the button does.
        Navigation = new MenuNavigator().Add(FindControl("btn_Confirm"));
        return true;
    }

    public override void OnLeave()
    {
        // The backdrop lives under the camera, so it can be destroyed before this popup leaves;
        // hence the IsAlive check.
        if (spriteBG != null && spriteBG.IsAlive) spriteBG.SetActive(false);
        if (SoundMgr.HasInstance) SoundMgr.Instance.PlayBGMStop();
        _reveal?.Kill();
        UnRegisterControls();
    }

    public override bool RegisterControls()
    {
        WireLayoutControls();
        for (int i = 0; i < 4; i++)
        {
            txtCategory[i] = GetLabelTxtMesh(CategoryTexts[i]);
            txtValue[i] = GetLabelTxtMesh(ValueTexts[i]);
            imgCategory[i] = GetSpriteImg(CategoryImages[i]);
            imgValue[i] = GetSpriteImg(ValueImages[i]);
        }
        for (int i = 0; i < 2; i++) txtAddScore[i] = GetLabelTxtMesh(AddScoreTexts[i]);
        Illist = GetSpriteImg("img_cha")?.UiRect;
        return true;
    }

    /// <summary>Fills the rows from the run's counters; the total becomes score + 10 × combos.</summary>
    public void SetEveryScore()
    {
        var data = CommonData.Instance;
        var inv = CultureInfo.InvariantCulture;
        SetText(txtValue[0], data.HeadShotScore.ToString(inv));
        SetText(txtAddScore[0], "x" + data.HeadShotNum.ToString(inv));
        SetText(txtValue[1], "+" + (10 * data.ComboNum).ToString(inv));
        SetText(txtAddScore[1], "x" + data.ComboNum.ToString(inv));
        SetText(txtValue[2], data.Score.ToString(inv));
        // Also stored in CommonData, not only shown. With a score of 2500 and 12 combos the combo
        // row reads "+120" and the total 2620; the head-shot score is not added here. It is
        // computed from Score afresh, so a second call gives the same total.
        data.Total = data.Score + 10 * data.ComboNum;
        SetText(txtValue[3], data.Total.ToString(inv));
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private IEnumerator<object?> Reveal()
    {
        // Rows start at about 0.3, 0.6, 0.9 and 1.2 s. As a row takes 0.4 s, it overlaps the next
        // by 0.1 s, and the last is complete at about 1.6 s.
        yield return Wait.Seconds(RowDelay);
        RevealRow(0);
        FadeIn(txtAddScore[0]);
        yield return Wait.Seconds(RowDelay);
        iCount = 1;
        RevealRow(1);
        FadeIn(txtAddScore[1]);
        yield return Wait.Seconds(RowDelay);
        iCount = 2;
        RevealRow(2);
        yield return Wait.Seconds(RowDelay);
        iCount = 3;
        RevealRow(3);
    }

    private void RevealRow(int row)
    {
        Fill(imgCategory[row]);
        Fill(imgValue[row]);
        FadeIn(txtCategory[row]);
        FadeIn(txtValue[row]);
    }

    private static void Fill(Image? image)
    {
        if (image == null) return;
        Tween.To(() => image.FillAmount, f => image.FillAmount = f, 1f, RowTime).SetEase(Ease.Linear).BindTo(image);
    }

    private static void FadeIn(Label? label)
    {
        if (label == null) return;
        Tween.To(() => label.Alpha, a => label.Alpha = a, 1f, RowTime).SetEase(Ease.Linear).BindTo(label);
    }

    private partial void btn_Confirm_onClick() => Confirm();

    /// <summary>"Confirm": closes the popup shortly, fades out and ends the game; a second press does nothing.</summary>
    public void Confirm()
    {
        // Without this latch a second press would schedule another pop and another end event.
        if (_confirmed) return;
        _confirmed = true;
        // The end event is due after 0.1 s and this pop after 0.2 s, so the event comes first. The
        // manager is checked again because it may be gone by the time the delayed call runs.
        Engine.Engine.Require.Scheduler.Delay(CloseDelay, static () => { if (UIMgr.HasInstance) UIMgr.Instance.PopUIPopup(); });
        UIMgr.Instance.FadeEffect(eFadeType.fadeout, EndDelay);
        SceneMgr.Instance.SendDelaySceneEvent(EndDelay, SceneMsgID.GAME_MSG_SEND_ONGAMEEND);
    }
}
