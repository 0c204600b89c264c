/*
 * Keeps the in-game HUD current along two paths. Callers push the clock, score, hit points, kills,
 * weapon, scope, reload and stage banners through public methods, while Update polls the combo
 * time and the enemies and advances the score pop and the crosshair spring. RegisterControls has
 * to run first: it finds the controls, records resting positions and icons, and builds the sprites
 * and tweens that later calls reuse. Controls that were not found stay null and are passed over.
 * The screen is not a pure viewer: Combo calls TimeMgr.ComboStart, and an expired enemy panel
 * clears the display flags on its enemy.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Input;
using Velmor.Engine.Routines;
using Velmor.Engine.Tweening;
using Velmor.Engine.UI;
using Velmor.Resource;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.VTime;

namespace Velmor.UI;

/// <summary>
/// The screen of a running game: clock, score, the player's hit points, the weapon pair, the
/// crosshair with its shotgun spring, the sniper scope, the reload gauge, the combo counter and
/// its timer bar, the head-shot streak and its pop-ups, the enemies' hit-point panels and the
/// stage banners. Its buttons drive the input manager's current command. It shows game state; it
/// changes none.
/// </summary>
public sealed partial class UIGame : UIBase
{
    public const string SpriteBundle = "gamesprite";
    public const string NumberSprite = "ui_number_combo_";
    public const string StageNumberSprite = "Texture/ui_number_challengemode_stage_";
    public const int MobPanelCount = 15;
    public const float MobPanelLife = 2.5f;
    /// <summary>
    /// The largest number the six digit images can show; SetScore ignores anything above it.
    /// </summary>
    public const int MaxScore = 999999;
    public const float StageSlideTime = 0.2f;
    public const float StageHoldTime = 1.2f;
    public const float HeadshotPlusTargetY = 84f;
    public const float HeadshotPlusTime = 2f;

    /// <summary>
    /// Lowest digit first, so index i stands for the digit of 10 to the power i, as SetScore
    /// computes them.
    /// </summary>
    private static readonly string[] ScoreDigitNames = { "img_1", "img_10", "img_100", "img_1000", "img_10000", "img_100000" };
    /// <summary>
    /// Order matters, because the code uses fixed indices: 0 tens, 1 units, 2 the timer bar, 3 the
    /// title.
    /// </summary>
    private static readonly string[] ComboNames = { "img_combonum0", "img_combonum1", "img_combogauge", "img_combotitle" };
    /// <summary>
    /// Up, down, left, right: the same order in which UpdateAimRecoil places the arms.
    /// </summary>
    private static readonly string[] AimNames = { "img_upaim", "img_downaim", "img_leftaim", "img_rightaim" };

    private Image? _sniperZoomBg;
    private Image? _sniperZoom;
    private Image? _normalAim;
    private Image? _ReloadImg;
    private Label? _ReloadTxt;
    private Label? _gameTime;
    private readonly StringBuilder _timeSB = new(32);
    private int _tenMin, _tenSec, _min;
    private float _sec;
    private bool _IsHPEffect;
    private Image? _myHPImage;
    private Image? _hitEffect;
    private Image? _hpEffect;
    private Label? _myHPLabel;
    private readonly Image?[] _score = new Image?[6];
    private Image? _scoreBG;
    private Vector3 _scoreBGPos;
    private int _scoreNum;
    /// <summary>
    /// Despite its name this is the time at which the score pop ends: SetScore stores now plus the
    /// duration.
    /// </summary>
    private float _moveScoreStartTime;
    private float _moveScoreDuration = 0.125f;
    private readonly Image?[] _weaponImg = new Image?[2];
    private readonly Sprite?[] _weaponSprite = new Sprite?[2];
    private bool _comboCheck;
    private readonly Image?[] _combo = new Image?[4];
    private Image? _headPushBg, _headPushSkull;
    private readonly Image?[] _headPush = new Image?[7];
    private readonly MobInfoUI[] _mobInfoUI = new MobInfoUI[MobPanelCount];
    private readonly Image?[] _aimImage = new Image?[4];
    private int _curWeaponSlot;
    private Image? _aimAttack;
    private readonly Transform?[] _aimTrans = new Transform?[4];
    /// <summary>
    /// Distance of each crosshair arm from the centre at rest; the recoil opening is added to it.
    /// </summary>
    private float _reticleStartPos = 80f;
    private float _recoilActiveTime;
    /// <summary>
    /// Acceleration of the recoil, negative so that it pulls the arms back in after a kick.
    /// </summary>
    private float _aimStrength = -500f;
    private float _aimRecoilStartPos;
    /// <summary>
    /// The opening speed of the current kick, in units per second; 0 means that the arms only fall
    /// back.
    /// </summary>
    private float _aimThreshold;
    private float _aimRecoilPos;
    private readonly Button?[] _MoveButton = new Button?[2];
    /// <summary>
    /// Chooses the side to which the stage banner leaves; StageEffect flips it each time a banner
    /// gets as far as sliding out.
    /// </summary>
    private bool _bStageStart = true;
    private float _fStageSidePos = -1200f;
    private UiRect? _StageBGTrans, _StageNumTrans;
    private Image? _StageBGImg;
    private readonly Image?[] _StageNum = new Image?[2];
    private readonly Image?[] _StageStart = new Image?[2];
    private readonly Image?[] _StageFail = new Image?[2];
    private int _headshotplusCount;
    private float _fHeadShotPlusYPos;
    private readonly Image?[] _HeadshotPlus = new Image?[5];
    private readonly UiRect?[] _rtHeadshotPlus = new UiRect?[5];
    private readonly Label?[] _txtHeadshotPlus = new Label?[5];

    // Run-time helpers: cached sprites, prepared tweens and the routines in flight.
    private readonly Sprite?[] _numberSprites = new Sprite?[10];
    private readonly Sprite?[] _stageNumberSprites = new Sprite?[10];
    private Tween? _hpPulse;
    /// <summary>
    /// Index 0 is the streak's background, 1 the skull and 2 to 8 the seven marks.
    /// </summary>
    private readonly Tween?[] _streakFades = new Tween?[9];
    /// <summary>
    /// Three tweens for each of the five pop-up slots: slot * 3 is the rise, + 1 the image's fade,
    /// + 2 the text's fade. Slot 2 therefore owns entries 6, 7 and 8.
    /// </summary>
    private readonly Tween?[] _plusTweens = new Tween?[15];
    private string? _headshotPlusText;
    private int _headshotPlusScore;
    private Tween? _zoomShotTween;
    private ScheduleHandle? _stageRoutine;
    /// <summary>
    /// The banner's tweens in flight: 0 background slide, 1 number slide, 2 dimmer fade. They are
    /// kept so that a new banner can kill them.
    /// </summary>
    private readonly Tween?[] _stageTweens = new Tween?[3];
    private string? _shownTime;
    private float _shownScoreX = float.NaN;
    private bool _registered;
    private bool _touchControls = true;

    /// <summary>The HUD's touch buttons, hidden while the keyboard-and-mouse command is current.</summary>
    public static readonly string[] TouchButtons =
    {
        "btn_shot", "btn_updown", "btn_reload", "btn_changeweapon", "btn_left", "btn_right", "btn_item0", "btn_item1", "btn_item2", "btn_pause",
    };

    // Read once: the runtime keeps a type's names only weakly, so asking for them every frame (the
    // pause check does) builds the text again after each garbage collection.
    public static string UIID { get; } = typeof(UIGame).FullName!;

    public override int ExecutionOrder => ExecutionOrders.UIGame;

    // ----- read access (tests and the popups) -----

    public int CurWeaponSlot => _curWeaponSlot;
    public int ScoreNum => _scoreNum;
    public bool IsHPEffect => _IsHPEffect;
    public bool ComboCheck => _comboCheck;
    public bool StageStartSide => _bStageStart;
    public int HeadshotPlusCount => _headshotplusCount;
    public float AimRecoilPos => _aimRecoilPos;
    public float ReticleStartPos => _reticleStartPos;
    public float StageSidePos => _fStageSidePos;
    public IReadOnlyList<MobInfoUI> MobPanels => _mobInfoUI;
    /// <summary>The clock's digits: tens of minutes, minutes, tens of seconds, seconds.</summary>
    public (int TenMin, int Min, int TenSec, int Sec) ClockDigits => (_tenMin, _min, _tenSec, (int)_sec);

    // ----- lifecycle -----

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        SetShown(_sniperZoomBg, false);
        SetShown(_hitEffect, false);
        SetShown(_hpEffect, false);
        _curWeaponSlot = 0;
        _IsHPEffect = false;
        // Without an input manager the touch buttons are shown.
        ShowTouchControls(!VInput.InputMgr.HasInstance || VInput.InputMgr.Instance.IsTouchInput);
        return true;
    }

    /// <summary>True while the touch buttons are shown (the touch command is current).</summary>
    public bool TouchControls => _touchControls;

    /// <summary>Shows or hides the touch buttons; with keyboard and mouse they are hidden and the keys do their work.</summary>
    public void ShowTouchControls(bool show)
    {
        _touchControls = show;
        foreach (var name in TouchButtons)
        {
            var obj = FindControl(name);
            if (obj != null && obj.ActiveSelf != show) obj.SetActive(show);
        }
    }

    public override void OnLeave()
    {
        // Stops the heartbeat loop too, which belongs to the sound manager and is not tied to this
        // screen's objects.
        HPEffect(false);
        UIMgr.Instance.FadeEffect(eFadeType.fadein, 0f);
        UnRegisterControls();
    }

    public override bool RegisterControls()
    {
        WireLayoutControls();
        // The wiring above is done on each call, the rest once. Repeating it would record a score
        // panel that is in mid-pop or weapon icons that ChangeWeapon has swapped as the resting
        // state, and would build a second set of tweens.
        if (_registered) return true;
        _registered = true;

        _sniperZoomBg = GetSpriteImg("img_sniperzoom_bg");
        _sniperZoom = GetSpriteImg("img_sniperzoom");
        _normalAim = GetSpriteImg("img_idleaim");
        _ReloadImg = GetSpriteImg("img_reloadtime");
        _ReloadTxt = GetLabelTxt("txt_reloadtime");
        _gameTime = GetLabelTxt("txt_gametime");
        _myHPImage = GetSpriteImg("img_myhp");
        _hitEffect = GetSpriteImg("img_hiteffect");
        _hpEffect = GetSpriteImg("img_hpeffect");
        _myHPLabel = GetLabelTxtMesh("txt_myhp");
        for (int i = 0; i < _score.Length; i++) _score[i] = GetSpriteImg(ScoreDigitNames[i]);
        _scoreBG = GetSpriteImg("img_score");
        _weaponImg[0] = GetSpriteImg("img_weapon0");
        _weaponImg[1] = GetSpriteImg("img_weapon1");
        for (int i = 0; i < _combo.Length; i++) _combo[i] = GetSpriteImg(ComboNames[i]);
        _headPushBg = GetSpriteImg("img_headpushbg");
        _headPushSkull = GetSpriteImg("img_headpush");
        for (int i = 0; i < _headPush.Length; i++) _headPush[i] = GetSpriteImg("img_headpushchild" + i);
        for (int i = 0; i < _aimImage.Length; i++)
        {
            _aimImage[i] = GetSpriteImg(AimNames[i]);
            _aimTrans[i] = _aimImage[i]?.Transform;
        }
        _aimAttack = GetSpriteImg("img_attaim");
        _MoveButton[0] = GetButton("btn_left");
        _MoveButton[1] = GetButton("btn_right");
        _StageBGTrans = GetSpriteImg("img_stage_bgmark")?.UiRect;
        _StageNumTrans = GetSpriteImg("img_stage_num_bg")?.UiRect;
        _StageBGImg = GetSpriteImg("img_stage_bg");
        // The names run against the indices: entry 0 is the units digit and entry 1 the tens
        // digit, as StageEffect fills them.
        _StageNum[0] = GetSpriteImg("img_stage1");
        _StageNum[1] = GetSpriteImg("img_stage0");
        _StageStart[0] = GetSpriteImg("img_stage_start");
        _StageStart[1] = GetSpriteImg("img_stage_clear");
        _StageFail[0] = GetSpriteImg("img_stage_bgfailmark");
        _StageFail[1] = GetSpriteImg("img_stage_bgfail");
        for (int i = 0; i < _HeadshotPlus.Length; i++)
        {
            _HeadshotPlus[i] = GetSpriteImg("img_headshotplus" + i);
            _rtHeadshotPlus[i] = _HeadshotPlus[i]?.UiRect;
            _txtHeadshotPlus[i] = GetLabelTxtMesh("txt_headshotplus" + i);
            // One resting height serves all five slots, taken from the last slot found;
            // SetHeadshotPlus puts every slot back to it.
            if (_rtHeadshotPlus[i] != null) _fHeadShotPlusYPos = _rtHeadshotPlus[i]!.AnchoredPosition.Y;
        }

        foreach (var digit in _score) SetShown(digit, false);
        SetShown(_hitEffect, false);
        SetShown(_hpEffect, false);
        SetShown(_combo[3], false);
        SetShown(_headPushBg, false);
        SetShown(_headPushSkull, false);
        foreach (var mark in _headPush) SetShown(mark, false);
        SetShown(_StageStart[0], false);
        SetShown(_StageStart[1], false);
        for (int i = 0; i < _HeadshotPlus.Length; i++)
        {
            SetShown(_HeadshotPlus[i], false);
            SetShown(_txtHeadshotPlus[i], false);
        }

        _scoreBGPos = ScorePanelPosition();
        // Treating the resting x as already shown lets UpdateScoreAnimation leave the panel alone
        // until a score pops it.
        _shownScoreX = _scoreBGPos.X;
        // The icons must be read before the first ChangeWeapon, which exchanges the sprites of the
        // two images and relies on these originals.
        _weaponSprite[0] = _weaponImg[0]?.Sprite;
        _weaponSprite[1] = _weaponImg[1]?.Sprite;
        // Has to follow the control lookups, because the tweens capture the images and rects found
        // there.
        PrepareTweens();
        for (int i = 0; i < _mobInfoUI.Length; i++) _mobInfoUI[i] = MakeMobPanel(i);
        LoadSprites();
        return true;
    }

    /// <summary>
    /// Stops what could still fire later: the delayed end of the hit flash and the banner routine.
    /// The control references, the prepared tweens and _registered are kept, so entering again only
    /// repeats the wiring.
    /// </summary>
    public override void UnRegisterControls()
    {
        _hitFlashOff.Cancel();
        _stageRoutine?.Kill();
    }

    private void PrepareTweens()
    {
        if (_hpEffect != null)
        {
            var pulse = _hpEffect;
            // Fades the low-health image to clear in 0.717 s and back, without end. It is created
            // paused, and HPEffect plays or pauses this one tween.
            _hpPulse = Tween.To(() => pulse.Alpha, a => pulse.Alpha = a, 0f, 0.717f)
                .SetLoops(-1, LoopType.PingPong).KeepAfterEnd().BindTo(pulse).Pause();
        }
        _streakFades[0] = StreakFade(_headPushBg);
        _streakFades[1] = StreakFade(_headPushSkull);
        for (int i = 0; i < _headPush.Length; i++) _streakFades[2 + i] = StreakFade(_headPush[i]);
        PreparePlusTweens();
    }

    private static Tween? StreakFade(Image? image)
    {
        if (image == null) return null;
        // Holds for 2 s, then fades out in 0.5 s, so a streak mark is gone 2.5 s after its latest
        // Restart. The object stays active at alpha 0.
        return Tween.To(() => image.Alpha, a => image.Alpha = a, 0f, 0.5f).SetDelay(2f).KeepAfterEnd().BindTo(image).Pause();
    }

    private MobInfoUI MakeMobPanel(int n) => new()
    {
        bg = GetSpriteImg("img_mob" + n),
        portrait = GetSpriteImg("img_portrait" + n),
        hp = GetSpriteImg("img_mhp" + n),
        hptext = GetLabelTxtMesh("txt_mhp" + n),
    };

    /// <summary>
    /// Looks up the digits 0 to 9 of both fonts once, so that a score, combo or stage change is
    /// only an array read.
    /// </summary>
    private void LoadSprites()
    {
        var resources = ResourceMgr.Instance;
        for (int d = 0; d < 10; d++)
        {
            _numberSprites[d] = resources.SpriteLoader(NumberSprite + d, SpriteBundle);
            _stageNumberSprites[d] = resources.SpriteLoader(StageNumberSprite + d, SpriteBundle);
        }
    }

    // ----- every frame -----

    protected override void Update()
    {
        // The methods below use panels and positions that exist only after RegisterControls.
        if (!_registered) return;
        if (_comboCheck) UpdateComboBar();
        UpdateMobPanels();
        UpdateScoreAnimation();
        UpdateAimRecoil();
        // The digit-1 kick of the crosshair is the touch build's; with keyboard and mouse 1 picks a weapon.
        if (_touchControls && Input.Current.KeyPressed(KeyCode.Alpha1)) ActiveAimRecoil();
    }

    // ----- clock -----

    /// <summary>Shows <paramref name="time"/> seconds as "mm : ss" (125.7 s reads 02 : 05).</summary>
    public void SetTime(float time)
    {
        // Splits the time into single digits. For 754.3 s, s is 34.3 and m is 12, giving minutes 1
        // and 2, tens of seconds 3 and seconds 4.3, whose fraction is cut off for the text.
        float s = time % 60f;
        int m = (int)(time / 60f);
        _min = m % 10;
        _tenMin = (int)(m * 0.1f);
        _tenSec = (int)(s * 0.1f);
        _sec = s % 10f;
        // Written as a negated comparison so that NaN ends up as 0 along with negative values.
        if (!(_sec > 0f)) _sec = 0f;
        if (_gameTime == null) return;
        var text = ClockText(_tenMin, _min, _tenSec, (int)_sec);
        // Comparing references is enough because the table returns the same string object for the
        // same second. A text built past the table is a new object and is written on every call.
        if (ReferenceEquals(text, _shownTime)) return;
        _shownTime = text;
        _gameTime.Text = text;
    }

    // Every clock text up to 99 : 59 is made once, so the clock allocates nothing while it runs.
    private static string[]? _clockTexts;

    private string ClockText(int tenMin, int min, int tenSec, int sec)
    {
        // The casts to uint turn negative digits into huge numbers, so one comparison checks both
        // ends of the range.
        if ((uint)tenMin < 10 && (uint)min < 10 && (uint)tenSec < 6 && (uint)sec < 10)
        {
            var table = _clockTexts ??= BuildClockTexts();
            // The index is simply the time in whole seconds: 12 : 34 gives (12 * 6 + 3) * 10 + 4 =
            // 754.
            return table[((tenMin * 10 + min) * 6 + tenSec) * 10 + sec];
        }
        _timeSB.Clear();
        // Reached from 100 minutes on, where tenMin has two digits: 6000 s reads "100 : 00".
        _timeSB.Append(tenMin).Append(min).Append(" : ").Append(tenSec).Append(sec);
        return _timeSB.ToString();
    }

    private static string[] BuildClockTexts()
    {
        // 100 minutes of 60 seconds. Entry 754 splits into second 4, tens of seconds 75 % 6 = 3
        // and minute 12, the reverse of the index in ClockText.
        var table = new string[6000];
        for (int i = 0; i < table.Length; i++)
        {
            int sec = i % 10, tenSec = i / 10 % 6, minutes = i / 60;
            table[i] = string.Format(CultureInfo.InvariantCulture, "{0}{1} : {2}{3:0}", minutes / 10, minutes % 10, tenSec, sec);
        }
        return table;
    }

    // ----- score -----

    /// <summary>Shows the score in up to six digits without leading zeros and pops the panel.</summary>
    public void SetScore(int score)
    {
        // A score above the limit leaves the old digits in place and plays no pop, while a
        // negative one is shown as 0.
        if (score > MaxScore) return;
        score = Math.Max(0, score);
        bool higherShown = false;
        int rest = score;
        Span<int> digits = stackalloc int[6];
        // Lowest digit first: 1050 becomes 0, 5, 0, 1, 0, 0.
        for (int i = 0; i < 6; i++) { digits[i] = rest % 10; rest /= 10; }
        for (int i = 5; i >= 0; i--)
        {
            // Going down from the highest digit, a zero is shown only once a digit above it is.
            // For 1050 the two leading places are hidden, the 1 is shown and higherShown keeps the
            // zero after it. The units place is always shown, so a score of 0 reads "0".
            bool show = i == 5 ? score > 99999 : i == 0 || digits[i] > 0 || higherShown;
            var image = _score[i];
            if (show)
            {
                higherShown = true;
                if (image != null) image.Sprite = _numberSprites[digits[i]];
            }
            SetShown(image, show);
        }
        _scoreNum = score;
        // Restarts the pop on each accepted call, even when the score is unchanged.
        _moveScoreStartTime = (float)Engine.Time.Now + _moveScoreDuration;
    }

    private void UpdateScoreAnimation()
    {
        float now = (float)Engine.Time.Now;
        // Progress of the pop from 0 to 1. Right after SetScore 0.125 s remain and t is 0; 0.05 s
        // later 0.075 s remain and t is 0.4; past the end it is clamped to 1.
        float t = Math.Clamp(1f - (_moveScoreStartTime - now) / _moveScoreDuration, 0f, 1f);
        float x = MiscUtils.easeInExpo(_scoreBGPos.X - 60f, _scoreBGPos.X, t);
        // The x stands for the whole pop: once it stops changing, the digits' scale has settled
        // too, and both are skipped.
        if (x == _shownScoreX) return;
        _shownScoreX = x;
        SetScorePanelX(x);
        var scale = new Vector3(MiscUtils.easeInExpo(1.66f, 1f, t), MiscUtils.easeInExpo(0.1f, 1f, t), 1f);
        for (int i = 0; i < _score.Length; i++)
            if (_score[i] != null) _score[i]!.Transform.LocalScale = scale;
    }

    /// <summary>
    /// Uses the anchored position when the panel has a rect and the local position otherwise.
    /// SetScorePanelX makes the same choice, so reading and writing share one coordinate system.
    /// </summary>
    private Vector3 ScorePanelPosition()
    {
        if (_scoreBG == null) return Vector3.Zero;
        var rect = _scoreBG.UiRect;
        return rect != null ? new Vector3(rect.AnchoredPosition, 0f) : _scoreBG.Transform.LocalPosition;
    }

    private void SetScorePanelX(float x)
    {
        if (_scoreBG == null) return;
        var rect = _scoreBG.UiRect;
        if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        else
        {
            var p = _scoreBG.Transform.LocalPosition;
            _scoreBG.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    /// <summary>The score panel's current x (its resting x once the pop has played).</summary>
    public float ScorePanelX => ScorePanelPosition().X;

    // ----- hit points -----

    /// <summary>The avatar's hit points on the label and the bar; on damage the flash, and the pulse at 20 % or less.</summary>
    public void MyInfoSetting(Actor? avatar, bool bEffect)
    {
        // Null, or an actor that exposes no avatar state, leaves the display as it was.
        if (avatar is not IAvatarState state) return;
        // "#,##0" rather than "#,###": zero hit points read "HP 0", not "HP ".
        if (_myHPLabel != null) _myHPLabel.Text = HPText(state.HP, state.MaxHP);
        // A maximum of zero gives an empty bar instead of a division by zero.
        float fill = state.MaxHP > 0 ? (float)state.HP / state.MaxHP : 0f;
        if (_myHPImage != null) _myHPImage.FillAmount = fill;
        if (!bEffect) return;
        HitEffect();
        // Only ever starts the pulse: 200 of 1000 hit points is enough. Recovering does not end it
        // here; that takes a call to HPEffect(false).
        if ((_myHPImage?.FillAmount ?? fill) <= 0.2f) HPEffect(true);
    }

    // "HP n" for each value from 0 to the maximum, all made when the maximum is first shown (the
    // match's set-up shows it): the hits of a firefight build no new text. A maximum past any
    // table's keeps formatting.
    private const int MaxTabledHP = 10_000;
    private string[] _hpTexts = [];

    private string HPText(int hp, int max)
    {
        // Values outside 0 to max have no table entry and are formatted on the spot.
        if (hp < 0 || hp > max || max > MaxTabledHP) return FormatHP(hp);
        // Grows the table when a larger maximum appears and carries over the texts already made. A
        // maximum of 100 needs 101 entries, since both 0 and 100 are indexed.
        if (_hpTexts.Length <= max)
        {
            var texts = new string[max + 1];
            for (int i = 0; i <= max; i++) texts[i] = i < _hpTexts.Length ? _hpTexts[i] : FormatHP(i);
            _hpTexts = texts;
        }
        return _hpTexts[hp];
    }

    private static string FormatHP(int hp) => "HP " + hp.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>The red flash for 0.1 s.</summary>
    public void HitEffect()
    {
        if (_hitEffect == null) return;
        // A pooled delayed call rather than a routine per hit: a crowd clawing the player allocates nothing.
        _hitFlashOff.Cancel();
        // With the earlier hide call cancelled first, a second hit during the flash extends it to
        // 0.1 s after the latest hit instead of letting the old call cut it short. The hide
        // delegate is created once and reused.
        SetShown(_hitEffect, true);
        Engine.Engine.Require.Scheduler.Delay(HitFlashTime, _hideHitEffect ??= () => SetShown(_hitEffect, false), out _hitFlashOff);
    }

    private const float HitFlashTime = 0.1f;
    private DelayToken _hitFlashOff;
    private Action? _hideHitEffect;

    /// <summary>The low-health pulse and heartbeat, started or stopped once per change of state.</summary>
    public void HPEffect(bool bActive)
    {
        // Further hits at low health pass through here, and without this check each would start
        // the heartbeat again.
        if (_IsHPEffect == bActive) return;
        SetShown(_hpEffect, bActive);
        var sound = SoundMgr.HasInstance ? SoundMgr.Instance : null;
        if (bActive)
        {
            _hpPulse?.Play();
            sound?.SoundPlay2D(eSoundType.Player_HeartBeat);
        }
        else
        {
            // Paused, not killed, so that the same tween can be played the next time health runs
            // low.
            _hpPulse?.Pause();
            sound?.Play2DLoopStop();
        }
        _IsHPEffect = bActive;
    }

    // ----- combo and head-shot streak -----

    /// <summary>A kill of <paramref name="kind"/>: the combo count (two digits, at most 99), the streak and the pop-up.</summary>
    public void Combo(eAttacKind kind, int iScore)
    {
        // Makes Update poll the timer bar until UpdateComboBar finds the time used up.
        _comboCheck = true;
        var time = TimeMgr.Instance;
        // Comes before GetCombo so that the count read below already takes this kill into account.
        time.ComboStart(kind);
        // The cap keeps both digits within the sprite table: 37 gives 3 and 7, and 120 is shown as
        // 99.
        int n = Math.Min(time.GetCombo(), 99);
        if (_combo[0] != null) _combo[0]!.Sprite = _numberSprites[n / 10];
        if (_combo[1] != null) _combo[1]!.Sprite = _numberSprites[n % 10];
        SetShown(_combo[3], true);
        SubCombo(kind, iScore);
    }

    private void SubCombo(eAttacKind kind, int iScore)
    {
        // A bomb kill raises the combo display above but neither asks for a streak count nor shows
        // a streak.
        if (kind == eAttacKind.bomb) return;
        int a = TimeMgr.Instance.GetSubCombo(kind);
        if (kind != eAttacKind.headshot) return;
        SetShown(_headPushBg, true);
        SetShown(_headPushSkull, true);
        _streakFades[0]?.Restart();
        _streakFades[1]?.Restart();
        for (int i = 0; i < _headPush.Length; i++)
        {
            // Shows one mark per head shot in the streak: a count of 3 lights marks 0 to 2, and 7
            // or more lights all seven. Marks already lit restart their fade as well, so the row
            // disappears together.
            if (i >= a) continue;
            SetShown(_headPush[i], true);
            _streakFades[2 + i]?.Restart();
        }
        SetHeadshotPlus(iScore);
    }

    private void SetHeadshotPlus(int iScore)
    {
        for (int i = 0; i < _HeadshotPlus.Length; i++)
        {
            // All five slots are reset, so one pop-up shows at a time. The tweens are paused
            // before the height and alpha are restored, as a running one would overwrite those
            // values on its next step.
            for (int k = 0; k < 3; k++) _plusTweens[i * 3 + k]?.Pause();
            var image = _HeadshotPlus[i];
            var text = _txtHeadshotPlus[i];
            SetShown(image, false);
            SetShown(text, false);
            var rect = _rtHeadshotPlus[i];
            if (rect != null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, _fHeadShotPlusYPos);
            if (image != null) image.Alpha = 1f;
            if (text != null) text.Alpha = 1f;
        }
        int slot = _headshotplusCount;
        var img = _HeadshotPlus[slot];
        var txt = _txtHeadshotPlus[slot];
        SetShown(img, true);
        SetShown(txt, true);
        // A mob's bonus is the same kill after kill: its text is made once per value, not per kill.
        if (_headshotPlusText == null || _headshotPlusScore != iScore)
        {
            // Remembered next to the text so that the text is rebuilt only when the bonus differs.
            _headshotPlusScore = iScore;
            _headshotPlusText = "headshot +" + iScore.ToString(CultureInfo.InvariantCulture);
        }
        if (txt != null) txt.Text = _headshotPlusText;
        // The slot's rise and fades were made with the screen and start again from the values just reset.
        for (int k = 0; k < 3; k++) _plusTweens[slot * 3 + k]?.Restart();
        // The slots are used in turn: 0, 1, 2, 3, 4 and then 0 again.
        _headshotplusCount = _headshotplusCount >= 4 ? 0 : _headshotplusCount + 1;
    }

    /// <summary>The rise of a head-kill bonus slot and the fades of its image and text, kept for reuse.</summary>
    private void PreparePlusTweens()
    {
        // A slot's rise and fades are stored at slot * 3 and after. A missing control leaves its
        // entry null, which SetHeadshotPlus skips.
        for (int i = 0; i < _HeadshotPlus.Length; i++)
        {
            var rt = _rtHeadshotPlus[i];
            var img = _HeadshotPlus[i];
            var txt = _txtHeadshotPlus[i];
            if (rt != null)
                _plusTweens[i * 3] = Tween.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y),
                    HeadshotPlusTargetY, HeadshotPlusTime).SetEase(Ease.Linear).KeepAfterEnd().BindTo(rt).Pause();
            if (img != null)
                _plusTweens[i * 3 + 1] = Tween.To(() => img.Alpha, a => img.Alpha = a, 0f, HeadshotPlusTime).SetEase(Ease.Linear).KeepAfterEnd().BindTo(img).Pause();
            if (txt != null)
                _plusTweens[i * 3 + 2] = Tween.To(() => txt.Alpha, a => txt.Alpha = a, 0f, HeadshotPlusTime).SetEase(Ease.Linear).KeepAfterEnd().BindTo(txt).Pause();
        }
    }

    private void UpdateComboBar()
    {
        float amount = TimeMgr.HasInstance ? TimeMgr.Instance.GetComboTimeAmount() : 0f;
        if (_combo[2] != null) _combo[2]!.FillAmount = amount;
        // At zero the title is hidden and the polling ends, until the next Combo sets the flag
        // again.
        if (amount > 0f) return;
        SetShown(_combo[3], false);
        _comboCheck = false;
    }

    // ----- weapons, move buttons, scope, crosshair -----

    /// <summary>Slot 0 shows the first weapon's icon as current and the first crosshair; any other slot swaps both.</summary>
    public void ChangeWeapon(int weaponSlot)
    {
        // SetSniperZoom and ReloadImgOnOff read this to decide which crosshair to bring back.
        _curWeaponSlot = weaponSlot;
        bool first = weaponSlot == 0;
        // Image 0 always carries the weapon in hand: for slot 1 it takes the second icon and image
        // 1 the first.
        if (_weaponImg[0] != null) _weaponImg[0]!.Sprite = _weaponSprite[first ? 0 : 1];
        if (_weaponImg[1] != null) _weaponImg[1]!.Sprite = _weaponSprite[first ? 1 : 0];
        SetShown(_normalAim, first);
        SetShown(_aimAttack, !first);
    }

    public void SetMoveButton(bool left, bool right)
    {
        if (_MoveButton[0] != null) _MoveButton[0]!.Interactable = left;
        if (_MoveButton[1] != null) _MoveButton[1]!.Interactable = right;
    }

    /// <summary>The scope overlay on or off; the weapon model hides while zoomed.</summary>
    public void SetSniperZoom(bool bActive)
    {
        SetShown(_sniperZoomBg, bActive);
        // Leaving the scope restores the plain crosshair only for slot 0. The other weapon's
        // crosshair is not touched here.
        SetShown(_normalAim, !bActive && _curWeaponSlot == 0);
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_HIDE_WEAPON, bActive);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay2D(bActive ? eSoundType.WM_Zoom_In2 : eSoundType.WM_Zoom_Out2);
    }

    /// <summary>The scope ring kicks out to 1100 × 800 and eases back to 1054 × 720.</summary>
    public void SetSniperZoomShot()
    {
        var rect = _sniperZoom?.UiRect;
        if (rect == null) return;
        // The field holds whichever phase is running, because the kick's end handler replaces it
        // with the return. Killing it stops an old return from working against the new kick.
        _zoomShotTween?.Kill();
        // At 0.001 s the kick is practically a jump; the way back takes 0.15 s.
        _zoomShotTween = Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, new Vector2(1100, 800), 0.001f).BindTo(rect)
            .OnEnd(() => _zoomShotTween = Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, new Vector2(1054, 720), 0.15f).BindTo(rect));
    }

    /// <summary>Kicks the crosshair open (an arm already far out is not kicked again).</summary>
    public void ActiveAimRecoil()
    {
        var rng = Rng.Current;
        _recoilActiveTime = 0f;
        // The new kick starts from the present opening, so quick shots add up instead of snapping
        // the arms shut first.
        _aimRecoilStartPos = _aimRecoilPos;
        _aimThreshold = rng.Float(120f, 180f);
        // The limit is drawn anew between 90 and 100 for each kick. Beyond it the opening speed is
        // 0 and the arms only close.
        if (_aimRecoilStartPos > rng.Float(90f, 100f)) _aimThreshold = 0f;
    }

    private void UpdateAimRecoil()
    {
        _recoilActiveTime += Engine.Time.Delta;
        float t = _recoilActiveTime;
        // Uniformly accelerated motion, start + v * t + a * t² / 2, cut off at 0. From rest with v
        // = 150 and a = -500 the opening peaks at 22.5 after 0.3 s and is closed at 0.6 s. Later
        // the negative term dominates, so it stays at 0 without a stop condition.
        _aimRecoilPos = Math.Max(0f, _aimRecoilStartPos + t * _aimThreshold + 0.5f * t * t * _aimStrength);
        float d = _reticleStartPos + _aimRecoilPos;
        PlaceArm(0, new Vector2(0f, d));
        PlaceArm(1, new Vector2(0f, -d));
        PlaceArm(2, new Vector2(-d, 0f));
        PlaceArm(3, new Vector2(d, 0f));
    }

    private void PlaceArm(int i, Vector2 p)
    {
        var t = _aimTrans[i];
        if (t == null) return;
        // The image cannot be null here, because the transform checked above was taken from it.
        var rect = _aimImage[i]!.UiRect;
        if (rect != null)
        {
            // Written only on a change, since the arms are placed every frame, also while at rest.
            if (rect.AnchoredPosition != p) rect.AnchoredPosition = p;
            return;
        }
        var lp = t.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) t.LocalPosition = new Vector3(p, lp.Z);
    }

    // ----- reload gauge -----

    public void ReloadImgOnOff(bool bActive)
    {
        // If any of the three is missing, the whole call does nothing, the crosshairs included.
        if (_ReloadImg == null || _ReloadTxt == null || _normalAim == null) return;
        _ReloadImg.FillAmount = 0f;
        SetShown(_ReloadImg, bActive);
        SetShown(_ReloadTxt, bActive);
        bool first = _curWeaponSlot == 0;
        // The crosshair of the weapon in hand gives way to the gauge and returns when it closes.
        // The other one stays hidden either way.
        SetShown(first ? _normalAim : _aimAttack, !bActive);
        SetShown(first ? _aimAttack : _normalAim, false);
    }

    public void ReloadPush(float time, float amount)
    {
        if (_ReloadImg != null) _ReloadImg.FillAmount = amount;
        if (_ReloadTxt != null) _ReloadTxt.Text = ReloadText(time);
    }

    // Reload times up to 9.99 s are read from a table made once; the gauge is updated every frame.
    private static string[]? _reloadTexts;

    private static string ReloadText(float time)
    {
        // Rounds to whole hundredths, which serve as the table index: 1.234 s becomes 123 and
        // reads "1.23".
        float hundredths = MathF.Round(time * 100f);
        // Negative values and NaN fail this test and are formatted directly, as is 9.996, which
        // rounds to 1000 and reads "10.00".
        if (hundredths >= 0f && hundredths < 1000f)
        {
            var table = _reloadTexts ??= BuildReloadTexts();
            return table[(int)hundredths];
        }
        return time.ToString("0.00", CultureInfo.InvariantCulture);
    }

    private static string[] BuildReloadTexts()
    {
        var table = new string[1000];
        for (int i = 0; i < table.Length; i++) table[i] = (i / 100f).ToString("0.00", CultureInfo.InvariantCulture);
        return table;
    }

    // ----- enemy panels -----

    private void UpdateMobPanels()
    {
        // Panel i belongs to the enemy at index i, so enemies from index 15 on get no panel.
        // Without an enemy list the count is 0 and every panel is hidden.
        var enemies = GameSeams.Enemies;
        int count = enemies?.Count ?? 0;
        for (int i = 0; i < _mobInfoUI.Length; i++)
        {
            var panel = _mobInfoUI[i];
            var mob = i < count ? enemies!.GetMob(i) : null;
            if (mob == null || !ShowMobPanel(panel, mob)) HideMobPanel(panel);
        }
    }

    /// <summary>True when the panel stays shown for <paramref name="mob"/>.</summary>
    private bool ShowMobPanel(MobInfoUI panel, IHudEnemy mob)
    {
        float now = (float)Engine.Time.Now;
        // InfoUILifeTime is a point in time, not a length: with a value of 40 the panel is shown
        // until 42.5.
        if (mob.InfoUIActive && now <= mob.InfoUILifeTime + MobPanelLife)
        {
            // The portrait is looked up only when the panel goes into use, not on every frame it
            // stays visible.
            if (!panel.bUse)
            {
                if (panel.portrait != null && mob.IconName != null)
                    panel.portrait.Sprite = ResourceMgr.Instance.SpriteLoader(mob.IconName, SpriteBundle);
                panel.bUse = true;
                SetShown(panel.bg, true);
            }
            var rect = panel.bg?.UiRect;
            if (rect != null) rect.ScreenPosition = mob.HeadScreenPoint;
            if (panel.hp != null) panel.hp.FillAmount = mob.MaxHP > 0 ? (float)mob.HP / mob.MaxHP : 0f;
            if (panel.hptext != null && panel.shownHP != mob.HP)
            {
                panel.shownHP = mob.HP;
                panel.hptext.Text = mob.HP.ToString(CultureInfo.InvariantCulture);
            }
            // A dead enemy still has its last hit points written above, then falls through, and
            // its panel is closed in the same frame.
            if (!mob.IsDie) return true;
        }
        // Clears the request on the enemy itself, so the panel stays away until the flag and the
        // time are set again.
        mob.InfoUILifeTime = 0f;
        mob.InfoUIActive = false;
        return false;
    }

    private static void HideMobPanel(MobInfoUI panel)
    {
        // The object's own state is checked as well, because RegisterControls does not hide these
        // panels: one that starts active in the layout is switched off here although it was never
        // in use.
        if (!panel.bUse && (panel.bg == null || !panel.bg.SceneObject.ActiveSelf)) return;
        panel.bUse = false;
        SetShown(panel.bg, false);
    }

    // ----- stage banner -----

    /// <summary>
    /// The banner of a stage's start (<paramref name="bStart"/>) or end (with its end type): it
    /// slides in, holds, and slides out, alternately to the right and to the left.
    /// </summary>
    public void ShowStageEffect(bool bStart, int iStageNum, int failType)
    {
        // A banner still running is stopped together with its slides and fade, which would
        // otherwise move the same rects as the new one.
        _stageRoutine?.Kill();
        for (int i = 0; i < _stageTweens.Length; i++) _stageTweens[i]?.Kill();
        _stageRoutine = Engine.Engine.Require.Scheduler.Start(StageEffect(bStart, iStageNum, failType));
    }

    private IEnumerator<object?> StageEffect(bool bStart, int iStageNum, int failType)
    {
        SetShown(_StageStart[0], bStart);
        SetShown(_StageStart[1], !bStart);
        // There are three faces: start, clear, and failure for any other end type. Failure swaps
        // in its own two images and hides both of the marks set above.
        bool plain = bStart || failType == (int)eGameEndType.clear;
        SetShown(_StageFail[0], !plain);
        SetShown(_StageFail[1], !plain);
        if (!plain)
        {
            SetShown(_StageStart[0], false);
            SetShown(_StageStart[1], false);
        }
        int num = Math.Abs(iStageNum);
        // Only the last two digits are shown: stage 12 gives 1 and 2, stage 123 gives 2 and 3. The
        // sign was dropped above, as a negative index would fail.
        if (_StageNum[1] != null) _StageNum[1]!.Sprite = _stageNumberSprites[num / 10 % 10];
        if (_StageNum[0] != null) _StageNum[0]!.Sprite = _stageNumberSprites[num % 10];

        // Both parts slide in from wherever the previous banner left them. The slide takes 0.2 s
        // of the 1.2 s wait, so the banner rests for about 1 s.
        SlideX(0, _StageBGTrans, 0f);
        SlideX(1, _StageNumTrans, -155f);
        FadeDimmer(0.4f, true);
        yield return Wait.Seconds(StageHoldTime);

        // With the flag set, a is -1: the background leaves to x = 1200 and the number to -1200.
        // The next banner reverses both, so the two parts always leave in opposite directions.
        float a = _bStageStart ? -1f : 1f;
        SlideX(0, _StageBGTrans, 1200f * -a);
        SlideX(1, _StageNumTrans, 1200f * a);
        FadeDimmer(0f, false);
        // A banner replaced during its hold never gets here, so the side stays the same for its
        // successor.
        _bStageStart = !_bStageStart;
    }

    private void SlideX(int slot, UiRect? rect, float x)
    {
        if (rect == null) return;
        // Stored by slot so that ShowStageEffect can kill it.
        _stageTweens[slot] = Tween.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, StageSlideTime)
            .SetEase(Ease.Linear).BindTo(rect);
    }

    private void FadeDimmer(float alpha, bool catchTouches)
    {
        var dim = _StageBGImg;
        if (dim == null) return;
        // Takes effect at once, not when the fade ends: the dimmer catches touches from the start
        // of the banner and lets them through again as soon as it begins to slide out.
        dim.CatchesPointer = catchTouches;
        _stageTweens[2] = Tween.To(() => dim.Alpha, v => dim.Alpha = v, alpha, StageSlideTime).SetEase(Ease.Linear).BindTo(dim);
    }

    // ----- buttons: they act on the input manager's current command -----

    private partial void btn_shot_onPress(bool value) => GameSeams.InputCommand?.OnInputFire(value);
    /// <summary>
    /// With no current command the null check makes a button press do nothing.
    /// </summary>
    private partial void btn_updown_onClick() => GameSeams.InputCommand?.OnInputSitdown(true);
    private partial void btn_reload_onClick() => GameSeams.InputCommand?.OnInputReload(true);
    private partial void btn_changeweapon_onClick() => GameSeams.InputCommand?.OnInputChangeWeapon(0);
    /// <summary>
    /// For OnInputMove false means left and true means right.
    /// </summary>
    private partial void btn_left_onClick() => GameSeams.InputCommand?.OnInputMove(false);
    private partial void btn_right_onClick() => GameSeams.InputCommand?.OnInputMove(true);
    private partial void btn_pause_onClick() => Pause();

    /// <summary>The pause button (also Esc during play): opens the option popup and pauses the game.</summary>
    public void Pause()
    {
        UIMgr.Instance.AddUIPopup("UIPopupOption", false);
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_PAUSE);
    }

    private partial void btn_item0_onClick() { }
    private partial void btn_item1_onClick() { }
    private partial void btn_item2_onClick() { }

    private static void SetShown(Component? c, bool on)
    {
        // Accepts controls that were never found or are already destroyed, so callers need no
        // checks of their own.
        if (c == null || !c.IsAlive) return;
        var obj = c.SceneObject;
        // Called from per-frame code, so the object is switched only when its state really
        // changes.
        if (obj.ActiveSelf != on) obj.SetActive(on);
    }
}
