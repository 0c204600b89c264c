/*
 * Builds the HUD as one tree of nodes. Build makes the root with its canvas and hands it to one
 * private method per screen area; each hangs its own nodes on that root and returns nothing. The
 * methods share only the root and the string constants, but their call order matters, because
 * later nodes draw over earlier ones. Node names are what the HUD code looks up, so renaming one
 * here must be matched there.
 */
using System.Numerics;
using Velmor.ContentTool.Generate.Json;
using static Velmor.ContentTool.Generate.Screens.Ui;

namespace Velmor.ContentTool.Generate.Screens;

/// <summary>
/// The in-game HUD "UI/UIGame": every control the HUD code looks up by name (section names in the
/// comments below), laid out for a 1280×720 reference screen and scaled with the window. Pieces
/// the code shows only when needed (scope, flashes, second crosshair, reload gauge, combo, streak,
/// pop-ups, banner texts, enemy panels, leading score digits) start hidden, as a new stage shows them. Unregistered helpers (captions, icons, bars) carry plain names.
/// </summary>
public static class HudLayout
{
    /// <summary>
    /// Public because PopupLayouts also builds its result illustration path from this prefix.
    /// </summary>
    public const string Tex = "Texture/UI/";
    /// <summary>
    /// Colours are RRGGBBAA, so the CC at the end makes a panel about 80% opaque (204 of 255).
    /// </summary>
    private const string Panel = "#14181CCC", PanelLight = "#262C32DD";

    /// <summary>
    /// Returns a fresh tree on each call; nothing is cached or kept between calls.
    /// </summary>
    public static Node Build()
    {
        var root = new Node("UIGame").OnLayer("UI");
        // Order 0 keeps the HUD beneath the popups of PopupLayouts, whose canvases use orders from
        // 20 up. The 0.5 weighs window width and height equally when scaling.
        root.With("Canvas", ("Order", 0), ("ReferenceResolution", J.V2(1280, 720)), ("MatchWidthOrHeight", 0.5));

        // Screen-wide flashes first, so everything else draws over them.
        Stretch(root, "img_hiteffect").Image("#D0201899", Tex + "hud_vignette").Inactive();
        Stretch(root, "img_hpeffect").Image("#A0100CCC", Tex + "hud_vignette").Inactive();

        // The scope comes straight after the flashes, so its black surround lies under the
        // crosshair, panels and buttons added below. Moving this call down would let it cover
        // them.
        Scope(root);
        Crosshair(root);
        EnemyPanels(root);
        HitPoints(root);
        Clock(root);
        Score(root);
        Combo(root);
        HeadShots(root);
        Weapons(root);
        Buttons(root);
        Banner(root);
        return root;
    }

    /// <summary>
    /// Only the outer node is inactive; the mask, side bars and reticle are its children, so
    /// switching that one node shows or hides the whole scope.
    /// </summary>
    private static void Scope(Node root)
    {
        // img_sniperzoom_bg: black around a round view; the reticle img_sniperzoom rides inside.
        var bg = Stretch(root, "img_sniperzoom_bg").Image("#00000000").Inactive();
        Centered(bg, "scope_mask", 0, 0, 720, 720).Image("#FFFFFF", Tex + "hud_scope_mask");
        // The 720-wide mask leaves (1280 - 720) / 2 = 280 units on each side. The bars are 282
        // wide, so each overlaps the mask by 2 and no seam shows at the edge.
        var left = Rect(bg, "scope_left", new(0, 0.5f), new(0, 0.5f), new(0, 0), new(282, 720));
        left.Image("#000000");
        var right = Rect(bg, "scope_right", new(1, 0.5f), new(1, 0.5f), new(0, 0), new(282, 720));
        right.Image("#000000");
        Centered(bg, "img_sniperzoom", 0, 0, 1054, 720).Image("#FFFFFF", Tex + "hud_scope_reticle");
    }

    private static void Crosshair(Node root)
    {
        // A small parent without an image. The crosshair parts, reload gauge and pop-ups are
        // placed relative to its centre, so they move along with it.
        var aim = Centered(root, "aim", 0, 0, 10, 10);
        Centered(aim, "img_idleaim", 0, 0, 44, 44).Image("#FFFFFF", Tex + "hud_aim_idle");
        Centered(aim, "img_attaim", 0, 0, 48, 48).Image("#FFFFFF", Tex + "hud_aim_attack").Inactive();
        Centered(aim, "img_upaim", 0, 80, 6, 30).Image("#FFFFFFE6", Tex + "hud_aim_arm");
        Centered(aim, "img_downaim", 0, -80, 6, 30).Image("#FFFFFFE6", Tex + "hud_aim_arm");
        Centered(aim, "img_leftaim", -80, 0, 30, 6).Image("#FFFFFFE6");
        Centered(aim, "img_rightaim", 80, 0, 30, 6).Image("#FFFFFFE6");
        // Reload gauge around the crosshair, seconds left under it.
        Centered(aim, "img_reloadtime", 0, 0, 96, 96).Image("#FFFFFF", Tex + "hud_gauge_ring", "Radial360", 0.65f, 2).Inactive();
        var t = Centered(aim, "txt_reloadtime", 0, -66, 120, 28);
        t.Label("1.30", 20, "#BDEBFF", bold: true).Inactive();
        // Head-shot pop-ups ("headshot +150"), right of the crosshair; they rise to y 84.
        for (int i = 0; i < 5; i++)
        {
            // The five slots start at the same spot, so several shown at once overlap until they
            // are moved apart.
            var slot = Centered(aim, $"img_headshotplus{i}", 120, 30, 34, 34).Image("#FFFFFF", Tex + "hud_skull").Inactive();
            // Anchored to the icon's right edge with its own left edge as pivot, so the text
            // begins 6 units right of the skull. As a child of the slot it needs no Inactive of
            // its own.
            var txt = Rect(slot, $"txt_headshotplus{i}", new(1, 0.5f), new(0, 0.5f), new(6, 0), new(200, 30));
            txt.Label("headshot +150", 22, "#FFD84A", "MiddleLeft", bold: true);
        }
    }

    private static void EnemyPanels(Node root)
    {
        // img_mob<n> panels follow their enemy's head on the screen; hidden until an enemy is hit.
        for (int i = 0; i < 15; i++)
        {
            // The 15 panels share this starting position and differ only in the index in their
            // names.
            var p = Centered(root, $"img_mob{i}", 0, 160, 150, 40).Image(Panel);
            p.Inactive();
            Rect(p, $"img_portrait{i}", new(0, 0.5f), new(0, 0.5f), new(3, 0), new(34, 34)).Image("#FFFFFF", Tex + "hud_portrait_empty");
            // The portrait ends at 3 + 34 = 37, so the bar starts at 42 and ends at 42 + 102 =
            // 144, inside the 150-wide panel.
            var bar = Rect(p, "hp_back", new(0, 0), new(0, 0), new(42, 6), new(102, 10));
            bar.Image("#000000AA");
            Stretch(bar, $"img_mhp{i}", 1).Image("#E04030", fill: "Horizontal", fillAmount: 1f);
            Rect(p, $"txt_mhp{i}", new(0, 1), new(0, 1), new(44, -2), new(100, 20)).Label("100", 15, "#FFFFFF", "MiddleLeft", bold: true);
        }
    }

    private static void HitPoints(Node root)
    {
        // Anchor and pivot are both the top-left corner, so the offset is a margin: 20 in from the
        // left and 18 down.
        var p = Rect(root, "hp_panel", new(0, 1), new(0, 1), new(20, -18), new(330, 62));
        p.Image(Panel);
        Rect(p, "txt_myhp", new(0, 1), new(0, 1), new(14, -4), new(300, 30)).Label("HP 300", 24, "#FFFFFF", "MiddleLeft", bold: true);
        var back = Rect(p, "hp_back", new(0, 0), new(0, 0), new(14, 10), new(302, 16));
        back.Image("#000000B0");
        Stretch(back, "img_myhp", 2).Image("#4FD07A", fill: "Horizontal", fillAmount: 1f);
    }

    private static void Clock(Node root)
    {
        var p = Rect(root, "clock_panel", new(0.5f, 1), new(0.5f, 1), new(0, -14), new(190, 56));
        p.Image(Panel);
        Stretch(p, "txt_gametime").Label("03 : 00", 36, "#FFFFFF", bold: true);
    }

    private static void Score(Node root)
    {
        // img_score: the panel slides in from the left on every new score; digits right to left.
        var p = Rect(root, "img_score", new(1, 1), new(1, 1), new(-92, -14), new(292, 70));
        p.Image(Panel);
        Rect(p, "score_caption", new(0, 1), new(0, 1), new(10, -2), new(80, 20)).Label("SCORE", 15, "#C8D0D6", "MiddleLeft", bold: true);
        // Ordered from ones upward: the index sets both the distance from the right edge and which
        // digits start hidden, so reordering the names would scramble the number.
        string[] names = { "img_1", "img_10", "img_100", "img_1000", "img_10000", "img_100000" };
        for (int i = 0; i < names.Length; i++)
        {
            // The step equals the digit width, so digits touch. For i = 5 the right edge is at -10
            // - 190 = -200 and the left at -238, still inside the 292-wide panel.
            var digit = Rect(p, names[i], new(1, 0.5f), new(1, 0.5f), new(-10 - i * 38, -4), new(38, 50)).Image("#FFFFFF", Tex + "hud_digit_0");
            if (i > 0) digit.Inactive(); // leading zeros stay hidden: a new stage shows a single 0
        }
    }

    private static void Combo(Node root)
    {
        var p = Rect(root, "img_combotitle", new(1, 0.5f), new(1, 0.5f), new(-24, 150), new(210, 96)).Inactive();
        p.Image(Panel);
        Rect(p, "combo_caption", new(0, 1), new(0, 1), new(12, -4), new(100, 26)).Label("COMBO", 20, "#FFD84A", "MiddleLeft", bold: true);
        // Here index 0 is the left digit and 1 the right, unlike the score, which counts from the
        // right. The offsets -62 and -14 differ by the digit width of 48.
        Rect(p, "img_combonum0", new(1, 0.5f), new(1, 0.5f), new(-62, 4), new(48, 64)).Image("#FFFFFF", Tex + "hud_digit_0");
        Rect(p, "img_combonum1", new(1, 0.5f), new(1, 0.5f), new(-14, 4), new(48, 64)).Image("#FFFFFF", Tex + "hud_digit_0");
        var back = Rect(p, "combo_back", new(0.5f, 0), new(0.5f, 0), new(0, 8), new(186, 10));
        back.Image("#000000B0");
        Stretch(back, "img_combogauge", 1).Image("#FFB030", fill: "Horizontal", fillAmount: 0.7f);
    }

    private static void HeadShots(Node root)
    {
        var p = Rect(root, "img_headpushbg", new(0, 0.5f), new(0, 0.5f), new(24, 150), new(280, 80)).Inactive();
        p.Image(Panel);
        Rect(p, "img_headpush", new(0, 0.5f), new(0, 0.5f), new(8, 0), new(64, 64)).Image("#FFFFFF", Tex + "hud_skull");
        Rect(p, "streak_caption", new(0, 1), new(0, 1), new(80, -4), new(190, 24)).Label("HEADSHOT", 18, "#FF8A6A", "MiddleLeft", bold: true);
        // The marks have no hidden state of their own and appear with the panel. The last starts
        // at 80 + 6 * 27 = 242 and ends at 266, within the width of 280; an eighth would stick
        // out.
        for (int i = 0; i < 7; i++)
            Rect(p, $"img_headpushchild{i}", new(0, 0), new(0, 0), new(80 + i * 27, 10), new(24, 24)).Image("#FFFFFF", Tex + "hud_mark");
    }

    private static void Weapons(Node root)
    {
        var p = Rect(root, "weapon_panel", new(0, 0), new(0, 0), new(20, 150), new(250, 120));
        p.Image(Panel);
        Rect(p, "img_weapon0", new(0, 1), new(0, 1), new(8, -6), new(200, 75)).Image("#FFFFFF", Tex + "hud_weapon_0");
        // The second weapon is drawn smaller and at 60% opacity (99 hex is 153 of 255), which sets
        // it apart from the first.
        Rect(p, "img_weapon1", new(0, 0), new(0, 0), new(10, 4), new(104, 39)).Image("#FFFFFF99", Tex + "hud_weapon_1");
        Button(p, "btn_changeweapon", 206, 26, 60, 60, "#FFFFFF", Tex + "hud_btn_swap", new Vector2(0, 0));
    }

    private static void Buttons(Node root)
    {
        // Anchoring to a screen corner keeps each group at its edge when the window's shape
        // changes; offsets from the right edge are therefore negative.
        var br = new Vector2(1, 0);
        Button(root, "btn_shot", -130, 150, 170, 170, "#FFFFFF", Tex + "hud_btn_fire", br, press: true);
        Button(root, "btn_reload", -290, 86, 104, 104, "#FFFFFF", Tex + "hud_btn_reload", br);
        Button(root, "btn_updown", -108, 330, 104, 104, "#FFFFFF", Tex + "hud_btn_cover", br);
        var bl = new Vector2(0, 0);
        Button(root, "btn_left", 80, 70, 100, 100, "#FFFFFF", Tex + "hud_btn_left", bl);
        Button(root, "btn_right", 200, 70, 100, 100, "#FFFFFF", Tex + "hud_btn_right", bl);
        Button(root, "btn_pause", -38, -48, 60, 60, "#FFFFFF", Tex + "hud_btn_pause", new Vector2(1, 1));
        // Offsets are -84, 0 and 84, which centres the row; at 72 wide the buttons have gaps of
        // 12.
        for (int i = 0; i < 3; i++)
        {
            var b = Button(root, $"btn_item{i}", -84 + i * 84, 52, 72, 72, "#FFFFFF", Tex + "hud_btn_item", new Vector2(0.5f, 0));
            // Names count from 0 but the label from 1, so btn_item0 shows "1".
            Caption(b, (i + 1).ToString(), 16, "#C8D0D6", align: "LowerRight", name: "key");
        }
    }

    /// <summary>
    /// Added last, so the banner draws over the rest of the HUD.
    /// </summary>
    private static void Banner(Node root)
    {
        // img_stage_bg dims the screen behind the banner; the banner and the number panel slide in from x -1200.
        Stretch(root, "img_stage_bg").Image("#00000000");
        // Active from the start but out of view: its right edge is at -1200 + 550 = -650, past the
        // left screen edge at -640. A much wider band would peek in.
        var mark = Centered(root, "img_stage_bgmark", -1200, 60, 1100, 120).Image("#101418E6");
        Rect(mark, "band_top", new(0.5f, 1), new(0.5f, 1), new(0, 0), new(1100, 4)).Image("#FFD84A");
        Rect(mark, "band_bottom", new(0.5f, 0), new(0.5f, 0), new(0, 0), new(1100, 4)).Image("#FFD84A");
        // The start, clear and failed captions occupy the same place, so only one should be active
        // at a time.
        var start = Centered(mark, "img_stage_start", 140, 0, 420, 90).Image("#00000000").Inactive();
        Caption(start, "STAGE START", 54, "#FFFFFF");
        var clear = Centered(mark, "img_stage_clear", 140, 0, 420, 90).Image("#00000000").Inactive();
        Caption(clear, "STAGE CLEAR", 54, "#FFD84A");
        // Added before the failed caption so that its red fill lies behind that text, yet over the
        // dark band.
        Stretch(mark, "img_stage_bgfailmark", 4).Image("#8A1A14CC").Inactive();
        var fail = Centered(mark, "img_stage_bgfail", 140, 0, 420, 90).Image("#00000000").Inactive();
        Caption(fail, "MISSION FAILED", 50, "#FFFFFF");
        var num = Centered(root, "img_stage_num_bg", -1200, 60, 240, 150).Image("#1C232BF2");
        Rect(num, "stage_caption", new(0.5f, 1), new(0.5f, 1), new(0, -4), new(200, 30)).Label("STAGE", 24, "#FFD84A", bold: true);
        // Index 0 is the left digit. Offsets of 34 either side of the centre make the two 68-wide
        // digits meet in the middle.
        Centered(num, "img_stage0", -34, -12, 68, 90).Image("#FFFFFF", "Texture/ui_number_challengemode_stage_0");
        Centered(num, "img_stage1", 34, -12, 68, 90).Image("#FFFFFF", "Texture/ui_number_challengemode_stage_1");
    }
}
