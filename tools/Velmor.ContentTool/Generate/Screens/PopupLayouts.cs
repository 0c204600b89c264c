using System.Numerics;
using Velmor.ContentTool.Generate.Json;
using static Velmor.ContentTool.Generate.Screens.Ui;

namespace Velmor.ContentTool.Generate.Screens;

/// <summary>
/// The option popup "UI/UIPopupOption" (quality toggles in one group, three sliders, OK and exit)
/// and the result popup "UI/UIPopupResult" (four rows revealed one by one, the character
/// illustration and the confirm button). Both draw over the HUD on a dimmed screen.
/// </summary>
public static class PopupLayouts
{
    private const string Window = "#161B20F2", Row = "#232A31FF", Accent = "#FFD84A";
    /// <summary>The windows that stack over other popups are opaque, so the one below does not show through.</summary>
    private const string StackedWindow = "#161B20FF";

    /// <summary>Slider ranges: volumes are mixer decibels (0 leaves the sound as it is, -60 is near silence); sensitivity 1..40 with 20 the default.</summary>
    public const float VolumeMin = -60f, VolumeMax = 0f, SensitivityMin = 1f, SensitivityMax = 40f;

    public static Node Option()
    {
        var root = new Node("UIPopupOption").OnLayer("UI");
        root.With("Canvas", ("Order", 20), ("ReferenceResolution", J.V2(1280, 720)), ("MatchWidthOrHeight", 0.5));
        Stretch(root, "dim").Image("#000000A0", catches: true);
        var w = Centered(root, "window", 0, 0, 680, 500).Image(StackedWindow, catches: true);
        Rect(w, "title", new(0.5f, 1), new(0.5f, 1), new(0, -16), new(600, 50)).Label("OPTIONS", 38, Accent, bold: true);

        var q = RowNode(w, "row_quality", 140, "GRAPHICS");
        var group = Rect(q, "quality", new(1, 0.5f), new(1, 0.5f), new(-20, 0), new(330, 50));
        group.With("ToggleGroup");
        ToggleButton(group, "btn_low", -84, "LOW", on: false);
        ToggleButton(group, "btn_middle", 84, "MIDDLE", on: true);

        SliderRow(w, "row_music", 60, "MUSIC", "BgmSlider", VolumeMin, VolumeMax, 0);
        SliderRow(w, "row_effects", -20, "EFFECTS", "EffectSlider", VolumeMin, VolumeMax, 0);
        SliderRow(w, "row_sensitivity", -100, "AIM SENSITIVITY", "Slider", SensitivityMin, SensitivityMax, 20);

        var ok = Focusable(Button(w, "btn_ok", 243, -190, 146, 64, "#2F6E7A"));
        Caption(ok, "OK", 30);
        var display = Focusable(Button(w, "btn_display", -81, -190, 146, 64, "#3A434C"));
        Caption(display, "DISPLAY", 24);
        var controls = Focusable(Button(w, "btn_controls", 81, -190, 146, 64, "#3A434C"));
        Caption(controls, "CONTROLS", 24);
        var exit = Focusable(Button(w, "btn_exit", -243, -190, 146, 64, "#6E2A24"));
        Caption(exit, "EXIT GAME", 24);
        return root;
    }

    /// <summary>
    /// The frame the keyboard focus shows on a control: an inactive "focus" child of four thin
    /// accent bars along the control's edges (drawn over its face, under nothing it catches).
    /// </summary>
    public static Node Focusable(Node control)
    {
        var f = Stretch(control, "focus").Inactive();
        Bar(f, "top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 4));
        Bar(f, "bottom", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 4));
        Bar(f, "left", new(0, 0), new(0, 1), new(0, 0.5f), new(4, 0));
        Bar(f, "right", new(1, 0), new(1, 1), new(1, 0.5f), new(4, 0));
        return control;
    }

    private static void Bar(Node parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var n = new Node(name).OnLayer("UI");
        n.With("UiRect", ("AnchorMin", J.V2(min.X, min.Y)), ("AnchorMax", J.V2(max.X, max.Y)), ("Pivot", J.V2(pivot.X, pivot.Y)),
            ("AnchoredPosition", J.V2(0, 0)), ("SizeDelta", J.V2(size.X, size.Y)));
        parent.Add(n);
        n.Image(Accent);
    }

    /// <summary>A menu button of the pause menu and its questions: a face, a caption, the focus frame.</summary>
    private static Node MenuButton(Node w, string name, float x, float y, float width, string text, string face = "#2A333B")
    {
        var b = Focusable(Button(w, name, x, y, width, 62, face));
        Caption(b, text, 28);
        return b;
    }

    /// <summary>A popup's root canvas (drawn at <paramref name="order"/>), its dimmed backdrop and its opaque centred window.</summary>
    private static (Node Root, Node Window) StackedPopup(string name, int order, string dim, float w, float h)
    {
        var root = new Node(name).OnLayer("UI");
        root.With("Canvas", ("Order", order), ("ReferenceResolution", J.V2(1280, 720)), ("MatchWidthOrHeight", 0.5));
        Stretch(root, "dim").Image(dim, catches: true);
        return (root, Centered(root, "window", 0, 0, w, h).Image(StackedWindow, catches: true));
    }

    /// <summary>The pause menu "UI/UIPopupPause": four buttons in a column over the dimmed match.</summary>
    public static Node Pause()
    {
        var (root, w) = StackedPopup("UIPopupPause", 20, "#000000A0", 460, 440);
        Rect(w, "title", new(0.5f, 1), new(0.5f, 1), new(0, -18), new(400, 56)).Label("PAUSED", 42, Accent, bold: true);
        MenuButton(w, "btn_resume", 0, 90, 360, "RESUME", "#2F6E7A");
        MenuButton(w, "btn_options", 0, 15, 360, "OPTIONS");
        MenuButton(w, "btn_abandon", 0, -60, 360, "ABANDON MATCH");
        MenuButton(w, "btn_quit", 0, -135, 360, "QUIT GAME", "#6E2A24");
        Rect(w, "hint", new(0.5f, 0), new(0.5f, 0), new(0, 10), new(420, 30)).Label("Arrows move  -  Enter selects  -  Esc resumes", 18, "#9AA4AD");
        return root;
    }

    /// <summary>The yes/no question "UI/UIPopupConfirm" (the pause menu's abandon and quit ask it).</summary>
    public static Node Confirm()
    {
        var (root, w) = StackedPopup("UIPopupConfirm", 21, "#00000080", 620, 260);
        Rect(w, "txt_question", new(0.5f, 1), new(0.5f, 1), new(0, -30), new(560, 110)).Label("Are you sure?", 28, "#E6ECF0", bold: true);
        MenuButton(w, "btn_yes", -140, -70, 240, "YES", "#6E2A24");
        MenuButton(w, "btn_no", 140, -70, 240, "NO", "#2F6E7A");
        return root;
    }

    /// <summary>
    /// The display settings "UI/UIPopupDisplay": one row per setting, each a button whose value
    /// steps on a click (and back and forth with Left/Right), and "BACK".
    /// </summary>
    public static Node Display()
    {
        var (root, w) = StackedPopup("UIPopupDisplay", 22, "#00000080", 680, 560);
        Rect(w, "title", new(0.5f, 1), new(0.5f, 1), new(0, -16), new(600, 50)).Label("DISPLAY", 38, Accent, bold: true);
        SettingRow(w, "row_mode", 160, "WINDOW MODE", "btn_mode", "txt_mode", "WINDOWED");
        SettingRow(w, "row_size", 84, "WINDOW SIZE", "btn_size", "txt_size", "1280 x 720");
        SettingRow(w, "row_vsync", 8, "VSYNC", "btn_vsync", "txt_vsync", "OFF");
        SettingRow(w, "row_framecap", -68, "FRAME CAP", "btn_framecap", "txt_framecap", "60");
        SettingRow(w, "row_fps", -144, "FPS COUNTER (F3)", "btn_fps", "txt_fps", "OFF");
        MenuButton(w, "btn_back", 0, -226, 240, "BACK", "#2F6E7A");
        return root;
    }

    /// <summary>The short names of the controls popup's action rows, in the order of the actions.</summary>
    public static readonly string[] ControlRows = ["aim", "fire", "cover", "reload", "switch", "prev", "next", "zoom", "pause"];
    private static readonly string[] ControlCaptions = ["AIM", "FIRE", "COVER UP/DOWN", "RELOAD", "SWITCH WEAPON", "PREVIOUS COVER", "NEXT COVER", "AIM / ZOOM", "PAUSE MENU"];

    /// <summary>
    /// The controls "UI/UIPopupControls": one row per action with its two key-or-mouse slots and its
    /// pad slot (buttons "btn_ROW_k0", "btn_ROW_k1", "btn_ROW_pad", each with a "txt" label and a
    /// "marked" frame for a slot just emptied; a fixed slot is a plain label), "Invert mouse Y",
    /// the pad's sensitivity, "Reset to defaults", "Back" and a line that says what to press.
    /// </summary>
    public static Node Controls()
    {
        var (root, w) = StackedPopup("UIPopupControls", 23, "#00000080", 1040, 700);
        Rect(w, "title", new(0.5f, 1), new(0.5f, 1), new(0, -10), new(600, 46)).Label("CONTROLS", 34, Accent, bold: true);
        Rect(w, "head_keys", new(0.5f, 1), new(0.5f, 1), new(45, -56), new(380, 24)).Label("KEYBOARD / MOUSE", 18, "#9AA4AD", bold: true);
        Rect(w, "head_pad", new(0.5f, 1), new(0.5f, 1), new(380, -56), new(220, 24)).Label("GAMEPAD", 18, "#9AA4AD", bold: true);
        for (int i = 0; i < ControlRows.Length; i++)
        {
            string row = ControlRows[i];
            float y = 238 - i * 47;
            var r = Centered(w, "row_" + row, 0, y, 1000, 42).Image(Row);
            Rect(r, "caption", new(0, 0.5f), new(0, 0.5f), new(16, 0), new(300, 36)).Label(ControlCaptions[i], 20, "#E6ECF0", "MiddleLeft", bold: true);
            for (int slot = 0; slot < 3; slot++)
            {
                string name = "btn_" + row + (slot == 2 ? "_pad" : "_k" + slot);
                float x = slot switch { 0 => -50, 1 => 140, _ => 380 };
                bool fixedSlot = (row == "aim" && slot < 2) || (row == "pause" && slot == 0);
                if (fixedSlot)
                {
                    var f = Centered(r, name.Replace("btn_", "fixed_"), x, 0, 180, 36).Image("#1B2126");
                    Stretch(f, "txt").Label(row == "aim" ? (slot == 0 ? "Mouse" : "") : "Escape", 18, "#9AA4AD");
                    continue;
                }
                var b = Focusable(Button(r, name, x, 0, 180, 36, "#3A434C"));
                var marked = Stretch(b, "marked").Inactive();
                marked.Image("#8A3A2A");
                Stretch(b, "txt").Label("", 18, "#FFFFFF", bold: true);
            }
        }
        var opts = Centered(w, "row_options", 0, -200, 1000, 48).Image(Row);
        var invert = Focusable(Rect(opts, "btn_invert", new(0, 0.5f), new(0, 0.5f), new(16, 0), new(250, 40)).Image("#3A434C", catches: true));
        var check = Rect(invert, "on", new(0, 0.5f), new(0, 0.5f), new(8, 0), new(26, 26)).Inactive();
        check.Image("#2F8E9A");
        Rect(invert, "box", new(0, 0.5f), new(0, 0.5f), new(8, 0), new(26, 26)).Image("#FFFFFF30");
        Rect(invert, "caption", new(0, 0.5f), new(0, 0.5f), new(44, 0), new(200, 36)).Label("INVERT MOUSE Y", 18, "#E6ECF0", "MiddleLeft", bold: true);
        invert.With("Toggle", ("Checkmark", J.Ref(check.PathFromRoot())), ("IsOn", false));
        Rect(opts, "pad_caption", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-20, 0), new(220, 36)).Label("PAD SENSITIVITY", 18, "#E6ECF0", "MiddleRight", bold: true);
        SliderControl(opts, "PadSlider", -90, 300, PadSensitivityMin, PadSensitivityMax, 1);
        Rect(opts, "txt_padsens", new(1, 0.5f), new(1, 0.5f), new(-16, 0), new(66, 36)).Label("1.00", 18, "#FFFFFF", "MiddleRight", bold: true);
        MenuButton(w, "btn_reset", -150, -262, 280, "RESET TO DEFAULTS", "#6E2A24");
        MenuButton(w, "btn_back", 150, -262, 280, "BACK", "#2F6E7A");
        Rect(w, "txt_hint", new(0.5f, 0), new(0.5f, 0), new(0, 4), new(980, 26)).Label("Select a slot, then press the new key or button", 18, "#9AA4AD");
        return root;
    }

    /// <summary>The pad sensitivity slider's range (1 turns 180 degrees a second at full tilt).</summary>
    public const float PadSensitivityMin = 0.25f, PadSensitivityMax = 3f;

    private static void SettingRow(Node w, string rowName, float y, string caption, string button, string valueName, string value)
    {
        var r = RowNode(w, rowName, y, caption);
        var b = Focusable(Rect(r, button, new(1, 0.5f), new(1, 0.5f), new(-20, 0), new(300, 52)));
        b.Image("#3A434C", catches: true);
        b.With("Button");
        Rect(b, "left", new(0, 0.5f), new(0, 0.5f), new(14, 0), new(30, 40)).Label("<", 26, "#9AA4AD", bold: true);
        Rect(b, "right", new(1, 0.5f), new(1, 0.5f), new(-14, 0), new(30, 40)).Label(">", 26, "#9AA4AD", bold: true);
        Stretch(b, valueName).Label(value, 24, "#FFFFFF", bold: true);
    }

    private static Node RowNode(Node w, string name, float y, string caption)
    {
        var r = Centered(w, name, 0, y, 620, 66).Image(Row);
        Rect(r, "caption", new(0, 0.5f), new(0, 0.5f), new(20, 0), new(240, 40)).Label(caption, 24, "#E6ECF0", "MiddleLeft", bold: true);
        return r;
    }

    private static void ToggleButton(Node group, string name, float x, string text, bool on)
    {
        var t = Focusable(Centered(group, name, x, 0, 156, 46).Image("#3A434C", catches: true));
        var check = Stretch(t, "on", 0).Image("#2F8E9A");
        Caption(t, text, 22);
        t.With("Toggle", ("Checkmark", J.Ref(check.PathFromRoot())), ("Group", J.Ref(group.PathFromRoot())), ("IsOn", on));
    }

    private static void SliderRow(Node w, string rowName, float y, string caption, string sliderName, float min, float max, float value)
    {
        SliderControl(RowNode(w, rowName, y, caption), sliderName, -30, 320, min, max, value);
    }

    /// <summary>A focusable slider at the right of a row, <paramref name="x"/> from its right edge.</summary>
    private static void SliderControl(Node row, string sliderName, float x, float width, float min, float max, float value)
    {
        var s = Rect(row, sliderName, new(1, 0.5f), new(1, 0.5f), new(x, 0), new(width, 22)).Image("#0C0F12", catches: true);
        Focusable(s);
        // The slider moves the fill's right anchor and the handle's anchors to the value.
        var fill = Stretch(s, "fill", 0);
        fill.Image("#2F8E9A");
        var handle = Rect(s, "handle", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(26, 40));
        handle.Image("#E6ECF0");
        s.With("Slider", ("FillRect", J.Ref(fill.PathFromRoot())), ("HandleRect", J.Ref(handle.PathFromRoot())),
            ("Min", J.N(min)), ("Max", J.N(max)), ("Value", J.N(value)));
    }

    public static Node Result()
    {
        var root = new Node("UIPopupResult").OnLayer("UI");
        root.With("Canvas", ("Order", 20), ("ReferenceResolution", J.V2(1280, 720)), ("MatchWidthOrHeight", 0.5));
        Stretch(root, "dim").Image("#0000008C", catches: true);
        // The illustration slides in to x -300.
        Centered(root, "img_cha", -900, -60, 420, 600).Image("#FFFFFF", HudLayout.Tex + "result_character", preserveAspect: true);
        var w = Centered(root, "window", 230, 0, 640, 560).Image(Window, catches: true);
        Rect(w, "title", new(0.5f, 1), new(0.5f, 1), new(0, -18), new(580, 56)).Label("RESULT", 44, Accent, bold: true);
        ResultRow(w, 150, "headshot", "HEAD SHOTS", "txt_headshotnum", "800", "txt_headshotscore", "x4");
        ResultRow(w, 60, "combo", "COMBOS", "txt_combonum", "+120", "txt_comboscore", "x12");
        ResultRow(w, -30, "score", "SCORE", "txt_score", "5000", null, null);
        ResultRow(w, -130, "total", "TOTAL", "txt_total", "5120", null, null, big: true);
        var ok = Focusable(Button(w, "btn_Confirm", 0, -226, 260, 66, "#2F6E7A"));
        Caption(ok, "CONFIRM", 30);
        return root;
    }

    /// <summary>A row: title background img_&lt;key&gt;bg with txt_&lt;key&gt;bg, value background img_&lt;key&gt; with its text; images empty, texts clear.</summary>
    private static void ResultRow(Node w, float y, string key, string title, string valueName, string value, string? multName, string? mult, bool big = false)
    {
        float h = big ? 76 : 64;
        var tb = Centered(w, $"img_{key}bg", -150, y, 270, h).Image(big ? "#3A2F14FF" : "#232A31FF", fill: "Horizontal", fillAmount: 0f);
        Stretch(tb, $"txt_{key}bg", 0).Label(title, big ? 30 : 26, "#E6ECF000", bold: true);
        string valueKey = key == "headshot" ? "img_headshot" : key == "combo" ? "img_combo" : key == "score" ? "img_score" : "img_total";
        var vb = Centered(w, valueKey, 140, y, 290, h).Image(big ? "#4A3A12FF" : "#1B2126FF", fill: "Horizontal", fillAmount: 0f);
        var vt = Rect(vb, valueName, new(1, 0.5f), new(1, 0.5f), new(-16, 0), new(200, h));
        vt.Label(value, big ? 40 : 32, big ? "#FFD84A00" : "#FFFFFF00", "MiddleRight", bold: true);
        if (multName != null)
            Rect(vb, multName, new(0, 0.5f), new(0, 0.5f), new(14, 0), new(90, h)).Label(mult!, 24, "#9FD8E000", "MiddleLeft", bold: true);
    }
}
