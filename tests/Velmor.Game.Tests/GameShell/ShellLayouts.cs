/*
 * Builds screen layouts as JSON text, which ShellContent writes under resources/UI only where its
 * copied content has no such file. Each public method makes a root with Screen, appends named
 * controls to that root's children array, and serialises the finished tree. Control gives a node
 * its rectangle and components, and ImageComponent and LabelComponent supply the common ones. No
 * state is kept between calls, so a layout depends only on the code here.
 */
using System.Text.Json.Nodes;

namespace Velmor.Game.Tests.GameShell;

/// <summary>
/// Small stand-in layouts of the HUD and the two popups for content folders that do not ship
/// them: every named control the screens look up, with the component it needs and a rectangle.
/// </summary>
internal static class ShellLayouts
{
    public static string UIGame()
    {
        var root = Screen("UIGame", 10);
        // This is the array inside root, not a copy, so each Add below changes the tree that is
        // serialised at the end.
        var children = (JsonArray)root["children"]!;
        // Controls are found by these exact names. The match test, for example, reads img_stage0
        // as the tens digit of the stage number and img_stage1 as the ones digit.
        foreach (var name in new[] { "img_sniperzoom_bg", "img_sniperzoom", "img_idleaim", "img_attaim", "img_reloadtime", "img_myhp",
                     "img_hiteffect", "img_hpeffect", "img_score", "img_weapon0", "img_weapon1", "img_combonum0", "img_combonum1",
                     "img_combogauge", "img_combotitle", "img_headpushbg", "img_headpush", "img_upaim", "img_downaim", "img_leftaim",
                     "img_rightaim", "img_stage_bgmark", "img_stage_num_bg", "img_stage_bg", "img_stage1", "img_stage0",
                     "img_stage_start", "img_stage_clear", "img_stage_bgfailmark", "img_stage_bgfail" })
            children.Add(Control(name, ImageComponent()));
        // The suffix is the place value itself, not an index: img_1, img_10 and so on up to
        // img_100000, six digits in all.
        foreach (var digit in new[] { 1, 10, 100, 1000, 10000, 100000 }) children.Add(Control("img_" + digit, ImageComponent()));
        for (int i = 0; i < 7; i++) children.Add(Control("img_headpushchild" + i, ImageComponent()));
        for (int i = 0; i < 5; i++)
        {
            // The image sits at y -40 while its label stays at 0, an offset of exactly one control
            // height.
            children.Add(Control("img_headshotplus" + i, ImageComponent(), y: -40));
            children.Add(Control("txt_headshotplus" + i, LabelComponent()));
        }
        // Each panel nests its portrait, image and label under itself, and all four share the
        // index: img_mob3 holds img_portrait3, img_mhp3 and txt_mhp3.
        for (int i = 0; i < 15; i++)
        {
            var panel = Control("img_mob" + i, ImageComponent());
            var parts = new JsonArray
            {
                Control("img_portrait" + i, ImageComponent()),
                Control("img_mhp" + i, ImageComponent()),
                Control("txt_mhp" + i, LabelComponent()),
            };
            panel["children"] = parts;
            children.Add(panel);
        }
        children.Add(Control("txt_reloadtime", LabelComponent()));
        children.Add(Control("txt_gametime", LabelComponent()));
        children.Add(Control("txt_myhp", LabelComponent()));
        // This control takes a PressButton, unlike the plain Button controls that follow.
        children.Add(Control("btn_shot", ImageComponent(), new JsonObject { ["type"] = "PressButton" }));
        foreach (var name in new[] { "btn_updown", "btn_reload", "btn_changeweapon", "btn_left", "btn_right", "btn_pause", "btn_item0", "btn_item1", "btn_item2" })
            children.Add(Control(name, ImageComponent(), new JsonObject { ["type"] = "Button" }));
        return root.ToJsonString();
    }

    public static string UIPopupOption()
    {
        var root = Screen("UIPopupOption", 100);
        var children = (JsonArray)root["children"]!;
        children.Add(Control("btn_low", ImageComponent(), new JsonObject { ["type"] = "Toggle" }));
        children.Add(Control("btn_middle", ImageComponent(), new JsonObject { ["type"] = "Toggle" }));
        // Both sliders run from -80 to 0, so their top value is 0; the one named Slider has its
        // own range of 1 to 40.
        foreach (var name in new[] { "BgmSlider", "EffectSlider" })
            children.Add(Control(name, ImageComponent(), new JsonObject { ["type"] = "Slider", ["Min"] = -80, ["Max"] = 0 }));
        children.Add(Control("Slider", ImageComponent(), new JsonObject { ["type"] = "Slider", ["Min"] = 1, ["Max"] = 40 }));
        children.Add(Control("btn_ok", ImageComponent(), new JsonObject { ["type"] = "Button" }));
        children.Add(Control("btn_exit", ImageComponent(), new JsonObject { ["type"] = "Button" }));
        return root.ToJsonString();
    }

    public static string UIPopupResult()
    {
        // Labels start with alpha 0 and images with fill 0, so the popup has to bring them up
        // itself. The match test relies on this when it expects each fill amount to be 1 after 1.7
        // seconds.
        var root = Screen("UIPopupResult", 100);
        var children = (JsonArray)root["children"]!;
        foreach (var name in new[] { "txt_headshotbg", "txt_combobg", "txt_scorebg", "txt_totalbg", "txt_headshotnum", "txt_combonum",
                     "txt_score", "txt_total", "txt_headshotscore", "txt_comboscore" })
            children.Add(Control(name, LabelComponent(alpha: 0)));
        // Written out rather than taken from ImageComponent because these need the fill settings;
        // CatchesPointer is therefore left unset here.
        foreach (var name in new[] { "img_headshotbg", "img_combobg", "img_scorebg", "img_totalbg", "img_headshot", "img_combo", "img_score", "img_total" })
            children.Add(Control(name, new JsonObject { ["type"] = "Image", ["FillMethod"] = "Horizontal", ["FillAmount"] = 0 }));
        children.Add(Control("img_cha", ImageComponent()));
        children.Add(Control("btn_Confirm", ImageComponent(), new JsonObject { ["type"] = "Button" }));
        return root.ToJsonString();
    }

    /// <summary>
    /// The order is 10 for the HUD and 100 for both popups. The children array is created empty so
    /// that callers can fetch it and append.
    /// </summary>
    private static JsonObject Screen(string name, int order) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "Canvas", ["Order"] = order, ["ReferenceResolution"] = new JsonArray(1280, 720), ["MatchWidthOrHeight"] = 0.5 },
            new JsonObject { ["type"] = "UiRect", ["AnchorMin"] = new JsonArray(0, 0), ["AnchorMax"] = new JsonArray(1, 1), ["SizeDelta"] = new JsonArray(0, 0) },
        },
        ["children"] = new JsonArray(),
    };

    private static JsonObject Control(string name, params JsonObject[] components) => Control(name, components, 0);

    private static JsonObject Control(string name, JsonObject component, float y) => Control(name, new[] { component }, y);

    /// <summary>
    /// Both shorter overloads end here; the params one passes y as 0. Controls without a y of their
    /// own therefore share one position and overlap.
    /// </summary>
    private static JsonObject Control(string name, JsonObject[] components, float y)
    {
        var list = new JsonArray
        {
            new JsonObject { ["type"] = "UiRect", ["AnchoredPosition"] = new JsonArray(0, y), ["SizeDelta"] = new JsonArray(80, 40) },
        };
        // A JSON node can have only one parent, so a component object already used in another
        // control would make this Add throw.
        foreach (var c in components) list.Add(c);
        return new JsonObject { ["name"] = name, ["components"] = list };
    }

    /// <summary>
    /// Returns a new object on every call, which lets each control own its component.
    /// </summary>
    private static JsonObject ImageComponent() => new() { ["type"] = "Image", ["CatchesPointer"] = false };

    /// <summary>
    /// The alpha becomes the fourth number of the colour: the default gives 1, 1, 1, 1 and the
    /// result popup's labels get 1, 1, 1, 0.
    /// </summary>
    private static JsonObject LabelComponent(float alpha = 1) =>
        new() { ["type"] = "Label", ["Color"] = new JsonArray(1, 1, 1, alpha), ["CatchesPointer"] = false };
}
