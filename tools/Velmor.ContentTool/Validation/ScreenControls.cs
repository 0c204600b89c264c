/*
 * Holds the tables that ScreenCheck compares with the loaded layouts: for a given name it takes
 * the first object so named in the screen's tree and requires the component that belongs to the
 * kind. Most tables are written out, while the HUD's is assembled once by BuildHud because many of
 * its names are numbered. A name here has to match the layout exactly, including case, so renaming
 * a control means changing both.
 */
namespace Velmor.ContentTool.Validation;

/// <summary>The control names each screen's code looks up, with the kind of control it must be.</summary>
public static class ScreenControls
{
    /// <summary>
    /// ScreenCheck maps these to components, with Text meaning a Label. Slider is its fallback
    /// case, so a new kind needs its own case there or it would be checked as a Slider.
    /// </summary>
    public enum Kind { Image, Text, Button, PressButton, Toggle, Slider }

    public static IReadOnlyList<(string Name, Kind Kind)> Hud { get; } = BuildHud();

    /// <summary>
    /// The kind is stated and not derived from the prefix: btn_low and btn_middle are toggles here,
    /// and the sliders have no prefix.
    /// </summary>
    public static IReadOnlyList<(string Name, Kind Kind)> Option { get; } = new[]
    {
        ("btn_low", Kind.Toggle), ("btn_middle", Kind.Toggle), ("BgmSlider", Kind.Slider), ("EffectSlider", Kind.Slider), ("Slider", Kind.Slider),
        ("btn_ok", Kind.Button), ("btn_exit", Kind.Button), ("btn_display", Kind.Button),
    };

    public static IReadOnlyList<(string Name, Kind Kind)> Pause { get; } = new[]
    {
        ("btn_resume", Kind.Button), ("btn_options", Kind.Button), ("btn_abandon", Kind.Button), ("btn_quit", Kind.Button),
    };

    public static IReadOnlyList<(string Name, Kind Kind)> Confirm { get; } = new[] { ("txt_question", Kind.Text), ("btn_yes", Kind.Button), ("btn_no", Kind.Button) };

    /// <summary>
    /// Each of the five settings pairs a button with a text of the same suffix; btn_back has no
    /// text.
    /// </summary>
    public static IReadOnlyList<(string Name, Kind Kind)> Display { get; } = new[]
    {
        ("btn_mode", Kind.Button), ("btn_size", Kind.Button), ("btn_vsync", Kind.Button), ("btn_framecap", Kind.Button), ("btn_fps", Kind.Button), ("btn_back", Kind.Button),
        ("txt_mode", Kind.Text), ("txt_size", Kind.Text), ("txt_vsync", Kind.Text), ("txt_framecap", Kind.Text), ("txt_fps", Kind.Text),
    };

    /// <summary>
    /// The capital C in btn_Confirm matters, since names are compared case-sensitively.
    /// </summary>
    public static IReadOnlyList<(string Name, Kind Kind)> Result { get; } = new[]
    {
        ("btn_Confirm", Kind.Button),
        ("txt_headshotbg", Kind.Text), ("txt_combobg", Kind.Text), ("txt_scorebg", Kind.Text), ("txt_totalbg", Kind.Text),
        ("txt_headshotnum", Kind.Text), ("txt_combonum", Kind.Text), ("txt_score", Kind.Text), ("txt_total", Kind.Text),
        ("txt_headshotscore", Kind.Text), ("txt_comboscore", Kind.Text),
        ("img_headshotbg", Kind.Image), ("img_combobg", Kind.Image), ("img_scorebg", Kind.Image), ("img_totalbg", Kind.Image),
        ("img_headshot", Kind.Image), ("img_combo", Kind.Image), ("img_score", Kind.Image), ("img_total", Kind.Image), ("img_cha", Kind.Image),
    };

    public static IReadOnlyList<(string Name, Kind Kind)> Intro { get; } = new[] { ("btn_enter", Kind.Button), ("btn_option", Kind.Button), ("img_skull", Kind.Image) };
    public static IReadOnlyList<(string Name, Kind Kind)> Lobby { get; } = new[] { ("btn_gotogame", Kind.Button), ("btn_gotointro", Kind.Button) };

    private static List<(string, Kind)> BuildHud()
    {
        var l = new List<(string, Kind)>();
        // These helpers append a run of names under one kind, so the calls below read as plain
        // name lists.
        void Img(params string[] n) { foreach (var x in n) l.Add((x, Kind.Image)); }
        void Txt(params string[] n) { foreach (var x in n) l.Add((x, Kind.Text)); }
        Img("img_sniperzoom_bg", "img_sniperzoom", "img_idleaim", "img_attaim", "img_reloadtime", "img_myhp", "img_hiteffect", "img_hpeffect", "img_score");
        Txt("txt_reloadtime", "txt_gametime", "txt_myhp");
        // The first six suffixes are powers of ten, not indexes, so they are written out instead
        // of looped.
        Img("img_1", "img_10", "img_100", "img_1000", "img_10000", "img_100000", "img_weapon0", "img_weapon1");
        Img("img_combonum0", "img_combonum1", "img_combogauge", "img_combotitle", "img_headpushbg", "img_headpush");
        for (int i = 0; i < 7; i++) Img($"img_headpushchild{i}");
        // Slots run from 0 to 14 with three images and one text each, for example img_mob0,
        // img_portrait0, img_mhp0 and txt_mhp0, which makes 60 entries.
        for (int i = 0; i < 15; i++) { Img($"img_mob{i}", $"img_portrait{i}", $"img_mhp{i}"); Txt($"txt_mhp{i}"); }
        Img("img_upaim", "img_downaim", "img_leftaim", "img_rightaim");
        Img("img_stage_bgmark", "img_stage_num_bg", "img_stage_bg", "img_stage0", "img_stage1", "img_stage_start", "img_stage_clear", "img_stage_bgfailmark", "img_stage_bgfail");
        for (int i = 0; i < 5; i++) { Img($"img_headshotplus{i}"); Txt($"txt_headshotplus{i}"); }
        // Kept apart from the loop below because it must carry a PressButton, not a Button.
        l.Add(("btn_shot", Kind.PressButton));
        foreach (var b in new[] { "btn_updown", "btn_reload", "btn_changeweapon", "btn_left", "btn_right", "btn_pause", "btn_item0", "btn_item1", "btn_item2" }) l.Add((b, Kind.Button));
        return l;
    }
}
