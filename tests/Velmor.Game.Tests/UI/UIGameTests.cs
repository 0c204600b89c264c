/*
 * Drives the in-game HUD inside a full running game and checks what its images, labels and buttons
 * show. The constructor starts a game with touch input and a test enemy source, advances it to the
 * game scene and keeps the UIGame screen in _hud; xUnit builds a new instance per test, so no HUD
 * state carries over. Tests call a HUD method, or change an enemy and step the host, then read the
 * controls by name through Img, Lbl and Shown. Animations move on with the host's frames, so
 * anything timed needs Step or RunFor before it is checked.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.UI;
using Velmor.Game.Tests.GameShell;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.UI;
using Velmor.VInput;
using Velmor.VTime;
using Xunit;

namespace Velmor.Game.Tests.UI;

/// <summary>The in-game HUD of a running game.</summary>
public sealed class UIGameTests : IDisposable
{
    /// <summary>
    /// The HUD reads this source through the IHudEnemySource service. Tests fill its Mobs list, and
    /// the change shows after the next host step.
    /// </summary>
    private readonly TestHudEnemies _enemies = new();
    private readonly RecordingInput _input = new();
    private readonly GameHarness _game;
    private readonly UIGame _hud;

    /// <summary>
    /// The order matters: the services go in while the game is being built, the input command and
    /// the HUD can be fetched once the game scene is reached, and the final step lets the HUD
    /// settle after the delayed scene events are dropped.
    /// </summary>
    public UIGameTests()
    {
        _game = new GameHarness(services: e =>
        {
            e.SetService<IHudEnemySource>(_enemies);
            e.SetService(new InputOptions { Touch = true });
        });
        // The captured log is the assertion message, so a start-up failure tells its cause.
        Assert.True(_game.RunToGame(), _game.LogText());
        // The HUD's buttons reach the touch command, which hands them to this receiver.
        InputMgr.Instance.GetCurrentInput()!.SetEventCallBack(_input);
        _hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        // The tests drive the HUD alone: the stage's own banner, due in a second, is dropped.
        SceneMgr.Instance.ClearDelayedSceneEvent();
        _game.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    private Image Img(string name) => _hud.Controls[name].Get<Image>()!;
    private Label Lbl(string name) => _hud.Controls[name].Get<Label>()!;
    private bool Shown(string name) => _hud.Controls[name].ActiveSelf;
    /// <summary>
    /// The digit is read from the last character of the sprite name: "ui_number_combo_3" gives "3".
    /// An image without a sprite gives null.
    /// </summary>
    private static string? Digit(Image image) => image.Sprite?.Name[^1..];

    /// <summary>
    /// Fractions are dropped, not rounded: 125.7 is 2 minutes and 5 seconds, and 3599.9 stays at 59
    /// : 59. A slightly negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02 : 05")]
    [InlineData(3599.9f, "59 : 59")]
    [InlineData(0f, "00 : 00")]
    [InlineData(-0.4f, "00 : 00")]
    [InlineData(180f, "03 : 00")]
    [InlineData(600.5f, "10 : 00")]
    public void The_clock_shows_minutes_and_seconds(float time, string text)
    {
        _hud.SetTime(time);
        Assert.Equal(text, Lbl("txt_gametime").Text);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(10, "10")]
    [InlineData(12345, "12345")]
    [InlineData(100000, "100000")]
    [InlineData(999999, "999999")]
    public void The_score_shows_its_digits_without_leading_zeros(int score, string shown)
    {
        // The cases sit on the digit boundaries: 0 still shows one digit, and 999999 fills all six
        // places. The refused 1000000 must also leave ScoreNum at the earlier score.
        _hud.SetScore(score);
        Assert.Equal(shown, ShownScore());
        // Above six digits nothing changes.
        _hud.SetScore(1000000);
        Assert.Equal(shown, ShownScore());
        Assert.Equal(score, _hud.ScoreNum);
    }

    /// <summary>
    /// Joins the digits of the visible places from the highest to the lowest. Hidden places are
    /// skipped, so a leading zero wrongly left visible would appear in the string: 7 would read
    /// "000007".
    /// </summary>
    private string ShownScore()
    {
        var digits = new List<string>();
        foreach (var name in new[] { "img_100000", "img_10000", "img_1000", "img_100", "img_10", "img_1" })
            if (Shown(name)) digits.Add(Digit(Img(name))!);
        return string.Concat(digits);
    }

    /// <summary>
    /// After one frame the panel is still more than 40 units left of its rest position and the
    /// digit is stretched wide and flat. Running 0.15 seconds passes the 0.125 second animation, so
    /// the end values are compared exactly: a drift left over from the animation would fail.
    /// </summary>
    [Fact]
    public void A_new_score_pops_the_digits_and_slides_the_panel_in_over_an_eighth_of_a_second()
    {
        float rest = _hud.ScorePanelX;
        _hud.SetScore(40);
        _game.Host.Step();
        Assert.True(_hud.ScorePanelX < rest - 40f, $"{_hud.ScorePanelX} vs {rest}");
        Assert.True(Img("img_1").Transform.LocalScale.X > 1.5f);
        Assert.True(Img("img_1").Transform.LocalScale.Y < 0.3f);
        _game.RunFor(0.15f);
        Assert.Equal(rest, _hud.ScorePanelX);
        Assert.Equal(Vector3.One, Img("img_10").Transform.LocalScale);
    }

    /// <summary>
    /// The bar takes HP divided by MaxHP, so 1250 of 2500 fills 0.5. The number has a thousands
    /// separator, and passing false as the second argument leaves the hit flash hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, "HP 0", 0f)]
    [InlineData(1250, 2500, "HP 1,250", 0.5f)]
    [InlineData(999, 1000, "HP 999", 0.999f)]
    public void The_hit_points_read_HP_and_the_number_and_fill_the_bar(int hp, int max, string text, float fill)
    {
        _hud.MyInfoSetting(new TestAvatar { HP = hp, MaxHP = max }, false);
        Assert.Equal(text, Lbl("txt_myhp").Text);
        Assert.Equal(fill, Img("img_myhp").FillAmount, 4);
        Assert.False(Shown("img_hiteffect"));
        // Without an avatar nothing changes.
        _hud.MyInfoSetting(null, true);
        Assert.Equal(text, Lbl("txt_myhp").Text);
    }

    [Fact]
    public void Once_the_full_health_is_shown_every_lower_value_shows_without_making_a_text()
    {
        // The match's set-up shows the full health; the hits of the fight then take the made texts.
        var avatar = new TestAvatar { HP = 300, MaxHP = 300 };
        _hud.MyInfoSetting(avatar, false);
        // The counter covers this thread alone, and one avatar object is reused so the loop itself
        // allocates nothing. Anything created inside the loop by the test would break the
        // zero-byte check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Steps of 7 from 299 end at 5, since 299 is 42 times 7 plus 5; that is why the last text
        // is "HP 5".
        for (int hp = 299; hp >= 0; hp -= 7)
        {
            avatar.HP = hp;
            _hud.MyInfoSetting(avatar, false);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("HP 5", Lbl("txt_myhp").Text);
    }

    /// <summary>
    /// At 500 of 1000 the hit flashes but starts no pulse. At 200 of 1000 the ratio is exactly one
    /// fifth, which counts as low; the further hit at 150 must not add a second heartbeat loop.
    /// </summary>
    [Fact]
    public void A_hit_at_a_fifth_of_the_health_flashes_and_starts_the_pulse_and_the_heartbeat_once()
    {
        var sound = SoundMgr.Instance;
        _hud.MyInfoSetting(new TestAvatar { HP = 500, MaxHP = 1000 }, true);
        Assert.True(Shown("img_hiteffect"));
        Assert.False(_hud.IsHPEffect);
        _game.RunFor(0.15f);
        Assert.False(Shown("img_hiteffect"));

        _hud.MyInfoSetting(new TestAvatar { HP = 200, MaxHP = 1000 }, true);
        _hud.MyInfoSetting(new TestAvatar { HP = 150, MaxHP = 1000 }, true);
        Assert.True(_hud.IsHPEffect);
        Assert.True(Shown("img_hpeffect"));
        var beats = sound.LoopSounds.Where(s => s.audioSource!.Clip?.Name == "Player_HeartBeat").ToList();
        var beat = Assert.Single(beats);
        Assert.True(beat.audioSource!.IsPlaying);
        // The pulse is checked mid-swing, away from both ends of its alpha, which shows that the
        // image is being animated.
        _game.RunFor(0.4f);
        Assert.InRange(Img("img_hpeffect").Alpha, 0.05f, 0.95f);
        // Ending the effect has to stop the looping sound as well as hide the image.
        _hud.HPEffect(false);
        Assert.False(beat.audioSource.IsPlaying);
        Assert.False(Shown("img_hpeffect"));
    }

    /// <summary>
    /// The counter is capped, not wrapped: 123 kills show 99, while 5 kills show a leading zero,
    /// unlike the score.
    /// </summary>
    [Theory]
    [InlineData(5, "0", "5")]
    [InlineData(123, "9", "9")]
    public void The_combo_counter_shows_two_digits_up_to_99(int kills, string tens, string ones)
    {
        for (int i = 0; i < kills; i++) _hud.Combo(eAttacKind.bodyshot, 0);
        Assert.Equal((tens, ones), (Digit(Img("img_combonum0")), Digit(Img("img_combonum1"))));
        Assert.True(Shown("img_combotitle"));
    }

    /// <summary>
    /// The streak background and its marks react to head shots alone. Two of them light marks 0 and
    /// 1, and the second popup takes slot 1, so its text is read from txt_headshotplus1.
    /// </summary>
    [Fact]
    public void Body_shots_and_bombs_leave_the_streak_alone_and_head_shots_fill_it_with_a_popup()
    {
        _hud.Combo(eAttacKind.bodyshot, 0);
        _hud.Combo(eAttacKind.bomb, 0);
        Assert.False(Shown("img_headpushbg"));
        Assert.DoesNotContain(Enumerable.Range(0, 5), i => Shown("img_headshotplus" + i));

        _hud.Combo(eAttacKind.headshot, 150);
        _hud.Combo(eAttacKind.headshot, 150);
        Assert.True(Shown("img_headpushbg"));
        Assert.True(Shown("img_headpushchild0") && Shown("img_headpushchild1"));
        Assert.False(Shown("img_headpushchild2"));
        Assert.Equal("headshot +150", Lbl("txt_headshotplus1").Text);
        // Every kill counts into the combo, bombs too.
        Assert.Equal(4, TimeMgr.Instance.GetCombo());
    }

    /// <summary>
    /// The slot is noted before each call, because HeadshotPlusCount names the slot the coming
    /// popup will use. The sixth shot returns to slot 0 and replaces "+0" with "+50".
    /// </summary>
    [Fact]
    public void Six_head_shot_popups_in_a_row_use_the_slots_round_and_only_the_newest_shows()
    {
        var slots = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            slots.Add(_hud.HeadshotPlusCount);
            _hud.Combo(eAttacKind.headshot, 10 * i);
            Assert.Single(Enumerable.Range(0, 5), s => Shown("img_headshotplus" + s));
        }
        Assert.Equal([0, 1, 2, 3, 4, 0], slots);
        Assert.True(Shown("img_headshotplus0"));
        Assert.Equal("headshot +50", Lbl("txt_headshotplus0").Text);
        // The popup rises and fades over two seconds.
        _game.RunFor(1f);
        var rect = Img("img_headshotplus0").UiRect!;
        Assert.InRange(rect.AnchoredPosition.Y, 0f, 84f);
        Assert.InRange(Img("img_headshotplus0").Alpha, 0.3f, 0.7f);
        // The total is now 2.1 seconds, past the end of the animation, so the popup rests at its
        // top height of 84 and is fully transparent.
        _game.RunFor(1.1f);
        Assert.Equal(84f, rect.AnchoredPosition.Y);
        Assert.Equal(0f, Lbl("txt_headshotplus0").Alpha);
    }

    /// <summary>
    /// Half the bar is left after 2.5 seconds, which matches a window of about five seconds. The
    /// second run brings the total to 5.1, just beyond it.
    /// </summary>
    [Fact]
    public void The_combo_bar_drains_with_the_combo_window_and_the_panel_hides_when_it_closes()
    {
        _hud.Combo(eAttacKind.headshot, 0);
        _game.RunFor(2.5f);
        Assert.InRange(Img("img_combogauge").FillAmount, 0.45f, 0.55f);
        _game.RunFor(2.6f);
        Assert.False(Shown("img_combotitle"));
        Assert.False(_hud.ComboCheck);
    }

    [Fact]
    public void An_enemy_panel_shows_for_a_recent_hit_and_hides_when_the_hit_is_old_or_the_enemy_dies()
    {
        // Hit times are on the game clock, so they are set relative to Time.Now. The second enemy
        // was hit three seconds ago, which is too old to show, and the null entry checks that the
        // HUD tolerates gaps in the list.
        var now = (float)Time.Now;
        var fresh = new TestHudEnemy { InfoUIActive = true, InfoUILifeTime = now, HP = 30, MaxHP = 120, HeadScreenPoint = new Vector2(500, 400) };
        var old = new TestHudEnemy { InfoUIActive = true, InfoUILifeTime = now - 3f };
        _enemies.Mobs.AddRange([fresh, old, null]);
        _game.Host.Step();
        var panel = _hud.MobPanels[0];
        Assert.True(panel.bUse);
        Assert.True(Shown("img_mob0"));
        Assert.Equal("30", Lbl("txt_mhp0").Text);
        Assert.Equal(0.25f, Img("img_mhp0").FillAmount, 4);
        Assert.Equal("ui_number_combo_3", Img("img_portrait0").Sprite!.Name);
        Assert.Equal(new Vector2(500, 400), Img("img_mob0").UiRect!.ScreenPosition);
        Assert.False(Shown("img_mob1"));
        // The HUD writes back to the enemy: an expired hit has its flag and its time cleared, so
        // it does not come up again on later frames.
        Assert.False(old.InfoUIActive);
        Assert.Equal(0f, old.InfoUILifeTime);

        fresh.HP = 0;
        fresh.IsDie = true;
        _game.Host.Step();
        Assert.False(Shown("img_mob0"));
        Assert.False(fresh.InfoUIActive);
    }

    /// <summary>
    /// The two digit images are both filled, so stage 7 appears as 07. The first argument, true,
    /// selects the start mark over the clear and failure marks.
    /// </summary>
    [Theory]
    [InlineData(7, "0", "7")]
    [InlineData(12, "1", "2")]
    public void The_stage_banner_shows_the_stage_in_two_digits(int stage, string tens, string ones)
    {
        _hud.ShowStageEffect(true, stage, 0);
        Assert.Equal((tens, ones), (Digit(Img("img_stage0")), Digit(Img("img_stage1"))));
        Assert.True(Shown("img_stage_start"));
        Assert.False(Shown("img_stage_clear"));
        Assert.False(Shown("img_stage_bgfail"));
    }

    /// <summary>
    /// The banner's two strips move in opposite directions. After 0.25 seconds they stand at 0 and
    /// -155 with the dimmer at 0.4; by 1.5 seconds the mark has left to 1200 and the number to
    /// -1200.
    /// </summary>
    [Fact]
    public void The_banner_slides_in_holds_and_leaves_to_the_right_then_the_next_to_the_left()
    {
        var mark = Img("img_stage_bgmark").UiRect!;
        var number = Img("img_stage_num_bg").UiRect!;
        var dim = Img("img_stage_bg");
        Assert.True(_hud.StageStartSide);
        _hud.ShowStageEffect(true, 1, 0);
        _game.RunFor(0.25f);
        Assert.Equal((0f, -155f), (mark.AnchoredPosition.X, number.AnchoredPosition.X));
        Assert.Equal(0.4f, dim.Alpha, 3);
        // The dimmer takes pointer input while the banner is up and must give it back afterwards,
        // or it would keep blocking the HUD's buttons.
        Assert.True(dim.CatchesPointer);
        _game.RunFor(1.25f);
        Assert.Equal((1200f, -1200f), (mark.AnchoredPosition.X, number.AnchoredPosition.X));
        Assert.Equal(0f, dim.Alpha, 3);
        Assert.False(dim.CatchesPointer);
        // This flag chooses the side. It flips after a banner has run, so the next one leaves
        // mirrored, at -1200 and 1200.
        Assert.False(_hud.StageStartSide);

        // The stage result of a time-out: the failure marks instead of start and clear.
        _hud.ShowStageEffect(false, 1, (int)eGameEndType.timeover);
        Assert.True(Shown("img_stage_bgfail") && Shown("img_stage_bgfailmark"));
        Assert.False(Shown("img_stage_start") || Shown("img_stage_clear"));
        _game.RunFor(1.5f);
        Assert.Equal((-1200f, 1200f), (mark.AnchoredPosition.X, number.AnchoredPosition.X));
        // A cleared stage's banner shows "clear".
        _hud.ShowStageEffect(false, 2, (int)eGameEndType.clear);
        Assert.True(Shown("img_stage_clear"));
        Assert.False(Shown("img_stage_bgfail"));
    }

    /// <summary>
    /// Changing to weapon 1 swaps the two weapon icons and replaces img_idleaim with img_attaim.
    /// Leaving the zoom must then bring back the state of the current weapon, not simply turn
    /// img_idleaim on.
    /// </summary>
    [Fact]
    public void Zooming_hides_the_first_crosshair_only_with_the_first_weapon_and_leaves_the_second_alone()
    {
        _hud.SetSniperZoom(true);
        Assert.True(Shown("img_sniperzoom_bg"));
        Assert.False(Shown("img_idleaim"));
        _hud.SetSniperZoom(false);
        Assert.True(Shown("img_idleaim"));

        var first = Img("img_weapon0").Sprite;
        var second = Img("img_weapon1").Sprite;
        _hud.ChangeWeapon(1);
        Assert.False(Shown("img_idleaim"));
        Assert.True(Shown("img_attaim"));
        Assert.Same(second, Img("img_weapon0").Sprite);
        Assert.Same(first, Img("img_weapon1").Sprite);
        _hud.SetSniperZoom(true);
        _hud.SetSniperZoom(false);
        Assert.False(Shown("img_idleaim"));
        Assert.True(Shown("img_attaim"));
        _hud.ChangeWeapon(0);
        Assert.True(Shown("img_idleaim"));
        Assert.False(Shown("img_attaim"));
    }

    /// <summary>Every float draw comes out as the same value in [0, 1].</summary>
    private sealed class FixedRng(float value) : Rng
    {
        /// <summary>
        /// Scales the value to 24 bits and moves them to the top of the word, leaving the low eight
        /// bits zero. For 0.5 this is 8388607 before the shift and 0x7FFFFF00 after it.
        /// </summary>
        protected override uint NextBits() => (uint)(value * 16777215f) << 8;
    }

    /// <summary>
    /// The fixed random value makes the kick repeatable, so its opening can be held to 22.4 to 22.6
    /// after 0.3 seconds. The arms add that offset outward from their rest distance of 80, and by
    /// 0.62 seconds it is back at exactly zero.
    /// </summary>
    [Fact]
    public void A_shotgun_kick_opens_the_crosshair_and_the_spring_closes_it_again()
    {
        _game.Host.Engine.Random = new FixedRng(0.5f);
        var up = Img("img_upaim").UiRect!;
        Assert.Equal(80f, up.AnchoredPosition.Y);
        _hud.ActiveAimRecoil();
        _game.RunFor(0.3f);
        Assert.InRange(_hud.AimRecoilPos, 22.4f, 22.6f);
        Assert.Equal(80f + _hud.AimRecoilPos, up.AnchoredPosition.Y, 3);
        Assert.Equal(-80f - _hud.AimRecoilPos, Img("img_leftaim").UiRect!.AnchoredPosition.X, 3);
        _game.RunFor(0.32f);
        Assert.Equal(0f, _hud.AimRecoilPos);
        Assert.Equal(-80f, Img("img_downaim").UiRect!.AnchoredPosition.Y);
    }

    /// <summary>
    /// The shot button reports press and release separately, while the others act on a click. The
    /// click on btn_item0 adds no entry to the expected list, which is compared in full and in
    /// order.
    /// </summary>
    [Fact]
    public void The_buttons_drive_the_current_input_command_and_pause_opens_the_options()
    {
        var shot = (PressButton)_hud.Controls["btn_shot"].Get<Button>()!;
        shot.OnPointerDown(default);
        shot.OnPointerUp(default);
        _hud.Controls["btn_updown"].Get<Button>()!.Click();
        _hud.Controls["btn_reload"].Get<Button>()!.Click();
        _hud.Controls["btn_changeweapon"].Get<Button>()!.Click();
        _hud.Controls["btn_left"].Get<Button>()!.Click();
        _hud.Controls["btn_right"].Get<Button>()!.Click();
        _hud.Controls["btn_item0"].Get<Button>()!.Click();
        Assert.Equal(["Fire(True)", "Fire(False)", "Sitdown(True)", "Reload(True)", "ChangeWeapon(0)", "Move(False)", "Move(True)"], _input.Calls);

        _hud.Controls["btn_pause"].Get<Button>()!.Click();
        Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup());
        // Opening the options stops game time, so a RunFor placed after this point would no longer
        // advance scaled animations.
        Assert.Equal(0f, Time.Scale);
    }

    /// <summary>
    /// The remaining time is shown with two decimals, so 1.234 reads 1.23, and the second argument
    /// goes to the fill as given. Closing the gauge restores the crosshair and empties the fill, so
    /// the next reload starts from zero.
    /// </summary>
    [Fact]
    public void The_reload_gauge_replaces_the_crosshair_and_counts_down()
    {
        _hud.ReloadImgOnOff(true);
        Assert.True(Shown("img_reloadtime") && Shown("txt_reloadtime"));
        Assert.False(Shown("img_idleaim") || Shown("img_attaim"));
        _hud.ReloadPush(1.234f, 0.4f);
        Assert.Equal("1.23", Lbl("txt_reloadtime").Text);
        Assert.Equal(0.4f, Img("img_reloadtime").FillAmount);
        _hud.ReloadPush(12.5f, 0.9f);
        Assert.Equal("12.50", Lbl("txt_reloadtime").Text);
        _hud.ReloadImgOnOff(false);
        Assert.True(Shown("img_idleaim"));
        Assert.Equal(0f, Img("img_reloadtime").FillAmount);
    }

    [Fact]
    public void A_sniper_shot_kicks_the_scope_ring_out_and_it_eases_back()
    {
        var ring = Img("img_sniperzoom").UiRect!;
        _hud.SetSniperZoomShot();
        // Two frames are enough for the kick to widen the ring beyond its rest width of 1054. The
        // later comparison is exact, so the easing must land on the rest size and not merely
        // approach it.
        _game.Host.Step(2);
        Assert.True(ring.SizeDelta.X > 1054f);
        _game.RunFor(0.2f);
        Assert.Equal(new Vector2(1054, 720), ring.SizeDelta);
    }
}
